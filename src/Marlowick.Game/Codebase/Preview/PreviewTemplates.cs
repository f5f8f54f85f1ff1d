/*
 * Builds the preview scene, the fish window and a bait tile as templates, each builder filling the
 * root object it is given. Scene and window meet only in the static Picture texture: the camera
 * from BuildPreview draws into it and View shows it. Control runs the other way, from the joystick
 * made in View to PreviewController through the JoystickMove event. The window's bait container
 * starts without tiles; BaitRowLayout gathers those put under it and places them each frame.
 */
using System.Numerics;
using Marlowick.Codebase.Control;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.FishPrview;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Preview;

/// <summary>
/// The 3D preview (anchors, a camera drawing into <see cref="Picture"/> and a lamp), the fish preview
/// window and its bait rows. Windows show the preview by putting <see cref="View"/> where the picture goes.
/// </summary>
public sealed class PreviewTemplates : IContentModule
{
    /// <summary>
    /// These names are lookup keys: an AssetRef to a Prefab finds its template by this text, so a
    /// renamed template needs its catalogue references changed too.
    /// </summary>
    public const string PreviewTemplate = "Preview";
    public const string BaitItemTemplate = "FishPreviewBaitItem";
    public const string FishPreviewWindowTemplate = "FishPreviewWindow";

    /// <summary>What the preview's camera draws; one preview lives at a time.</summary>
    public static readonly RenderTexture Picture = new(640, 640) { name = "Preview" };

    // After the plain windows and the shop's modules.
    public int Order => 65;

    public void Register()
    {
        Templates.Register(PreviewTemplate, BuildPreview);
        Templates.Register(BaitItemTemplate, BuildBaitItem);
        Templates.Register(FishPreviewWindowTemplate, BuildFishPreviewWindow);
    }

    private static void BuildPreview(GameObject root)
    {
        var left = new GameObject("_leftSpawn", root.transform);
        left.transform.localPosition = new Vector3(-1.5f, 0, 0);
        var centre = new GameObject("_centerSpawn", root.transform);
        var right = new GameObject("_RightSpawn", root.transform);
        right.transform.localPosition = new Vector3(1.5f, 0, 0);
        var camera = new GameObject("PreviewCamera", root.transform).AddComponent<Camera>();
        camera.transform.localPosition = new Vector3(0, 0.15f, -3.6f);
        camera.transform.localRotation = MathEx.FromEulerDegrees(4, 0, 0);
        // Seen from 3.6 units away, 38 degrees takes in about 2.5 units at the anchor's depth (2 ×
        // 3.6 × tan 19°), which leaves room for the 0.8 of travel allowed below.
        camera.fieldOfView = 38;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 12;
        camera.clearFlags = CameraClearFlags.SolidColor;
        // Clear: the window's own card shows around the model.
        camera.backgroundColor = Color.clear;
        // Every layer but UI is drawn, so interface objects stay out of the picture that the
        // interface itself shows.
        camera.cullingMask = ~LayerMask.GetMask("UI");
        camera.targetTexture = Picture;
        var controller = root.AddComponent<PreviewController>();
        // The anchors can be set after AddComponent because PreviewController.Awake reads only
        // services, not these fields.
        controller._leftSpawn = left.transform;
        controller._centerSpawn = centre.transform;
        controller._RightSpawn = right.transform;
        controller._minMove = -0.8f;
        controller._maxMove = 0.8f;
        controller._minScale = 1;
        // Replaces the controller's default top of 3. A pinch clamps each axis to this range, so a
        // model shown at scale 5 would jump down to 3 on its first pinch under the default.
        controller._maxScale = 12;
    }

