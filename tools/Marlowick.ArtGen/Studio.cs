using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Engine.RaylibBackend.Rendering;

namespace Marlowick.ArtGen;

/// <summary>A picture as RGBA bytes, rows from the top.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba)
{
    public Picture Crop(int x, int y, int w, int h)
    {
        var o = new byte[w * h * 4];
        for (int row = 0; row < h; row++) Buffer.BlockCopy(Rgba, ((y + row) * Width + x) * 4, o, row * w * 4, w * 4);
        return new Picture(w, h, o);
    }

    /// <summary>Scaled to a new size with every source pixel counted (box filter on a supersampled grid).</summary>
    public Picture Resize(int w, int h)
    {
        int ss = Math.Max(1, (int)MathF.Ceiling(MathF.Max((float)Width / w, (float)Height / h)));
        var c = new Canvas(w, h, ss);
        c.Image(Width, Height, Rgba, 0, 0, w, h);
        return new Picture(w, h, c.ToRgba());
    }

    /// <summary>
    /// The same scene shot over black and over white gives each pixel's coverage (what lets the background
    /// through) and its true colour: the picture with a transparent background.
    /// </summary>
    public static Picture FromBlackAndWhite(Picture overBlack, Picture overWhite)
    {
        var o = new byte[overBlack.Rgba.Length];
        for (int i = 0; i < o.Length; i += 4)
        {
            float through = 0;
            for (int k = 0; k < 3; k++) through += (overWhite.Rgba[i + k] - overBlack.Rgba[i + k]) / 255f;
            float a = Math.Clamp(1 - through / 3, 0, 1);
            for (int k = 0; k < 3; k++) o[i + k] = a > 0.004f ? (byte)Math.Clamp(MathF.Round(overBlack.Rgba[i + k] / a), 0, 255) : (byte)0;
            o[i + 3] = (byte)MathF.Round(a * 255);
        }
        return new Picture(overBlack.Width, overBlack.Height, o);
    }

    public void Save(string file) => Png.Write(file, Width, Height, Rgba);
}

/// <summary>One picture to make: what to put in front of the camera, how to frame it and what to do with the result.</summary>
public sealed class Shot
{
    public required string Name { get; init; }
    /// <summary>Size of the finished picture.</summary>
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Items are shot on a see-through background; scenery on its own sky.</summary>
    public bool Transparent { get; init; } = true;
    /// <summary>Puts the subject into the studio and returns its root.</summary>
    public required Func<Studio, GameObject> Build { get; init; }
    /// <summary>Places the camera; by default it frames the subject from the front.</summary>
    public Action<Studio, Camera, GameObject>? Aim { get; init; }
    /// <summary>The points the camera frames (by default every vertex of the subject).</summary>
    public Func<GameObject, List<Vector3>>? FramePoints { get; init; }
    /// <summary>Share of the picture the subject may fill.</summary>
    public float Fill { get; init; } = 0.86f;
    /// <summary>Turns the rendered picture into the finished one (badges, shadows...).</summary>
    public Func<Picture, Picture>? Finish { get; init; }
    /// <summary>More pictures made from the same render (a silhouette, a badge), by name.</summary>
    public IReadOnlyList<(string Name, Func<Picture, Picture> Make)> Extras { get; init; } = Array.Empty<(string, Func<Picture, Picture>)>();
}

/// <summary>
/// Renders shots through the game's own renderer in a window: each subject is put in front of the camera,
/// drawn, captured, and the window moves on to the next. Captures are taken at twice the final size or more
/// and scaled down, so edges come out smooth.
/// </summary>
public sealed class Studio
{
    public const int WindowSize = 720;
    public const string SceneName = "ArtStudio";

    public static readonly Color Ambient = new(0.4f, 0.42f, 0.48f);

    private readonly List<Light> _studioLights = new();

    public Camera Camera { get; private set; } = null!;

    /// <summary>Renders every shot and hands each finished picture over; returns the host's exit code.</summary>
    public static int Run(string contentRoot, IReadOnlyList<Shot> shots, Action<Shot, Picture> done, Action? boot = null)
    {
        var studio = new Studio();
        int index = -1;
        int pass = 0;
        Picture? overBlack = null;
        GameObject? subject = null;
        var options = ToolWindow(WindowSize, WindowSize, "Marlowick art", frame =>
        {
            if (index >= 0)
            {
                var shot = shots[index];
                var capture = CaptureCrop(frame.Capture(), shot);
                if (shot.Transparent && pass == 0)
                {
                    overBlack = capture;
                    pass = 1;
                    studio.Camera.backgroundColor = Color.white;
                    return;
                }
                var picture = shot.Transparent ? Picture.FromBlackAndWhite(overBlack!, capture) : capture;
                picture = picture.Resize(shot.Width, shot.Height);
                if (shot.Finish != null) picture = shot.Finish(picture);
                done(shot, picture);
                if (subject != null) EngineObject.DestroyImmediate(subject);
                subject = null;
            }
            index++;
            pass = 0;
            if (index >= shots.Count)
            {
                frame.Stop();
                return;
            }
            subject = studio.Prepare(shots[index]);
        });
        return RaylibHost.Run(options, () =>
        {
            GameSetup.RegisterContent(contentRoot);
            boot?.Invoke();
            SceneManager.Register(SceneName, studio.BuildScene);
            SceneManager.LoadScene(SceneName);
        });
    }

