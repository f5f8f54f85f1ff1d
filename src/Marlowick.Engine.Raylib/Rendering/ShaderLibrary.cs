namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// Surface shaders by the name a <see cref="Material.shader"/> gives (GLSL 330): one registered in code, or
/// else a content file at that resource path, "NAME.frag.glsl" (and, if there, "NAME.vert.glsl"), so
/// games ship their shaders as content the backend compiles. A vertex source without its own "#version"
/// line gets <see cref="VertexHeader"/> in front (raylib's vertex inputs, the scene uniforms and
/// <c>mw_lightAt</c>). A fragment source without
/// its own "#version" line gets <see cref="FragmentHeader"/> in front, which declares the inputs, the
/// scene uniforms, the vertex's light and fog from the standard vertex shader (<c>fragLight</c>, <c>fragFog</c>) and
/// the helpers <c>mw_lighting(normal)</c>, <c>mw_applyFog(colour)</c> and <c>mw_vertexFog(colour)</c>.
/// The material's named values arrive as uniforms of the same name: floats as <c>float</c>, colours as
/// <c>vec4</c>, textures as <c>sampler2D</c> (with <c>NAME_TexelSize</c> = (1/w, 1/h, w, h)); its main
/// texture is <c>texture0</c> and its colour <c>colDiffuse</c>. Texture coordinates follow the engine:
/// (0, 0) is the bottom left of a picture.
/// </summary>
public static class ShaderLibrary
{
    public const string Standard = "";

    private static readonly Dictionary<string, (string Vertex, string Fragment)> Sources = new(StringComparer.Ordinal);
    private static int _generation;

    /// <summary>Bumped whenever a shader is registered, so renderers rebuild programs they compiled earlier.</summary>
    public static int Generation => _generation;

    // Light i at point p: the unit way to it, and its colour times its fall-off (none for a directional light).
    // Shared by the standard vertex shader and the pixel shaders' mw_lighting, so both light alike.
    private const string LightAt = """
        vec3 mw_lightAt(int i, vec3 p, out vec3 toLight)
        {
            if (mw_lightDir[i].w < 0.5)
            {
                toLight = normalize(-mw_lightDir[i].xyz);
                return mw_lightColor[i];
            }
            vec3 d = mw_lightPos[i].xyz - p;
            float dist = length(d);
            toLight = normalize(d / max(dist, 1e-4));
            float atten = clamp(1.0 - dist / max(mw_lightPos[i].w, 1e-4), 0.0, 1.0);
            return mw_lightColor[i] * (atten * atten);
        }
        """;

    // What raylib feeds every vertex shader: the vertex and its matrices.
    private const string VertexInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """;

    public const string VertexSource = "#version 330\n" + VertexInputs + """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentHeader = $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 mw_ambient;
        uniform int mw_lightCount;
        uniform vec4 mw_lightDir[4];    // xyz: direction the light travels; w: 0 directional, 1 point
        uniform vec4 mw_lightPos[4];    // xyz: position; w: range
        uniform vec3 mw_lightColor[4];  // colour times intensity
        uniform vec3 mw_cameraPos;
        uniform int mw_fog;
        uniform vec3 mw_fogColor;
        uniform float mw_fogDensity;
        uniform float mw_time;
        uniform vec3 mw_emission;
        uniform int mw_cullBack;        // 0: the renderer culls faces by their winding (for shaders that still ask)
        in vec3 fragLight;              // the vertex's light (1 when unlit), from the standard vertex shader
        in float fragFog;               // how much of the surface shows through the fog (1: no fog)
        out vec4 finalColor;

        // Faces turned away from the camera, judged by the normals (meshes are not all wound one way).
        bool mw_isBackFace()
        {
            return mw_cullBack == 1 && dot(fragNormal, mw_cameraPos - fragPosition) < 0.0;
        }

        {{LightAt}}
        vec3 mw_lighting(vec3 n)
        {
            vec3 light = mw_ambient;
            for (int i = 0; i < 4; i++)
            {
                if (i >= mw_lightCount) break;
                vec3 toLight;
                vec3 colour = mw_lightAt(i, fragPosition, toLight);
                light += colour * max(dot(n, toLight), 0.0);
            }
            return light;
        }

        // The fog as the standard vertex shader worked it out (cheaper than mw_applyFog, alike on fine meshes).
        vec3 mw_vertexFog(vec3 c)
        {
            return mix(mw_fogColor, c, fragFog);
        }

        vec3 mw_applyFog(vec3 c)
        {
            if (mw_fog == 0) return c;
            float d = length(fragPosition - mw_cameraPos) * mw_fogDensity;
            float f = clamp(exp(-d * d), 0.0, 1.0);
            return mix(mw_fogColor, c, f);
        }

