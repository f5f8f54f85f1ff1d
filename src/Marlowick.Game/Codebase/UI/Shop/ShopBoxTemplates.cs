/*
 * Builds the shop window in code and registers the builder under the shop window's template name.
 * BuildShopWindow lays out the flat controls first, then a small 3D world whose camera draws into
 * the texture shown behind them, then the box with its lid, compartments, clips and effects. The
 * parts find each other by name: compartment names from ShopBoxArt key the button lookups, and the
 * clips move the child called Lid. The layer is set last, once the whole world exists.
 */
using System.Numerics;
using Marlowick.Art;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Shop;

/// <summary>
/// The shop window: the tackle box drawn by its own camera into a picture that fills the window, with the
/// coin counter, the coin window's button and the close button over it.
/// </summary>
public sealed class ShopBoxTemplates : IContentModule
{
    public const string OpenClip = "Open";
    public const string CloseClip = "Close";
    public const string OpenedPose = "Opened";
    public const float OpenSeconds = 0.7f;
    public const float CloseSeconds = 0.5f;
    /// <summary>
    /// Degrees the lid's hinge turns about its X axis between shut (0) and open.
    /// </summary>
    public const float LidOpenAngle = 110f;

    /// <summary>The picture the box's camera draws (the shape of a phone screen).</summary>
    public static readonly (int Width, int Height) PictureSize = (540, 960);

    // After the shop's other windows, whose module registered the plain list under this name before.
    public int Order => 64;

    public void Register() => Templates.Register(ShopTemplates.ShopWindowTemplate, BuildShopWindow);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Order matters here: the compartments must exist before the window's button fields, FitSpawns
    /// and the effects look them up.
    /// </summary>
    private static void BuildShopWindow(GameObject root)
    {
        var safe = UiBuild.Panel(root.transform, "SafeArea");
        var view = UiBuild.Panel(safe, "BoxView").gameObject.AddComponent<RawImage>();
        // One texture joins the two halves: the RawImage shows it and the box camera below has it
        // as its target.
        var picture = new RenderTexture(PictureSize.Width, PictureSize.Height) { name = "ShopBox" };
        view.texture = picture;

        var title = HudTemplates.Label(safe, "Title", "", 56, new Vector2(0.5f, 1), new Vector2(-40, -70), new Vector2(380, 80), Color.white,
            AllServices.Container.Single<IStaticDataService>()?.ForWord("Shop"), outline: 3);
        // The title lies over the box picture and must not catch taps meant for it.
        title.raycastTarget = false;
        ShopTemplates.Coins(safe);
        var donate = ShopTemplates.WordButton(safe, "_buttonDonate", ShopTemplates.BuyGreen, new Vector2(0.5f, 0), new Vector2(-170, 120), new Vector2(300, 96),
            "Get coins", 38);
        var close = ShopTemplates.CloseButton(safe, "_closeShopButton", 120);
        // Overrides the place CloseButton gave it: 170 to the right, against the coin button's 170
        // to the left, at the same height.
        close.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(170, 120);

        var window = root.AddComponent<ShopWindow>();
        window.SafeArea = safe;
        window._closeShopButton = close;
        window._buttonDonate = donate;

        var world = new GameObject("ShopBoxWorld", root.transform);
        window._boxWorld = world;
        var camera = new GameObject("BoxCamera", world.transform).AddComponent<Camera>();
        camera.fieldOfView = 40;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 40;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.32f, 0.55f, 0.72f);
        // The camera draws only the box layer, which the last line of this method gives to the
        // whole world.
        camera.cullingMask = LayerMask.GetMask(ShopBoxArt.Layer);
        camera.targetTexture = picture;
        // From 10.4 up, a 54 degree tilt meets the table about 10.4 / tan 54° = 7.6 further on,
        // near z = 0.66. That is some 12.9 from the camera, well inside the clip planes.
        camera.transform.localPosition = new Vector3(0, 10.4f, -6.9f);
        camera.transform.localRotation = MathEx.FromEulerDegrees(54, 0, 0);

        // A plain material stands in when the resource is missing; table, body, lid and map all
        // share this one instance.
        var model = Resources.Load<Material>(ArtNames.ModelMaterial) ?? new Material("Model");
        // The outer sine is brought into 0 to 1 as the mix of two browns, giving bands that repeat
        // about every 2 units along X and waver with Z.
        var table = Renderer(world.transform, "Table", Shapes.Paint(ShopBoxArt.Plate(40, 40), p =>
            Shapes.Mix(Shapes.Hex("#8a5a33"), Shapes.Hex("#a8734a"), 0.5f + 0.5f * MathF.Sin(p.X * 3.1f + MathF.Sin(p.Z * 0.7f) * 2))), model);
        table.transform.localPosition = new Vector3(0, -0.01f, 0);