    /// <summary>A picture of the preview for a window; its joystick turns and lifts the model.</summary>
    public static RawImage View(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool joystick = true)
    {
        // Picture is square (640 by 640), so a size with equal sides keeps the model's
        // proportions.
        var view = UiBuild.Rect(parent, "_previewView", anchor, position, size).gameObject.AddComponent<RawImage>();
        view.texture = Picture;
        // Neither the picture nor the knob takes touches, which leaves them to the pad underneath
        // or to whatever lies behind the view.
        view.raycastTarget = false;
        if (!joystick) return view;
        var pad = UiBuild.Image(view.transform, "Joystick", new Color(1, 1, 1, 0.35f), new Vector2(1, 0), new Vector2(-8, 8), new Vector2(100, 100));
        // Pivot and anchor are both the lower right corner, so the offset (-8, 8) leaves an 8 unit
        // margin inside the picture.
        pad.rectTransform.pivot = new Vector2(1, 0);
        pad.shape = ImageShape.Ellipse;
        var knob = UiBuild.Image(pad.transform, "Handle", new Color(1, 1, 1, 0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        knob.shape = ImageShape.Ellipse;
        knob.raycastTarget = false;
        var stick = pad.gameObject.AddComponent<Joystick>();
        stick.handle = knob.rectTransform;
        pad.gameObject.AddComponent<JoystickEventListener>()._joystick = stick;
        return view;
    }

    private static void BuildBaitItem(GameObject root)
    {
        var tile = UiBuild.Image(root.transform, "BaitTile", Color.white, new Vector2(0, 1), Vector2.Zero, new Vector2(140, 142));
        tile.shape = ImageShape.RoundedRectangle;
        tile.cornerRadius = 22;
        tile.outlineColor = new Color(0.7f, 0.82f, 0.92f);
        tile.outlineWidth = 3;
        var button = tile.gameObject.AddComponent<Button>();
        button.targetGraphic = tile;
        var picture = UiBuild.Image(tile.transform, "_baitImage", Color.white, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(120, 80));
        picture.rectTransform.pivot = new Vector2(0.5f, 1);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        var name = ShopTemplates.Label(tile.transform, "_baitNameTextSetter", 24, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(134, 30), ShopTemplates.Ink,
            bold: false);
        // The item component stays on the plain root even after BaitRowLayout moves the tile away;
        // it keeps reaching the button, picture and name through the fields set here.
        var item = root.AddComponent<FishPreviewBaitItem>();
        item._baitButton = button;
        item._baitImage = picture;
        item._baitNameTextSetter = ShopTemplates.Setter(name);
    }

    private static void BuildFishPreviewWindow(GameObject root)
    {
        var (safe, card, _) = ShopTemplates.Frame(root, new Vector2(660, 1180), "Fish details");
        var name = ShopTemplates.Label(card.transform, "_fishNameTextSetter", 44, new Vector2(0.5f, 1), new Vector2(0, -116), new Vector2(600, 64), ShopTemplates.Ink);
        var stage = UiBuild.Image(card.transform, "Stage", new Color(0.82f, 0.92f, 1f), new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(600, 390));
        stage.shape = ImageShape.RoundedRectangle;
        stage.cornerRadius = 30;
        stage.raycastTarget = false;
        // The view takes the full height of the 600 by 390 stage and stays square, leaving 105
        // units free on each side.
        View(stage.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(390, 390));
        // Looked up while the window is being built, so the static data service has to be
        // registered by then; a missing service gives a null word.
        var word = AllServices.Container.Single<IStaticDataService>()?.ForWord("Baits");
        ShopTemplates.Label(card.transform, "BaitsTitle", 34, new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(600, 50), ShopTemplates.Ink, word);
        var container = UiBuild.Rect(card.transform, "_baitContainer", new Vector2(0.5f, 1), new Vector2(0, -660), new Vector2(600, 330));
        container.gameObject.AddComponent<BaitRowLayout>();
        var back = ShopTemplates.CloseButton(card.transform, "_btnBack", 60);
        var window = root.AddComponent<FishPreviewWindow>();
        window.SafeArea = safe;
        window._fishNameTextSetter = ShopTemplates.Setter(name);
        window._baitContainer = container;
        window._btnBack = back;
    }
}

/// <summary>
/// Lays the bait tiles in rows of four, centred. A row's template is built on a plain root holding the
/// item; its tile joins this container (a plain parent would lay it out against the whole screen).
/// </summary>
public sealed class BaitRowLayout : Component
{
    public const int Columns = 4;
    /// <summary>
    /// Larger than the 140 by 142 tile, which leaves gaps of 8 and 10. Four cells take 592 of the
    /// 600 wide bait container, so a wider cell or a fifth column would overflow it.
    /// </summary>
    public static readonly Vector2 Cell = new(148, 152);

    /// <summary>
    /// Runs every frame, so tiles added or removed later are picked up without any call.
    /// </summary>
    protected override void LateUpdate()
    {
        if (transform is not RectTransform box) return;
        // Copied first, here and for the inner list, because SetParent changes the child lists
        // being walked.
        foreach (var child in transform.Children.ToArray())
        {
            // A RectTransform child is a tile already moved here; only plain roots still have
            // tiles to give up.
            if (child is RectTransform) continue;
            foreach (var tile in child.Children.OfType<RectTransform>().ToArray()) tile.SetParent(transform, false);
        }
        var tiles = transform.Children.OfType<RectTransform>().ToList();
        for (int i = 0; i < tiles.Count; i++)
        {
            int row = i / Columns;
            // Full rows hold four and the last one holds the rest, so each row is centred by its
            // own length.
            int inRow = Math.Min(Columns, tiles.Count - row * Columns);
            // With six tiles in a width of 600, the first row starts at (600 - 592) / 2 = 4 and
            // the second, holding two, at (600 - 296) / 2 = 152; the sixth tile then lands at x =
            // 152 + 148 = 300, y = -152.
            float left = (box.rect.width - inRow * Cell.X) / 2;
            var tile = tiles[i];
            // Anchor and pivot at the top left make x run right and y run down as negative values,
            // as the position below expects.
            tile.anchorMin = tile.anchorMax = new Vector2(0, 1);
            tile.pivot = new Vector2(0, 1);
            tile.anchoredPosition = new Vector2(left + i % Columns * Cell.X, -row * Cell.Y);
        }
    }
}