        """;

    // The scene's uniforms as every lit vertex shader reads them, and the light term.
    private const string SceneVertexDeclarations = VertexInputs + $$"""
        uniform vec3 mw_ambient;
        uniform int mw_lightCount;
        uniform vec4 mw_lightDir[4];
        uniform vec4 mw_lightPos[4];
        uniform vec3 mw_lightColor[4];
        uniform vec3 mw_cameraPos;
        uniform int mw_fog;
        uniform float mw_fogDensity;
        uniform int mw_unlit;
        {{LightAt}}

        """;

    /// <summary>
    /// Put in front of a content vertex shader without its own "#version" line: raylib's vertex inputs and
    /// matrices, the scene uniforms and <c>mw_lightAt(i, position, out toLight)</c>.
    /// </summary>
    public const string VertexHeader = "#version 330\n" + SceneVertexDeclarations;

    /// <summary>
    /// Vertex shader of the standard surface: besides placing the vertex it lights it and works out its fog,
    /// so the pixels only blend (per-pixel lighting costs several times as much where pixels are shaded in
    /// software, and the low-poly scenery looks the same either way).
    /// </summary>
    public const string StandardVertexSource = VertexHeader + """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec3 light = vec3(1.0);
            if (mw_unlit != 1)
            {
                light = mw_ambient;
                for (int i = 0; i < 4; i++)
                {
                    if (i >= mw_lightCount) break;
                    vec3 toLight;
                    vec3 colour = mw_lightAt(i, fragPosition, toLight);
                    light += colour * max(dot(fragNormal, toLight), 0.0);
                }
            }
            fragLight = light;
            fragFog = 1.0;
            if (mw_fog != 0)
            {
                float d = length(fragPosition - mw_cameraPos) * mw_fogDensity;
                fragFog = clamp(exp(-d * d), 0.0, 1.0);
            }
        }
        """;

    /// <summary>
    /// Vertex shader of the standard surfaces (no shader named), made for one kind of scene: the first
    /// <paramref name="directional"/> lights directional, the next <paramref name="point"/> ones points, fog
    /// on or off, lit or unlit. Made so, a vertex does only the work its scene asks for (where the vertices
    /// are shaded in software, both sides of every branch cost). The whole colour but the picture's is worked
    /// out per vertex, as a factor and a term (colour × vertex colour × light, through the fog; emission and
    /// fog colour), so each pixel only reads its picture and blends, and fewer values are carried across each
    /// triangle. The look is that of <see cref="StandardVertexSource"/> with the pixel shaders of the header.
    /// </summary>
    public static string SurfaceVertexSource(int directional, int point, bool fog, bool lit) =>
        "#version 330\n" +
        $"#define MW_DIRECTIONAL {Math.Clamp(directional, 0, 4)}\n" +
        $"#define MW_POINT {Math.Clamp(point, 0, 4 - Math.Clamp(directional, 0, 4))}\n" +
        $"#define MW_FOG {(fog ? 1 : 0)}\n" +
        $"#define MW_LIT {(lit ? 1 : 0)}\n" +
        SurfaceVertexBody;

    private const string SurfaceVertexBody = SceneVertexDeclarations + """
        uniform vec4 colDiffuse;
        uniform vec3 mw_fogColor;
        uniform vec3 mw_emission;
        out vec2 fragTexCoord;
        out vec4 fragFactor;   // rgb: colour × light × fog; a: alpha
        out vec3 fragTerm;     // emission through the fog, plus the fog's colour
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec3 light = vec3(1.0);
        #if MW_LIT
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            light = mw_ambient;
            for (int i = 0; i < MW_DIRECTIONAL; i++)
                light += mw_lightColor[i] * max(dot(normal, normalize(-mw_lightDir[i].xyz)), 0.0);
            for (int i = MW_DIRECTIONAL; i < MW_DIRECTIONAL + MW_POINT; i++)
            {
                vec3 toLight;
                vec3 colour = mw_lightAt(i, position, toLight);
                light += colour * max(dot(normal, toLight), 0.0);
            }
        #endif
            float fog = 1.0;
        #if MW_FOG
            float fd = length(position - mw_cameraPos) * mw_fogDensity;
            fog = clamp(exp(-fd * fd), 0.0, 1.0);
        #endif
            vec4 base = colDiffuse * vertexColor;
            fragFactor = vec4(base.rgb * light * fog, base.a);
            fragTerm = mw_emission * fog + mw_fogColor * (1.0 - fog);
        }
        """;

    /// <summary>
    /// The name of the standard surface's program for a scene's lights and fog and a material: built in, so
    /// never a material's own shader name.
    /// </summary>
    internal static string SurfaceVariant(bool textured, int directional, int point, bool fog, bool lit) =>
        $"{(textured ? Textured : Untextured)}|{directional}|{point}|{(fog ? 1 : 0)}|{(lit ? 1 : 0)}";

    private static bool TryParseVariant(string name, out bool textured, out int directional, out int point, out bool fog, out bool lit)
    {
        textured = fog = lit = false;
        directional = point = 0;
        var parts = name.Split('|');
        if (parts.Length != 5 || (parts[0] != Textured && parts[0] != Untextured)) return false;
        textured = parts[0] == Textured;
        if (!int.TryParse(parts[1], out directional) || !int.TryParse(parts[2], out point)) return false;
        fog = parts[3] == "1";
        lit = parts[4] == "1";
        return true;
    }

    /// <summary>Whether a program name is one of the built-in surfaces (they never change).</summary>
    internal static bool IsBuiltIn(string name) => name.Length > 0 && name[0] == '\u0001';

    private const string Textured = "\u0001textured";

    private const string SurfaceFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragFactor;
        in vec3 fragTerm;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 picture = texture(texture0, fragTexCoord);
            finalColor = vec4(picture.rgb * fragFactor.rgb + fragTerm, picture.a * fragFactor.a);
        }
        """;

    private const string StandardFragmentBody = """
        void main()
        {
            vec4 base = colDiffuse * fragColor * texture(texture0, fragTexCoord);
            finalColor = vec4(mw_vertexFog(base.rgb * fragLight + mw_emission), base.a);
        }
        """;

    /// <summary>
    /// Fragment shader of the standard surface for any scene (with <see cref="StandardVertexSource"/>; what a
    /// shader that does not compile falls back to): colour × vertex colour × texture, lit or unlit, fogged.
    /// </summary>
    public static string StandardFragment => FragmentHeader + StandardFragmentBody;

    /// <summary>
    /// The standard surface for materials without a picture (the scenery's vertex-coloured meshes): the same
    /// colour without reading the blank texture, a saving on every pixel where pixels are shaded in software.
    /// </summary>
    internal const string Untextured = "\u0001untextured";

    private const string UntexturedFragmentSource = """
        #version 330
        in vec4 fragFactor;
        in vec3 fragTerm;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragFactor.rgb + fragTerm, fragFactor.a);
        }
        """;

    /// <summary>Adds or replaces a named shader.</summary>
    public static void Register(string name, string fragmentSource, string? vertexSource = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A custom shader needs a name.", nameof(name));
        ArgumentNullException.ThrowIfNull(fragmentSource);
        lock (Sources)
        {
            Sources[name] = (vertexSource != null ? WithVertexHeader(vertexSource) : StandardVertexSource, WithHeader(fragmentSource));
            _generation++;
        }
    }

    private static string WithHeader(string fragmentSource) =>
        fragmentSource.TrimStart().StartsWith("#version", StringComparison.Ordinal) ? fragmentSource : FragmentHeader + fragmentSource;

    private static string WithVertexHeader(string vertexSource) =>
        vertexSource.TrimStart().StartsWith("#version", StringComparison.Ordinal) ? vertexSource : VertexHeader + vertexSource;

    public const string FragmentExtension = ".frag.glsl";
    public const string VertexExtension = ".vert.glsl";

    /// <summary>The shader's sources from the content tree of the running engine, if it has them.</summary>
    private static bool TryLoadContent(string name, out string vertex, out string fragment)
    {
        vertex = fragment = "";
        if (!EngineRuntime.HasCurrent) return false;
        string? file;
        try
        {
            file = Resources.FindFile(name, FragmentExtension);
        }
        catch (ArgumentException)
        {
            // A name that is no path at all.
            return false;
        }
        if (file == null) return false;
        fragment = WithHeader(File.ReadAllText(file));
        var vertexFile = Resources.FindFile(name, VertexExtension);
        vertex = vertexFile != null ? WithVertexHeader(File.ReadAllText(vertexFile)) : StandardVertexSource;
        return true;
    }

    public static bool IsRegistered(string name)
    {
        lock (Sources) return Sources.ContainsKey(name);
    }

    /// <summary>The vertex and fragment sources of a shader; the standard one for the empty name.</summary>
    public static bool TryGet(string name, out string vertex, out string fragment)
    {
        if (string.IsNullOrEmpty(name))
        {
            vertex = StandardVertexSource;
            fragment = StandardFragment;
            return true;
        }
        if (TryParseVariant(name, out bool textured, out int directional, out int point, out bool fog, out bool lit))
        {
            vertex = SurfaceVertexSource(directional, point, fog, lit);
            fragment = textured ? SurfaceFragmentSource : UntexturedFragmentSource;
            return true;
        }
        lock (Sources)
        {
            if (Sources.TryGetValue(name, out var s))
            {
                (vertex, fragment) = s;
                return true;
            }
        }
        return TryLoadContent(name, out vertex, out fragment);
    }
}
