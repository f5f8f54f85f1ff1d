using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;

/// <summary>
/// The library and platform type names written into every save image. They are part of the file format:
/// the local file and the cloud copy must carry the same names, whatever our assemblies are really called.
/// </summary>
public static class NrbfNames
{
    /// <summary>Library of the game's own records and item enumerations.</summary>
    public const string GameLibrary = "Marlowick.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Library of the engine types stored in a save (the system-language enumeration).</summary>
    public const string EngineLibrary = "Marlowick.Engine, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The standard library that system classes and primitives implicitly belong to.</summary>
    public const string StandardLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string SystemLanguage = "Marlowick.Engine.SystemLanguage";

    public const string List = "System.Collections.Generic.List`1";
    public const string Dictionary = "System.Collections.Generic.Dictionary`2";
    public const string KeyValuePair = "System.Collections.Generic.KeyValuePair`2";
    public const string EnumComparer = "System.Collections.Generic.EnumEqualityComparer`1";

    public const string Boolean = "System.Boolean";
    public const string Int32 = "System.Int32";
    public const string Single = "System.Single";
    public const string String = "System.String";

    /// <summary>A generic type name with assembly-qualified arguments, as the format writes it.</summary>
    internal static string Generic(string definition, params (string name, string? library)[] args) =>
        definition + "[" + string.Join(",", args.Select(a => "[" + a.name + ", " + (a.library ?? StandardLibrary) + "]")) + "]";

    /// <summary>The same name without any library, used to match what an image holds.</summary>
    internal static string GenericPlain(string definition, params string[] plainArgs) =>
        definition + "[" + string.Join(",", plainArgs.Select(a => "[" + a + "]")) + "]";

    /// <summary>A decoded type name without libraries: "A.B", "A.B[]" or "G`1[[A.B]]".</summary>
    internal static string Plain(TypeName t)
    {
        if (t.IsSZArray) return Plain(t.GetElementType()) + "[]";
        if (t.IsConstructedGenericType)
            return GenericPlain(t.GetGenericTypeDefinition().FullName, t.GetGenericArguments().Select(Plain).ToArray());
        return t.FullName;
    }

    /// <summary>The record's type name without libraries, or "?" when the image's name cannot be parsed.</summary>
    internal static string PlainNameOf(SerializationRecord r)
    {
        try
        {
            return Plain(r.TypeName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "?";
        }
    }
}
