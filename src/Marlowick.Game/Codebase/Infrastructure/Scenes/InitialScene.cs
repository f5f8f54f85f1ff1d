/*
 * Registers a builder for the scene named by LevelTypeID.INIT, which sets up sky colours, a
 * camera, the loading curtain and the bootstrapper. The curtain is built first because the
 * bootstrapper is handed a reference to it. BuildCurtain uses nothing from the scene passed to
 * Build, so it can also be called on its own.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Infrastructure.Scenes;

/// <summary>Scene "Initial": the entry object and the loading curtain.</summary>
public sealed class InitialScene : IContentModule
{
    public int Order => 10;

    public void Register() => SceneManager.Register(LevelTypeID.INIT, Build);

    private static void Build(Scene scene)
    {
        scene.RenderSettings.skyTopColor = new Color(0.05f, 0.22f, 0.32f);
        scene.RenderSettings.skyHorizonColor = new Color(0.08f, 0.35f, 0.45f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        // A solid clear fills the view with the background colour, which repeats the sky's top
        // colour.
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.05f, 0.22f, 0.32f);

        var curtain = BuildCurtain();
        var boot = new GameObject("GameBootstrapper");
        boot.AddComponent<GameBootstrapper>().Curtain = curtain;
    }

    /// <summary>A full-screen cover with the game's name and a turning ring.</summary>
    public static LoadingCurtain BuildCurtain()
    {
        // The high sorting order is meant to keep the curtain above canvases with lower values.
        var canvas = UiBuild.Canvas("LoadingCurtain", sortingOrder: 1000);
        var root = canvas.gameObject;
        var group = root.AddComponent<CanvasGroup>();
        UiBuild.FillImage(root.transform, "Background", new Color(0.06f, 0.27f, 0.38f));
        var glow = UiBuild.Image(root.transform, "Glow", new Color(0.2f, 0.55f, 0.65f, 0.35f), new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(620, 620));
        glow.shape = ImageShape.Ellipse;
        glow.raycastTarget = false;
        var title = UiBuild.Text(root.transform, "Title", "Marlowick", 96, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(680, 140));
        title.bold = true;
        title.shadowColor = new Color(0, 0, 0, 0.35f);
        UiBuild.Text(root.transform, "Subtitle", "~ ~ ~", 44, new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(400, 60), color: new Color(0.75f, 0.9f, 0.95f));

        var loader = UiBuild.Rect(root.transform, "Loader", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(110, 110));
        var ring = loader.gameObject.AddComponent<Image>();
        ring.shape = ImageShape.Ellipse;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        // A radial fill of 0.3 shows 0.3 × 360 = 108 degrees of the ellipse; a full one would look
        // the same at any angle, hiding the spin.
        ring.fillAmount = 0.3f;
        ring.color = new Color(1f, 0.85f, 0.35f);
        ring.raycastTarget = false;
        loader.gameObject.AddComponent<LoaderSpinner>();

        // The component sits on the canvas root beside the CanvasGroup, so the group it receives
        // covers the background, texts and loader together. Both fields must be set here, before
        // the curtain is returned.
        var curtain = root.AddComponent<LoadingCurtain>();
        curtain._curtain = group;
        curtain._loader = loader.gameObject;
        return curtain;
    }
}