        var boxObject = new GameObject("ShopBox", world.transform);
        var box = boxObject.AddComponent<ShopBox>();
        window._shopBox = box;
        Renderer(boxObject.transform, "Body", ShopBoxArt.Body(), model);
        // An empty pivot on the box's top edge, on the side away from the camera. Turning it
        // swings the shell about that edge rather than about the shell's middle. The clips address
        // it as "Lid", so the name must match their tracks.
        var hinge = new GameObject("Lid", boxObject.transform);
        hinge.transform.localPosition = new Vector3(0, ShopBoxArt.Outer.Y, ShopBoxArt.Outer.Z / 2);
        Renderer(hinge.transform, "LidShell", ShopBoxArt.Lid(), model);

        // Keyed by compartment name; the indexers below throw if ShopBoxArt.Compartments lacks one
        // of the names.
        var buttons = new Dictionary<string, ShopBoxButton>();
        var bounces = new List<BounceAnimation>();
        foreach (var (name, centre, size) in ShopBoxArt.Compartments)
        {
            var compartment = new GameObject(name, boxObject.transform) { tag = ShopBoxButtonEvent.ButtonTag };
            compartment.transform.localPosition = new Vector3(centre.X, ShopBoxArt.FloorTop, centre.Y);
            // The compartment's size is a flat pair, so its Y becomes the depth along Z. Height
            // 0.6 with the centre at 0.3 makes the collider reach from the tray floor up to 0.6.
            var collider = compartment.AddComponent<BoxCollider>();
            collider.size = new Vector3(size.X, 0.6f, size.Y);
            collider.center = new Vector3(0, 0.3f, 0);
            // Each tray gets a material of its own, so recolouring one leaves the others as they
            // are.
            var floor = Renderer(compartment.transform, "Floor", ShopBoxArt.Plate(size.X - 0.04f, size.Y - 0.04f),
                new Material("Tray") { color = ShopBoxArt.Tray });
            floor.transform.localPosition = new Vector3(0, 0.005f, 0);
            // The models' mount, just above the floor plate (0.02 against 0.005). FitSpawns finds
            // it by this name.
            var spawn = new GameObject(ShopBoxArt.SpawnName, compartment.transform);
            spawn.transform.localPosition = new Vector3(0, 0.02f, 0);
            var button = compartment.AddComponent<ShopBoxButton>();
            var bounce = compartment.AddComponent<BounceAnimation>();
            // By BounceAnimation's step rule this gives 0.125, 0.119, 0.113, 0.107 and 0.107 s,
            // about 0.57 s in all.
            bounce.totalDuration = 0.5f;
            button._bounceAnimation = bounce;
            // The same instance serves the button's own bounce and the wave over all compartments.
            bounces.Add(bounce);
            buttons[name] = button;
        }
        window._buttonMap = buttons["_buttonMap"];
        window._buttonHook = buttons["_buttonHook"];
        window._buttonBait = buttons["_buttonBait"];
        window._buttonFishline = buttons["_buttonFishline"];
        window._buttonBobber = buttons["_buttonBobber"];
        window._buttonFishingRod = buttons["_buttonFishingRod"];
        // Compartments without a model of their own take a bounce.
        window._buttonBait._useBounceOrOutline = true;
        window._buttonHook._useBounceOrOutline = true;
        FitSpawns(buttons);

        // The map hangs under its spawn point, whose scale and turn FitSpawns leaves alone; the 8
        // degree turn is the map's own.
        var map = Renderer(buttons["_buttonMap"].transform.Find(ShopBoxArt.SpawnName)!, "Map", ShopBoxArt.Map(), model);
        map.transform.localRotation = MathEx.FromEulerDegrees(0, -8, 0);
        buttons["_buttonMap"].SetBackgroundObject(map.gameObject);

        var baitFloor = buttons["_buttonBait"].transform.Find("Floor")!.GetComponent<MeshRenderer>()!;
        window._baitBoxRenderer = baitFloor;
        var digits = new List<Material>();
        // Entry n holds the picture for n, so there are eleven materials, 0 to 10, and the plate
        // starts on 0.
        for (int n = 0; n <= 10; n++) digits.Add(new Material("Digit" + n) { mainTexture = ShopBoxArt.DigitPicture(n), unlit = true });
        var digit = Renderer(buttons["_buttonBait"].transform, "Digit", ShopBoxArt.Plate(0.5f, 0.5f), digits[0]);
        // Behind the front divider the camera cannot see the floor: the plate sits at the back.
        digit.transform.localPosition = new Vector3(0.34f, 0.05f, 0.22f);
        var counter = digit.gameObject.AddComponent<ShopBaitCounter>();
        counter._renderer = digit;
        counter._digitMaterials = digits;
        window._shopBaitCounter = counter;

