using System.Numerics;
using Raylib_cs;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// Draws the switched-on <see cref="MeshOutline"/>s of a camera's layers after its scene: each hull grown in
/// screen space (so the rim is as thick near and far), faces towards the camera culled, one flat colour.
/// </summary>
internal sealed class OutlinePass
{
    public const string ShaderName = "Marlowick/Outline";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec4 mw_viewport;      // xy: the target's size in pixels
        uniform float mw_outlineWidth;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec4 dn = mvp * vec4(vertexNormal, 0.0);
            // Which way the normal runs on screen: the derivative of the projected point along it.
            vec2 dir = (dn.xy * clip.w - clip.xy * dn.w) * mw_viewport.xy;
            float len = length(dir);
            if (len > 1e-6 && clip.w > 0.0)
                clip.xy += dir / len * (2.0 * mw_outlineWidth / mw_viewport.xy) * clip.w;
            gl_Position = clip;
        }
        """;

    private const string Fragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(colDiffuse.rgb, 1.0);
        }
        """;

    private static readonly object Once = new();
    private static bool _registered;

    private readonly GpuResources _gpu;
    private readonly ShaderPrograms _programs;

    public OutlinePass(GpuResources gpu, ShaderPrograms programs)
    {
        _gpu = gpu;
        _programs = programs;
        // Registered before the window's first frame, so no shader compiled earlier is built again.
        lock (Once)
        {
            if (_registered) return;
            ShaderLibrary.Register(ShaderName, Fragment, Vertex);
            _registered = true;
        }
    }

    public int DrawCalls { get; private set; }

    public void Draw(Camera camera, int width, int height)
    {
        var draws = MeshOutline.DrawsFor(camera.cullingMask);
        if (draws.Count == 0) return;
        var p = _programs.Get(ShaderName);
        if (p.Name != ShaderName) return;
        Rlgl.DrawRenderBatchActive();
        p.SetVec4("mw_viewport", new Vector4(width, height, 0, 0));
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        // The inverted hull: only the grown faces turned away from the camera are drawn.
        Rlgl.SetCullFace(0);
        try
        {
            foreach (var d in draws)
            {
                p.SetColor("colDiffuse", d.Color);
                p.SetFloat("mw_outlineWidth", d.Width);
                var world = Matrix4x4.Transpose(d.World);
                foreach (var part in _gpu.Mesh(d.Hull))
                {
                    Raylib.DrawMesh(part, p.Material, world);
                    DrawCalls++;
                }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.EnableColorBlend();
        }
    }
}
