using Marlowick.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// Draws the engine's model for one frame: cameras with an offscreen target first, then the screen's
/// cameras in ascending depth, then the interface canvases. One per window; dispose before closing it.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly ShaderPrograms _programs = new();
    private readonly FontCache _fonts = new();
    private readonly WorldRenderer _world;
    private readonly InterfaceRenderer _interface;
    private long _frame;

    public SceneRenderer()
    {
        _world = new WorldRenderer(_gpu, _programs);
        _interface = new InterfaceRenderer(_gpu, _fonts);
    }

    /// <summary>How often meshes, pictures and fonts went to the graphics card (for tests of the caches).</summary>
    public (int Meshes, int Textures, int Fonts) Uploads => (_gpu.MeshUploads, _gpu.TextureUploads, _fonts.Loads);

    /// <summary>Characters asked for that a font atlas in use does not draw (see <see cref="FontCache.MissingGlyphs"/>).</summary>
    public List<string> MissingGlyphs() => _fonts.MissingGlyphs();

    /// <summary>What the last frame sent to the graphics card for its meshes.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Draws a frame into the current target (call between BeginDrawing and EndDrawing).</summary>
    public void Render(int width, int height)
    {
        var (calls, vertices, triangles) = (_world.DrawCalls, _world.Vertices, _world.Triangles);
        try
        {
            RenderFrame(width, height);
        }
        finally
        {
            LastFrame = new RenderStats(_world.DrawCalls - calls, _world.Vertices - vertices, _world.Triangles - triangles);
        }
    }

    private void RenderFrame(int width, int height)
    {
        _frame++;
        _gpu.BeginFrame(_frame);
        Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
        if (!EngineRuntime.HasCurrent) return;

        RenderSettings? settings = null;
        try
        {
            settings = SceneManager.GetActiveScene().RenderSettings;
        }
        catch (InvalidOperationException)
        {
        }

        var cameras = EngineObject.FindObjectsOfType<Camera>()
            .Where(c => c.enabled)
            .Select((c, i) => (Camera: c, Index: i))
            .OrderBy(x => x.Camera.depth).ThenBy(x => x.Index)
            .Select(x => x.Camera)
            .ToList();

        foreach (var cam in cameras)
        {
            if (cam.targetTexture == null) continue;
            var target = _gpu.Target(cam.targetTexture);
            Raylib.BeginTextureMode(target);
            _world.Render(cam, target.Texture.Width, target.Texture.Height, settings);
            Raylib.EndTextureMode();
        }
        foreach (var cam in cameras)
        {
            if (cam.targetTexture != null) continue;
            _world.Render(cam, width, height, settings);
        }
        _interface.Draw(height);
        Rlgl.DrawRenderBatchActive();
        _gpu.Prune();
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _programs.Dispose();
        _gpu.Dispose();
    }
}

/// <summary>Mesh draws of one frame: draw calls, and the vertices and triangles they sent.</summary>
public readonly record struct RenderStats(int DrawCalls, long Vertices, long Triangles);
