/*
 * Turns shader names into compiled GPU programs and feeds them their uniforms. ShaderPrograms.Get
 * answers from its cache where it can. Otherwise it takes the sources from ShaderLibrary, compiles
 * them and wraps the result in a ShaderProgram, whose setters look up each uniform's location on
 * first use. A name that is unknown or does not compile yields the program of the empty name
 * instead. ShaderLibrary.Generation decides when a cached program or a remembered failure is out
 * of date.
 */
using Raylib_cs;
using RL = Raylib_cs;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>A compiled surface shader with the raylib material it draws through and its uniform locations.</summary>
internal sealed unsafe class ShaderProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public ShaderProgram(string name, RL.Shader shader, int generation)
    {
        Name = name;
        Shader = shader;
        Generation = generation;
        Material = Raylib.LoadMaterialDefault();
        // Shader is a struct that points to its location table, so the write to Locs below also
        // reaches the copies held in Shader and Material.
        Material.Shader = shader;
        // The colour goes in as floats by name (colours above 1 stay intact), not through the byte map colour.
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
    }

    public string Name { get; }
    public RL.Shader Shader { get; }
    /// <summary>
    /// A field, not a property: Material is a struct, and Unload has to change its Maps in place.
    /// </summary>
    public RL.Material Material;
    public int Generation { get; }
    /// <summary>The camera pass whose scene uniforms were last set.</summary>
    public long ScenePass = -1;

    public int Location(string uniform)
    {
        if (_locations.TryGetValue(uniform, out int loc)) return loc;
        // Unused uniforms are compiled away; looking for them is expected, so keep the lookup quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        loc = Raylib.GetShaderLocation(Shader, uniform);
        Raylib.SetTraceLogLevel(RaylibHost.LogLevel);
        // A missing uniform is stored too, as -1, so raylib is asked once per name and the setters
        // skip it from then on.
        _locations[uniform] = loc;
        return loc;
    }

    public void SetFloat(string uniform, float v)
    {
        int loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    public void SetInt(string uniform, int v)
    {
        int loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
    }

    public void SetVec3(string uniform, System.Numerics.Vector3 v)
    {
        int loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void SetVec4(string uniform, System.Numerics.Vector4 v)
    {
        int loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    public void SetColor(string uniform, Color c) => SetVec4(uniform, new System.Numerics.Vector4(c.r, c.g, c.b, c.a));

    public void SetVec4Array(string uniform, System.Numerics.Vector4[] values)
    {
        int loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValueV(Shader, loc, values, ShaderUniformDataType.Vec4, values.Length);
    }

    public void SetVec3Array(string uniform, System.Numerics.Vector3[] values)
    {
        int loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValueV(Shader, loc, values, ShaderUniformDataType.Vec3, values.Length);
    }

    public void Unload()
    {
        if (Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
        // Only the map array is freed. UnloadMaterial would also unload the textures in the maps,
        // and the shader a second time.
        if (Material.Maps != null) Raylib.MemFree(Material.Maps);
        Material.Maps = null;
    }
}

/// <summary>The compiled shaders of one window, by material shader name, built on first use.</summary>
internal sealed class ShaderPrograms : IDisposable
{
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _failed = new(StringComparer.Ordinal);

    public ShaderProgram Get(string name)
    {
        name ??= "";
        int generation = ShaderLibrary.Generation;
        if (_programs.TryGetValue(name, out var p))
        {
            // Registering any shader outdates every other program: one built at generation 3 is
            // rebuilt on its next Get once the count is 4. The rebuild unloads the old program, so
            // callers should not keep one across calls.
            if (name.Length == 0 || ShaderLibrary.IsBuiltIn(name) || p.Generation == generation) return p;
            p.Unload();
            _programs.Remove(name);
        }
        // A failed name is tried again only after the generation moves, which spares a compile or
        // file lookup on each call.
        if (_failed.TryGetValue(name, out int failedGeneration) && failedGeneration == generation) return Get("");
        if (!ShaderLibrary.TryGet(name, out var vs, out var fs))
        {
            if (_reported.Add(name)) Debug.LogWarning($"Unknown shader '{name}': drawing with the standard surface.");
            _failed[name] = generation;
            return Get("");
        }
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || (name.Length > 0 && shader.Id == Rlgl.GetShaderIdDefault()))
        {
            if (_reported.Add(name)) Debug.LogError($"Shader '{name}' did not compile: drawing with the standard surface.");
            // Falling back to the empty name here would recurse without end.
            if (name.Length == 0) throw new InvalidOperationException("The standard surface shader did not compile.");
            _failed[name] = generation;
            return Get("");
        }
        p = new ShaderProgram(name, shader, generation);
        _programs[name] = p;
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) p.Unload();
        _programs.Clear();
    }
}
