using System.Numerics;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.Raylib.Tests;

/// <summary>Window tests share the one process-wide engine and window: never in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Opens a window on a scene built for the test and hands back chosen frames.</summary>
internal static class RenderHarness
{
    public const string SceneName = "RenderTest";

    /// <summary>Runs <paramref name="frames"/> frames and returns the last one.</summary>
    public static FrameCapture Render(Action<Scene> build, int width = 360, int height = 640, int frames = 3, Action<HostFrame>? everyFrame = null)
    {
        FrameCapture? capture = null;
        RaylibHost.Run(new RaylibHostOptions
        {
            Width = width,
            Height = height,
            Title = "Marlowick render test",
            RealInput = false,
            PauseOnFocusLoss = false,
            FixedFrameSeconds = Marlowick.Tests.Shared.WindowClock.FrameSeconds,
            OnFrame = f =>
            {
                everyFrame?.Invoke(f);
                if (f.Frame < frames) return;
                capture = f.Capture();
                f.Stop();
            },
        }, () =>
        {
            SceneManager.Register(SceneName, build);
            SceneManager.LoadScene(SceneName);
        });
        return capture ?? throw new InvalidOperationException("The window closed before the frame was drawn.");
    }

    public static Camera Camera(Vector3 position, Color background, Quaternion? rotation = null)
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.fieldOfView = 60;
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        return cam;
    }

    public static MeshRenderer Box(string name, Vector3 position, Vector3 size, Color color, bool unlit = true, BlendMode blend = BlendMode.Opaque)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshFactory.Box(size);
        r.sharedMaterial = new Material(name) { color = color, unlit = unlit, blend = blend };
        go.transform.position = position;
        return r;
    }

    /// <summary>A quad in the XY plane facing a camera on -Z, with (0, 0) at its bottom left.</summary>
    public static Mesh Quad(float half) => new()
    {
        vertices = new[] { new Vector3(-half, -half, 0), new Vector3(half, -half, 0), new Vector3(half, half, 0), new Vector3(-half, half, 0) },
        uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
        triangles = new[] { 0, 2, 1, 0, 3, 2 },
    };

    /// <summary>A canvas over the screen, for interface tests (a black camera behind it).</summary>
    public static Transform Canvas()
    {
        Camera(new Vector3(0, 0, -10), Color.black);
        return UiBuild.Canvas("Canvas").transform;
    }

    /// <summary>Screen pixel (origin top left) of a point given in canvas units from the canvas centre.</summary>
    public static (int X, int Y) CanvasPoint(FrameCapture f, float ux, float uy)
    {
        float s = MathF.Min(f.Width / 720f, f.Height / 1280f);
        return ((int)MathF.Round(f.Width / 2f + ux * s), (int)MathF.Round(f.Height / 2f - uy * s));
    }

    /// <summary>Screen pixel of a world point seen by a camera at the given pose.</summary>
    public static (int X, int Y) WorldPoint(FrameCapture f, Vector3 world, Vector3 cameraPos, Quaternion cameraRot, float fov = 60)
    {
        var vp = Marlowick.Engine.RaylibBackend.Rendering.CameraMath.View(cameraPos, cameraRot)
            * Marlowick.Engine.RaylibBackend.Rendering.CameraMath.Perspective(fov, f.Width / (float)f.Height, 0.1f, 500);
        var v = Marlowick.Engine.RaylibBackend.Rendering.CameraMath.WorldToViewport(world, vp)!.Value;
        return ((int)(v.X * f.Width), (int)((1 - v.Y) * f.Height));
    }

    public static void AssertColour(FrameCapture f, (int X, int Y) at, (int R, int G, int B) expected, int tolerance = 16)
    {
        var (r, g, b, _) = f.At(at.X, at.Y);
        bool ok = Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
        Assert.True(ok, $"Pixel {at} is ({r}, {g}, {b}); expected about {expected}.");
    }
}
