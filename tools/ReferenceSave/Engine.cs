// The engine's system-language enumeration as a save file names it: only the numbers matter.
using System.Reflection;

[assembly: AssemblyVersion("1.0.0.0")]

namespace Marlowick.Engine
{
    public enum SystemLanguage
    {
        Arabic = 1,
        Bulgarian = 4,
        Czech = 7,
        English = 10,
        French = 14,
        German = 15,
        Hungarian = 18,
        Indonesian = 20,
        Italian = 21,
        Japanese = 22,
        Polish = 27,
        Romanian = 29,
        Russian = 30,
        Spanish = 34,
        Ukrainian = 38,
        Vietnamese = 39,
    }
}