        var hookFloor = buttons["_buttonHook"].transform.Find("Floor")!.GetComponent<MeshRenderer>()!;
        // Slot 1 of the floor's renderer holds the card's material. It has to be filled before the
        // card reads it back with GetMaterial(1); MaterialSlotView is then pointed at the same
        // renderer and slot.
        hookFloor.SetMaterial(1, new Material("HookCard") { color = Color.white });
        window._hookBoxRenderer = hookFloor;
        var card = Renderer(buttons["_buttonHook"].transform, "HookCard", ShopBoxArt.Plate(1.1f, 0.66f), hookFloor.GetMaterial(1)!);
        card.transform.localPosition = new Vector3(0, 0.02f, 0);
        var slot = card.gameObject.AddComponent<MaterialSlotView>();
        slot._source = hookFloor;
        slot._slot = 1;

        var animator = boxObject.AddComponent<Animator>();
        // Track names are relative to the box object that carries the animator, so "Lid" is the
        // hinge made above. Opening turns it from 0 to 110 degrees in 0.7 s, closing back in 0.5
        // s.
        var lidAngle = (float a) => new Vector3(a, 0, 0);
        var open = new AnimationClip(OpenClip, OpenSeconds);
        open.Track("Lid", AnimatedProperty.LocalEulerAngles).Key(0, lidAngle(0)).Key(OpenSeconds, lidAngle(LidOpenAngle));
        // The event sits at the very end of the clip, so that OnBoxOpened marks a fully open lid;
        // closing does the same with OnBoxClosed.
        open.AddEvent(OpenSeconds, nameof(ShopBoxAnimationEventListener.OnBoxOpened));
        var shut = new AnimationClip(CloseClip, CloseSeconds);
        shut.Track("Lid", AnimatedProperty.LocalEulerAngles).Key(0, lidAngle(LidOpenAngle)).Key(CloseSeconds, lidAngle(0));
        shut.AddEvent(CloseSeconds, nameof(ShopBoxAnimationEventListener.OnBoxClosed));
        // Two equal keys hold the lid at 110 degrees, so the clip is a pose without movement.
        var pose = new AnimationClip(OpenedPose, 0.01f);
        pose.Track("Lid", AnimatedProperty.LocalEulerAngles).Key(0, lidAngle(LidOpenAngle)).Key(0.01f, lidAngle(LidOpenAngle));
        animator.AddClip(open, ShopBoxAnimator._openBox);
        animator.AddClip(shut, ShopBoxAnimator._closeBox);
        animator.AddClip(pose);
        // The pose without a trigger: open, as the shop looks when it comes back from another window.
        animator.Play(OpenedPose);
        var boxAnimator = boxObject.AddComponent<ShopBoxAnimator>();
        boxAnimator._boxAnimator = animator;
        box._shopBoxAnimator = boxAnimator;
        // Carries the two methods the clip events name, on the same object as the animator.
        boxObject.AddComponent<ShopBoxAnimationEventListener>();

        var flash = world.AddComponent<ShopFlashButtonEffectUI>();
        // Bait and hook stay out of this list: they are the two set to bounce above.
        flash._listButtons = new List<ShopBoxButton> { buttons["_buttonFishingRod"], buttons["_buttonFishline"], buttons["_buttonBobber"], buttons["_buttonMap"] };
        var wave = world.AddComponent<ShopBounceButtonEffect>();
        wave._listElements = bounces;

        // A tap lands on the flat picture, not on the box, so this component gets both the picture
        // and the camera that drew it.
        var taps = root.AddComponent<ShopBoxButtonEvent>();
        taps._uiCamera = camera;
        taps._view = view;

        // Has to stay last: an object added to the world afterwards would miss the layer, and the
        // camera would not draw it.
        world.SetLayerRecursively(ShopBoxArt.Layer);
    }

    /// <summary>Each compartment's models: turned to lie along it and sized to fit (the catalogue's shop scale comes on top).</summary>
    private static void FitSpawns(Dictionary<string, ShopBoxButton> buttons)
    {
        // Scale and rotation are replaced, but the offset is added to the spawn's place. The rod's
        // mount thus ends at 0.02 + 0.12 = 0.14 above the tray floor, and a second call would
        // shift it again.
        void Fit(string name, float scale, Vector3 euler, Vector3 offset)
        {
            var spawn = buttons[name].transform.Find(ShopBoxArt.SpawnName)!;
            spawn.localScale = Vector3.One * scale;
            spawn.localRotation = MathEx.FromEulerDegrees(euler);
            spawn.localPosition += offset;
        }
        Fit("_buttonFishingRod", 3.6f, new Vector3(0, 0, 90), new Vector3(1.5f, 0.12f, 0.1f));
        Fit("_buttonFishline", 1f, Vector3.Zero, Vector3.Zero);
        Fit("_buttonBobber", 1f, Vector3.Zero, Vector3.Zero);
    }

    /// <summary>
    /// Makes a child object with one mesh; the material is assigned as shared, so callers passing
    /// the same one get parts that change together.
    /// </summary>
    private static MeshRenderer Renderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var r = new GameObject(name, parent).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }
}