    /// <summary>A window that draws pictures from code: no player input, never paused, frames as fast as they draw.</summary>
    public static RaylibHostOptions ToolWindow(int width, int height, string title, Action<HostFrame> onFrame) => new()
    {
        Width = width,
        Height = height,
        Title = title,
        RealInput = false,
        PauseOnFocusLoss = false,
        TargetFps = 0,
        OnFrame = onFrame,
    };

    /// <summary>The capture rectangle: the shot's shape, centred, as large as the window allows.</summary>
    public static (int W, int H) CaptureSize(Shot shot)
    {
        float k = MathF.Min((float)WindowSize / shot.Width, (float)WindowSize / shot.Height);
        return ((int)MathF.Floor(shot.Width * k), (int)MathF.Floor(shot.Height * k));
    }

    private static Picture CaptureCrop(FrameCapture capture, Shot shot)
    {
        var full = new Picture(capture.Width, capture.Height, capture.Rgba);
        var (w, h) = CaptureSize(shot);
        w = Math.Min(w, capture.Width);
        h = Math.Min(h, capture.Height);
        return full.Crop((capture.Width - w) / 2, (capture.Height - h) / 2, w, h);
    }

    private void BuildScene(Scene scene)
    {
        var cam = new GameObject("StudioCamera") { tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        Camera.fieldOfView = 28;
        Camera.nearClipPlane = 0.02f;
        Camera.farClipPlane = 900;
        BuildLights();
    }

    private void AddLight(string name, Vector3 travels, Color color, float intensity)
    {
        var go = new GameObject(name);
        var light = go.AddComponent<Light>();
        light.color = color;
        light.intensity = intensity;
        go.transform.rotation = MathEx.LookRotation(Vector3.Normalize(travels), Vector3.UnitY);
        _studioLights.Add(light);
    }

    private GameObject Prepare(Shot shot)
    {
        var settings = SceneManager.GetActiveScene().RenderSettings;
        settings.ambientLight = Ambient;
        settings.fog = false;
        foreach (var l in _studioLights) l.enabled = shot.Transparent;
        Camera.clearFlags = shot.Transparent ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
        Camera.backgroundColor = Color.black;
        Camera.fieldOfView = 28;
        var subject = shot.Build(this);
        if (shot.Aim != null) shot.Aim(this, Camera, subject);
        else FrameFromFront(Camera, subject, shot);
        return subject;
    }

    /// <summary>World-space vertices of every mesh under the root.</summary>
    public static List<Vector3> Vertices(GameObject root, Func<Vector3, bool>? keepLocal = null)
    {
        var points = new List<Vector3>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null) continue;
            var m = r.transform.localToWorldMatrix;
            foreach (var v in r.mesh.vertices)
                if (keepLocal == null || keepLocal(v)) points.Add(Vector3.Transform(v, m));
        }
        return points;
    }

    /// <summary>
    /// Looks at the subject along +Z and moves the camera until the subject fills the shot's share of the
    /// capture rectangle, centred.
    /// </summary>
    public static void FrameFromFront(Camera camera, GameObject subject, Shot shot)
    {
        var points = shot.FramePoints?.Invoke(subject) ?? Vertices(subject);
        var (cw, ch) = CaptureSize(shot);
        Frame(camera, points, cw / (float)WindowSize * shot.Fill, ch / (float)WindowSize * shot.Fill, 1f);
    }

    /// <summary>
    /// Points the camera along +Z at the points and moves it until they fill the given shares of a view of
    /// the given aspect, centred.
    /// </summary>
    public static void Frame(Camera camera, IReadOnlyList<Vector3> points, float fx, float fy, float aspect)
    {
        if (points.Count == 0) return;
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        var target = (min + max) / 2;
        float distance = MathF.Max(Vector3.Distance(min, max), 0.01f) * 2.5f;
        var rotation = Quaternion.Identity;
        float tan = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        for (int iteration = 0; iteration < 8; iteration++)
        {
            var pos = target - Vector3.UnitZ * distance;
            var vp = CameraMath.View(pos, rotation) * CameraMath.Perspective(camera.fieldOfView, aspect, 0.001f, 10000f);
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var p in points)
            {
                if (CameraMath.WorldToViewport(p, vp) is not { } v) continue;
                x0 = MathF.Min(x0, v.X);
                x1 = MathF.Max(x1, v.X);
                y0 = MathF.Min(y0, v.Y);
                y1 = MathF.Max(y1, v.Y);
            }
            float worldHigh = 2 * distance * tan;
            target += new Vector3(((x0 + x1) / 2 - 0.5f) * worldHigh * aspect, ((y0 + y1) / 2 - 0.5f) * worldHigh, 0);
            distance *= MathF.Max((x1 - x0) / fx, (y1 - y0) / fy);
        }
        camera.transform.position = target - Vector3.UnitZ * distance;
        camera.transform.rotation = rotation;
        float depth = max.Z - min.Z;
        camera.nearClipPlane = MathF.Max(0.005f, (distance - depth) * 0.5f);
        camera.farClipPlane = distance + depth * 2 + 1f;
    }

    /// <summary>The studio's key, fill and rim lights (for other rigs that show models the same way).</summary>
    public static void AddStudioLights()
    {
        var studio = new Studio();
        studio.BuildLights();
    }

    private void BuildLights()
    {
        AddLight("Key", new Vector3(0.55f, -0.65f, 0.55f), new Color(1f, 0.97f, 0.92f), 0.85f);
        AddLight("Fill", new Vector3(-0.7f, -0.25f, 0.6f), new Color(0.75f, 0.82f, 1f), 0.3f);
        AddLight("Rim", new Vector3(-0.2f, -0.35f, -0.9f), new Color(1f, 1f, 1f), 0.4f);
    }
}
