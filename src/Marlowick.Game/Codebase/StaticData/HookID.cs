// Item identifiers. The numbers are stored in save files and game-server messages: never renumber them.

namespace Marlowick.Codebase.Hook;

public enum HookID
{
    Hook1 = 1,
    Hook2 = 2,
    Hook3 = 3,
    Hook4 = 4,
    Hook5 = 5,
    Hook6Boil = 6,
}
