/*
 * Drives the 3D preview in the booted game through its controller, fed touches, wheel and mouse,
 * and the fish and item windows. ShopFixture boots the game and the controller comes from the game
 * factory. The controller shows one model at a time under the anchor _centerSpawn: the joystick
 * turns and lifts the anchor, while a pinch scales the model itself. Touch and pointer input is
 * only queued by the feed, so a game step has to follow before the result is read; OnJoystickMove
 * acts at once.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Preview;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.FishPrview;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Game.Tests.Shop;

namespace Marlowick.Game.Tests.Preview;

/// <summary>The 3D preview in the booted game: what it shows, the joystick, the pinch, the reset, the fish preview window.</summary>
[Collection(GameCollection.Name)]
public sealed class PreviewTests : IDisposable
{
    /// <summary>
    /// Created for each test, as xUnit makes a new instance every time, and disposed with it, so no
    /// model, window or chosen fish carries over.
    /// </summary>
    private readonly ShopFixture _shop = new();

    public void Dispose() => _shop.Dispose();

    private static IGameFactory Factory => GameTestHost.Service<IGameFactory>();

    private static PreviewController Controller()
    {
        var preview = Factory.GetPreviewController();
        return Assert.IsType<PreviewController>(preview);
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The limit of 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    private static bool SameTurn(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.9999f;

    [Fact]
    public void Full_right_for_a_second_turns_by_minus_200_degrees_and_height_stops_after_one_step_past_the_limit()
    {
        var c = Controller();
        c.ShowFishingRod(FishingRodID.FishingRod1);
        _shop.Game.Step();
        float dt = Time.deltaTime;
        // No frame is stepped in the loop, so each call uses the same dt. The expected angle uses
        // frames * dt and not a full second, so rounding the frame count does no harm; at dt =
        // 1/60 it is 60 calls and -200 degrees.
        int frames = (int)MathF.Round(1 / dt);
        for (int i = 0; i < frames; i++) c.OnJoystickMove(new Vector2(1, 0));
        Assert.True(SameTurn(c._centerSpawn!.localRotation, MathEx.FromEulerDegrees(0, -200 * frames * dt, 0)));

        // Clears the turn made above, so the climb starts from height zero.
        c.SetDefaultPositionAndScaleForSpawn();
        float step = PreviewController.MoveUnitsPerSecond * dt;
        int moves = 0;
        // The cap on moves ends the loop if the anchor stops short of the limit; the range check
        // below then fails instead of the test hanging.
        while (c._centerSpawn.localPosition.Y <= c._maxMove && moves < 10000)
        {
            c.OnJoystickMove(new Vector2(0, 1));
            moves++;
        }
        float top = c._centerSpawn.localPosition.Y;
        // One step may pass the limit; then up does nothing and down works.
        Assert.InRange(top, c._maxMove, c._maxMove + step + 1e-4f);
        c.OnJoystickMove(new Vector2(0, 1));
        Assert.Equal(top, c._centerSpawn.localPosition.Y, 5);
        c.OnJoystickMove(new Vector2(0, -1));
        Assert.Equal(top - step, c._centerSpawn.localPosition.Y, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Pushing_right_swings_the_right_end_away_from_the_preview_camera_and_left_brings_it_near(float push)
    {
        var c = Controller();
        c.ShowFish(FishID.Carp);
        _shop.Game.Step();
        var eye = c.GetComponentInChildren<Camera>(true)!.transform;
        // A few pushes keep the turn small, about 20 degrees at 60 frames a second, so the signs
        // checked below cannot flip by turning too far round.
        for (int i = 0; i < 6; i++) c.OnJoystickMove(new Vector2(push, 0));
        // DeltaAngle gives the yaw as a signed angle from zero, so that 340 degrees counts as -20
        // and its sign shows the direction.
        float yaw = MathEx.DeltaAngle(0, MathEx.ToEulerDegrees(c._centerSpawn!.localRotation).Y);
        Assert.Equal(-MathF.Sign(push), MathF.Sign(yaw));
        // Seen through the preview's camera, the anchor's right-hand side goes away (right push) or comes near.
        float away = Vector3.Dot(Vector3.Transform(Vector3.UnitX, c._centerSpawn.rotation), eye.forward);
        Assert.Equal(MathF.Sign(push), MathF.Sign(away));
        // The check on the camera only means something if the camera's right matches the anchor's
        // right; this confirms that the two agree.
        Assert.True(Vector3.Dot(eye.right, c._centerSpawn.parent!.right) > 0.99f, "the camera looks at the anchor from the front");
    }

    [Fact]
    public void The_joystick_does_nothing_without_a_model()
    {
        var c = Controller();
        _shop.Game.Step();
        // Both axes are pushed, so the turn and the height are each shown to stay put while
        // nothing is on show.
        c.OnJoystickMove(new Vector2(1, 1));
        Assert.Equal(Quaternion.Identity, c._centerSpawn!.localRotation);
        Assert.Equal(0, c._centerSpawn.localPosition.Y);
    }

    /// <summary>
    /// The y position is the same for each finger, so the distance between two of them is simply
    /// the difference in x.
    /// </summary>
    private static Touch Finger(int id, float x, TouchPhase phase) => new() { fingerId = id, position = new Vector2(x, 500), phase = phase };

    /// <summary>Two fingers for one frame, at the given x positions.</summary>
    private void Fingers(float a, float b, TouchPhase phase)
    {
        Input.Feed.AddTouch(Finger(1, a, phase));
        Input.Feed.AddTouch(Finger(2, b, phase));
        _shop.Game.Step();
    }

    /// <summary>
    /// The scale at touch down is multiplied by end / start and kept between 1 and 12: 200 / 100
    /// gives 2, 1500 / 100 gives 15 and is held at 12, 10 / 100 gives 0.1 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 2f)]
    [InlineData(100, 1500, 12f)]
    [InlineData(100, 10, 1f)]
    public void A_pinch_scales_what_was_captured_at_touch_down_within_the_limits(float start, float end, float expected)
    {
        var c = Controller();
        c.ShowFishingRod(FishingRodID.FishingRod1);
        // Starting from 1 makes the expected scale equal to the ratio of the distances. It must be
        // set before the fingers go down, since that is when the scale is captured.
        c.Shown!.transform.localScale = Vector3.One;
        Fingers(400, 400 + start, TouchPhase.Began);
        Fingers(400, 400 + end, TouchPhase.Moved);
        Assert.Equal(new Vector3(expected), c.Shown.transform.localScale);
        // Both fingers still: nothing changes.
        c.Shown.transform.localScale = new Vector3(5);
        Fingers(400, 400 + end, TouchPhase.Stationary);
        Assert.Equal(new Vector3(5), c.Shown.transform.localScale);
    }

    /// <summary>
    /// Each wheel notch multiplies by 1.1, so three give 1.331 and thirty would give about 26, held
    /// at 12. A drag adds a hundredth per pixel to the factor: 50 gives 1.5, -25 gives 0.75, -90
    /// gives 0.1 and ends at the lower limit of 1, and 900 gives 10 and ends at 12.
    /// </summary>
    [Theory]
    [InlineData("wheel", 3, 1.5f * 1.331f)]
    [InlineData("wheel", -3, 1.5f / 1.331f)]
    [InlineData("wheel", 30, 12f)]
    [InlineData("ctrl+drag", 50, 1.5f * 1.5f)]
    [InlineData("ctrl+drag", -25, 1.5f * 0.75f)]
    [InlineData("ctrl+drag", -90, 1f)]
    [InlineData("ctrl+drag", 900, 12f)]
    public void The_desktop_pinches_the_model_by_the_wheel_and_by_ctrl_and_drag(string how, float amount, float expected)
    {
        var c = Controller();
        c.ShowFishingRod(FishingRodID.FishingRod1);
        // At 1.5 there is room to shrink before the lower limit of 1, so the -3 and -25 rows test
        // the factor and not the limit.
        c.Shown!.transform.localScale = new Vector3(1.5f);
        var at = new Vector2(270, 480);
        if (how == "wheel")
        {
            Input.Feed.PointerMove(at);
            Input.Feed.ScrollBy(amount);
            _shop.Game.Step(2);
        }
        else
        {
            Input.Feed.KeyDown(KeyCode.LeftControl);
            Input.Feed.Pointer(at, pressed: true);
            _shop.Game.Step();
            Input.Feed.PointerMove(at + new Vector2(amount, 0));
            _shop.Game.Step();
            Input.Feed.Pointer(at + new Vector2(amount, 0), pressed: false);
            Input.Feed.KeyUp(KeyCode.LeftControl);
            _shop.Game.Step();
        }
        Assert.Equal(expected, c.Shown.transform.localScale.X, 4);
        Assert.Equal(c.Shown.transform.localScale.X, c.Shown.transform.localScale.Z);
        // The rod grows about its middle, which stays on the anchor it turns about.
        var (min, max) = c.Shown.GetComponent<MeshRenderer>()!.mesh!.Bounds();
        // The middle of the mesh bounds is in the model's own space, so TransformPoint takes it
        // into the world, scale included, before it is compared with the anchor.
        Assert.True(Vector3.Distance(c._centerSpawn!.position, c.Shown.transform.TransformPoint((min + max) / 2)) < 1e-3f);
        // The gesture over, the model keeps its size.
        _shop.Game.Step(DesktopPinch.WheelIdleFrames + 2);
        Assert.Equal(expected, c.Shown.transform.localScale.X, 4);
    }

    [Fact]
    public void A_pinch_without_a_reference_or_for_a_model_that_appeared_later_scales_nothing()
    {
        var c = Controller();
        c.ShowHook(HookID.Hook1);
        var scale = c.Shown!.transform.localScale;
        // Fingers down on one spot: no distance to divide by.
        Fingers(400, 400, TouchPhase.Began);
        Fingers(400, 600, TouchPhase.Moved);
        Assert.Equal(scale, c.Shown.transform.localScale);
        Assert.True(float.IsFinite(c.Shown.transform.localScale.X));

        // A model shown while the fingers are down has no reference of its own.
        Fingers(400, 500, TouchPhase.Began);
        // The fingers went down on the hook, 100 apart. The move to 300 apart below would triple
        // the bait if the hook's reference were carried over to it.
        c.ShowBait(BaitID.Worm);
        var bait = c.Shown!.transform.localScale;
        Fingers(400, 700, TouchPhase.Moved);
        Assert.Equal(bait, c.Shown.transform.localScale);
        // A third finger stops the pinch.
        Input.Feed.AddTouch(Finger(3, 10, TouchPhase.Moved));
        // The third touch was only queued; the step inside Fingers delivers all three in one
        // frame.
        Fingers(400, 900, TouchPhase.Moved);
        Assert.Equal(bait, c.Shown.transform.localScale);
    }

    [Fact]
    public void Switching_the_preview_off_throws_the_model_away_and_resets_the_anchor()
    {
        var c = Controller();
        c.ShowFishingRod(FishingRodID.FishingRod1);
        var model = c.Shown!;
        // Z gets a value of its own because the reset clears only X and Y; the 0.25 must survive.
        c._centerSpawn!.localPosition = new Vector3(0.5f, 0.7f, 0.25f);
        c._centerSpawn.localRotation = MathEx.FromEulerDegrees(0, 40, 0);
        c._centerSpawn.localScale = new Vector3(2);
        Factory.DestroyPreview();
        _shop.Game.Step();
        Assert.False(EngineObject.IsAlive(model));
        Assert.Equal(new Vector3(0, 0, 0.25f), c._centerSpawn.localPosition);
        Assert.Equal(Quaternion.Identity, c._centerSpawn.localRotation);
        Assert.Equal(Vector3.One, c._centerSpawn.localScale);
        // The same preview comes back.
        Assert.Same(c, Controller());
    }

    [Fact]
    public void A_fish_is_shifted_by_its_centre_marker_turned_side_on_and_replaces_what_was_shown()
    {
        var c = Controller();
        c.ShowHook(HookID.Hook1);
        var hook = c.Shown!;
        c.ShowFish(FishID.Carp);
        _shop.Game.Step();
        Assert.False(EngineObject.IsAlive(hook));
        var fish = c.Shown!;
        var marker = fish.GetComponentInChildren<FishCenter>(true)!;
        Assert.NotNull(marker);
        // The quarter turn about Y swings the marker's Z offset onto X, so the fish is shifted
        // along X by that length. The absolute value makes the shift negative whichever side the
        // marker is on.
        Assert.Equal(-MathF.Abs(marker.transform.localPosition.Z), fish.transform.localPosition.X, 5);
        Assert.True(SameTurn(fish.transform.localRotation, MathEx.FromEulerDegrees(0, -90, 0)));
        // The anchor holds only the fish, so the hook was detached as well as destroyed.
        Assert.Single(c._centerSpawn!.Children);
    }

    [Fact]
    public void Tapping_a_bait_in_the_fish_preview_opens_it_in_the_item_window_and_closing_that_shows_the_fish_again()
    {
        // The window takes its fish from this shared data, so it has to be set before the window
        // opens.
        ShopFixture.Data.FishIdForPreview = FishID.Carp;
        var fishWindow = _shop.Open<FishPreviewWindow>(WindowId.FishPreview);
        _shop.Game.Step();
        var c = Controller();
        // Only fish carry a FishCenter in these checks, so its presence or absence tells whether a
        // fish or a bait is on show.
        Assert.NotNull(c.Shown!.GetComponentInChildren<FishCenter>(true));
        var baits = fishWindow._baitContainer!.GetComponentsInChildren<FishPreviewBaitItem>();
        Assert.NotEmpty(baits);
        var bait = baits[^1];
        _shop.Click(bait._baitButton);
        _shop.Game.Step();
        var items = ShopFixture.Single<ShopItemWindow>();
        Assert.Equal(ShopKindItem.BAIT, items.Kind);
        Assert.Equal((int)bait.BaitID, items.Shown!.GetElementID());
        Assert.Null(c.Shown!.GetComponentInChildren<FishCenter>(true));
        _shop.Click(items.CloseButton);
        _shop.Game.Step();
        var back = ShopFixture.Single<FishPreviewWindow>();
        Assert.NotNull(Controller().Shown!.GetComponentInChildren<FishCenter>(true));
        // Going back to the fish must use up the remembered window; an entry left here would mean
        // that the back button below had somewhere else to return to.
        Assert.Empty(ShopFixture.Data.WindowStack);
        _shop.Click(back._btnBack);
        _shop.Game.Step();
        Assert.Empty(ShopFixture.OpenWindowNames());
        // Closing the last window must also empty the preview, not just hide the window.
        Assert.Null(Controller().Shown);
    }
}
