/*
 * Tests what the game factory builds and hands back, in three classes that each work on a
 * WorldFixture of their own. The first covers the displays, the second the tackle and the catch on
 * a rig its constructor builds, and the third world effects, previews and shop models, where no
 * rig stands unless a test builds one. Tests call the factory and then read the engine objects,
 * the fixture's transforms or its recording services. A replaced or destroyed object leaves the
 * scene only with the frame, so tests that count objects after a replacement step the fixture
 * first.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.FishPrview;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.World;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. That matters here because searches
/// such as FindObjectsOfType look through the shared engine, not through one fixture.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class GameFactoryHudTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test case, so each theory row starts with a new
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly WorldFixture _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<bool, int, int> Huds => new()
    {
        // which display, readers, writers
        { false, 2, 1 },
        { true, 1, 0 },
    };

    /// <summary>
    /// The camera is handed over before the display is made, and the canvas is checked without a
    /// frame in between, so the factory has to connect the two while creating the display.
    /// </summary>
    [Theory]
    [MemberData(nameof(Huds))]
    public void A_new_display_registers_its_saved_data_watchers_and_points_at_the_ui_camera(bool championship, int readers, int writers)
    {
        var uiCamera = new GameObject("UICamera").AddComponent<Camera>();
        _w.Factory.SetUiCamera(uiCamera);
        var hud = championship ? _w.Factory.CreateChampionShipHud() : _w.Factory.CreateHud();

        Assert.NotNull(hud);
        Assert.Equal(readers, _w.Factory.SavedDataReaders.Count);
        Assert.Equal(writers, _w.Factory.SavedDataWriters.Count);
        // A writer must also be registered as a reader. The championship display has no writers,
        // so for that row this check passes over an empty list.
        Assert.All(_w.Factory.SavedDataWriters, w => Assert.Contains(w, _w.Factory.SavedDataReaders));
        var canvas = hud!.GetComponentInChildren<Canvas>()!;
        Assert.Same(uiCamera, canvas.worldCamera);
    }

    [Fact]
    public void A_second_display_replaces_the_first_one_still_standing()
    {
        var first = _w.Factory.CreateHud()!;
        var second = _w.Factory.CreateHud()!;
        // The first display is still in the scene until the frame ends, so the count below would
        // find two canvases without this step.
        _w.Step();
        // The variable still holds a reference. The comparison is true because the engine's
        // equality treats a destroyed object as null, which a plain reference check would not
        // notice.
        Assert.True(first == null);
        Assert.True(second != null);
        Assert.Single(EngineObject.FindObjectsOfType<Canvas>());
    }

    [Fact]
    public void Every_window_button_of_the_display_opens_its_window_through_the_window_service()
    {
        var hud = _w.Factory.CreateHud()!;
        // Passing true includes inactive objects. Without it the hidden button would be missed and
        // the count would be one.
        var buttons = hud.GetComponentsInChildren<OpenWindowButton>(true);
        Assert.Equal(2, buttons.Count);
        // The hidden one was handed the service too: it works once shown.
        buttons.Single(b => !b.gameObject.activeSelf).gameObject.SetActive(true);
        foreach (var b in buttons) b.Button!.onClick.Invoke();
        // The comparison covers order as well as content: the buttons are clicked in hierarchy
        // order, so the shop button has to come before the trophy button.
        Assert.Equal(new[] { WindowId.Shop, WindowId.Trophy }, _w.Windows.Opened);
    }

    [Fact]
    public void Hiding_and_showing_the_controls_toggles_the_latest_display_and_clean_up_forgets_the_watchers()
    {
        var hud = _w.Factory.CreateHud()!;
        _w.Factory.HideUIControl();
        Assert.False(hud.activeSelf);
        _w.Factory.ShowUIControl();
        Assert.True(hud.activeSelf);

        // Cleanup must empty both watcher lists and stop the audio exactly once; a second StopAll
        // call would fail the last check.
        _w.Factory.Cleanup();
        Assert.Empty(_w.Factory.SavedDataReaders);
        Assert.Empty(_w.Factory.SavedDataWriters);
        Assert.Equal(1, _w.Audio.StopAll);
    }
}

[Collection(GameCollection.Name)]
public sealed class GameFactoryTackleTests : IDisposable
{
    private readonly WorldFixture _w = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture already exists when the
    /// rig is built on it.
    /// </summary>
    public GameFactoryTackleTests() => _w.BuildRig();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string> Tackle => new() { "bobber", "hook", "line", "bait" };

    /// <summary>
    /// Pairs a tackle name with the factory call that makes the model and the transform it ends up
    /// under. Line and bait share the hook container. The last arm catches any other name, so a
    /// misspelt row would be tested as bait.
    /// </summary>
    private (Action Init, Transform Holder) For(string what) => what switch
    {
        "bobber" => (_w.Factory.InitBobber, _w.FloatContainer),
        "hook" => (_w.Factory.InitHook, _w.HookMount),
        "line" => (_w.Factory.InitFishLine, _w.HookContainer),
        _ => (_w.Factory.InitBait, _w.HookContainer),
    };

    [Theory]
    [MemberData(nameof(Tackle))]
    public void Making_a_tackle_model_twice_leaves_exactly_one(string what)
    {
        var (init, holder) = For(what);
        init();
        init();
        // The model made first is only gone after the frame; counting before this step would find
        // two.
        _w.Step();
        // Builds the model's name from the row, so "hook" becomes "T.Hook". The name filter is
        // needed because the hook container holds other children too, such as the hook mount.
        var expected = "T." + char.ToUpperInvariant(what[0]) + what[1..];
        Assert.Single(_w.LiveChildren(holder), g => g.name == expected);
    }

    [Fact]
    public void The_bobber_hangs_under_its_holder_and_moves_the_line_holder_to_its_tie_point()
    {
        _w.Factory.InitBobber();
        var bobber = Assert.Single(_w.LiveChildren(_w.FloatContainer));
        // BobberTop is a point in the holder's own space, so it is turned into world space before
        // it is compared with the line holder's world position.
        AssertNear(_w.FloatContainer.TransformPoint(WorldFixture.BobberTop), _w.LineContainer.position);
        Assert.Equal("T.Bobber", bobber.name);
    }

    [Fact]
    public void The_line_takes_its_colour_and_is_drawn_from_the_bobber_top_to_the_hook_as_the_bobber_moves()
    {
        _w.Factory.InitBobber();
        _w.Factory.InitFishLine();
        var line = Assert.Single(_w.LiveChildren(_w.HookContainer), g => g.name == "T.Line");
        Assert.Equal(_w.HookContainer.position, line.transform.position);
        Assert.Equal(Vector3.One, line.transform.localScale);
        var drawer = line.GetComponent<FishingLine>()!;
        var renderer = line.GetComponent<LineRenderer>()!;
        Assert.Equal(new Color(0.9f, 0.2f, 0.1f), renderer.material!.color);

        // The bobber drifts off and dips; the line's top follows it, its bottom stays on the hook.
        var top = _w.FloatContainer.TransformPoint(WorldFixture.BobberTop);
        // No frame has passed since the line was made, so its points must be right from creation
        // and not only after the first update.
        AssertNear(top, drawer.Points[0]);
        _w.Anchor.localPosition = new Vector3(1.5f, 0, -0.8f);
        _w.FloatContainer.localPosition = new Vector3(0, -0.4f, 0);
        _w.Step();
        // The expected shift is the sum of both moves: 1.5 and -0.8 sideways from the anchor, and
        // -0.4 down from the float holder beneath it.
        AssertNear(top + new Vector3(1.5f, -0.4f, -0.8f), drawer.Points[0]);
        AssertNear(_w.HookContainer.position, drawer.Points[1]);

        // Knocked on its side, the bobber carries the tie point round with it.
        _w.FloatContainer.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        _w.Step();
        // The height of the tie point above the rig, taken from the position before the moves. A
        // quarter turn about Z carries up (+Y) to -X, so the offset (0, rise, 0) becomes (-rise,
        // 0, 0) from the holder.
        float rise = top.Y - _w.Rig.transform.position.Y;
        AssertNear(_w.FloatContainer.position + new Vector3(-rise, 0, 0), drawer.Points[0]);
    }

    [Fact]
    public void On_a_lake_with_a_rod_the_line_sags_from_the_rod_tip_to_the_bobber_then_hangs_to_the_hook()
    {
        // An object with this name is what makes the lake one with a rod. It is placed before the
        // line is created, and the line then starts at the tip instead of the bobber.
        var tip = new GameObject(FishingLine.ROD_TIP_NAME).transform;
        tip.position = new Vector3(-10, 8, 0);
        _w.Factory.InitBobber();
        _w.Factory.InitFishLine();
        _w.Step();
        var points = _w.LiveChildren(_w.HookContainer).Single(g => g.name == "T.Line").GetComponent<FishingLine>()!.Points;
        var top = _w.FloatContainer.TransformPoint(WorldFixture.BobberTop);
        AssertNear(tip.position, points[0]);
        AssertNear(top, points[^2]);
        AssertNear(_w.HookContainer.position, points[^1]);
        // The last point is the hook and the one before it the bobber top, so the sagging part
        // ends at index Count - 2 and half of that is its middle. With 10 points the sag runs from
        // 0 to 8 and the middle is 4.
        var middle = points[(points.Count - 2) / 2];
        // A straight line would pass through the average of the two end heights, so the middle
        // point has to lie more than 0.1 below that.
        Assert.True(middle.Y < (tip.position.Y + top.Y) / 2f - 0.1f, $"no sag: {middle}");
    }

    [Fact]
    public void A_new_line_after_a_change_takes_the_new_line_record()
    {
        _w.Factory.InitFishLine();
        _w.Game.fishLineData.AddFishline(FishLineID.Fishline2);
        _w.Game.fishLineData.selectedFishlineID = FishLineID.Fishline2;
        // Ownership, selection and colour are changed before the second InitFishLine, which has to
        // read the selected record again rather than reuse the first line's colour.
        _w.Catalogue.Lines[FishLineID.Fishline2]._fishlineColor = new Color(0.1f, 0.8f, 0.3f);
        _w.Factory.InitFishLine();
        _w.Step();
        var line = Assert.Single(_w.LiveChildren(_w.HookContainer), g => g.name == "T.Line");
        Assert.Equal(new Color(0.1f, 0.8f, 0.3f), line.GetComponent<FishingLine>()!.Color);
    }

    [Fact]
    public void No_bait_left_means_no_bait_model()
    {
        // A count of zero with the entry still present is the case under test: InitBait must make
        // nothing, and IsBaitDestroyed must answer true although no bait was ever destroyed.
        _w.Game.baitData.DictBaits![BaitID.Bread] = 0;
        _w.Factory.InitBait();
        Assert.True(_w.Factory.IsBaitDestroyed());
        _w.Step();
        Assert.DoesNotContain(_w.LiveChildren(_w.HookContainer), g => g.name == "T.Bait");

        _w.Game.baitData.DictBaits[BaitID.Bread] = 1;
        _w.Factory.InitBait();
        Assert.False(_w.Factory.IsBaitDestroyed());
        _w.Factory.DestroyBait("test");
        Assert.True(_w.Factory.IsBaitDestroyed()); // at once, not only after the frame
    }

    /// <summary>
    /// The two sizes are fixed scales, 15 and 100 on each axis, and do not multiply the current
    /// one. Hiding only switches the object off, so the same hook comes back when shown.
    /// </summary>
    [Fact]
    public void The_hook_is_full_size_or_shrunk_and_can_be_hidden()
    {
        _w.Factory.InitHook();
        var hook = Assert.Single(_w.LiveChildren(_w.HookMount));
        _w.Factory.SetHookScaleMin();
        Assert.Equal(new Vector3(15), hook.transform.localScale);
        _w.Factory.SetHookScaleMax();
        Assert.Equal(new Vector3(100), hook.transform.localScale);
        _w.Factory.ShowHideHook(false);
        Assert.False(hook.activeSelf);
        _w.Factory.ShowHideHook(true);
        Assert.True(hook.activeSelf);
    }

    [Fact]
    public void A_caught_fish_or_barrel_hangs_on_the_hook_by_name_and_takes_its_scale()
    {
        _w.Factory.CatchFish(_w.Catalogue.Fishes[FishID.Carp]);
        // The hook mount is a permanent child of the same container, so it is left out to find the
        // catch alone.
        var fish = Assert.Single(_w.LiveChildren(_w.HookContainer), g => g != _w.HookMount.gameObject);
        Assert.Equal("Fish", fish.name);
        _w.Factory.SetCatchedObjectScale(new Vector3(2.5f));
        Assert.Equal(new Vector3(2.5f), fish.transform.localScale);
        Assert.False(_w.Factory.IsCatchedObjectDestroyed());

        _w.Factory.DestroCatchedObject();
        // The factory must report the catch as gone at once. The object itself goes with the
        // frame, which is why the step comes before looking for the barrel; otherwise the fish
        // could be found as well.
        Assert.True(_w.Factory.IsCatchedObjectDestroyed());
        _w.Factory.CatchBarel();
        _w.Step();
        var barrel = Assert.Single(_w.LiveChildren(_w.HookContainer), g => g != _w.HookMount.gameObject);
        Assert.Equal("BarelADS", barrel.name);
    }

    public static TheoryData<bool, float> Hangs => new()
    {
        // fish or barrel, scale
        { true, 0.5f },
        { true, 2.4f },
        { false, 1f },
    };

    [Theory]
    [MemberData(nameof(Hangs))]
    public void A_catch_hangs_below_the_hook_by_its_top_at_any_scale(bool fish, float scale)
    {
        // A unit-long fish with its nose at +Z, or a barrel 0.3 tall, centred on their origin.
        Templates.Register("T.Fish", root => root.AddComponent<MeshRenderer>().mesh = MeshFactory.Box(new Vector3(0.2f, 0.3f, 1f)));
        // Both templates are replaced before anything is caught, so the sizes behind the limits
        // below are known: 1 long for the fish, 0.3 tall for the barrel.
        Templates.Register("T.Barrel", root => root.AddComponent<MeshRenderer>().mesh = MeshFactory.Box(new Vector3(0.3f, 0.3f, 0.3f)));
        if (fish) _w.Factory.CatchFish(_w.Catalogue.Fishes[FishID.Carp]);
        else _w.Factory.CatchBarel();
        _w.Factory.SetCatchedObjectScale(new Vector3(scale));
        var hanging = _w.LiveChildren(_w.HookContainer).Single(g => g != _w.HookMount.gameObject);
        var r = hanging.GetComponent<MeshRenderer>()!;
        var (min, max) = r.mesh!.Bounds();
        // Lists the eight corners of the mesh box in world space. The three bits of i choose the
        // minimum or maximum on X, Y and Z: i = 5 (binary 101) gives maximum X, minimum Y, maximum
        // Z. Going through TransformPoint brings in the scale and the rotation.
        var corners = Enumerable.Range(0, 8).Select(i => hanging.transform.TransformPoint(new Vector3(
            (i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z))).ToList();
        float hook = _w.HookContainer.position.Y;
        Assert.True(corners.Max(c => c.Y) <= hook + 1e-3f, "the catch reaches above the hook");
        // Together with the check above, this pins the top of the catch to the hook: at most a
        // rounding error above it and less than 0.05 times the scale below it, which is 0.12 at
        // scale 2.4.
        Assert.True(corners.Max(c => c.Y) > hook - 0.05f * scale, "the catch does not touch the hook");
        float length = corners.Max(c => c.Y) - corners.Min(c => c.Y);
        // The vertical extent shows how the catch hangs. A fish at scale 2.4 must span 2.28 to
        // 2.64; lying flat it would span only about 0.72. The barrel at scale 1 must span 0.29 to
        // 0.36.
        Assert.InRange(length, (fish ? 0.95f : 0.29f) * scale, (fish ? 1.1f : 0.36f) * scale);
        // The nose direction is a unit vector, so a Y above 0.95 keeps it within about 18 degrees
        // of straight up. The length check alone would also accept a fish hanging nose down.
        if (fish) Assert.True(hanging.transform.TransformDirection(Vector3.UnitZ).Y > 0.95f, "the fish does not hang nose up");
    }

    [Fact]
    public void Holders_show_and_hide_together()
    {
        _w.Factory.ShowHideFishingContainer(false);
        Assert.False(_w.HookContainer.gameObject.activeSelf);
        Assert.False(_w.FishContainer.gameObject.activeSelf);
        _w.Factory.ShowHideFishingContainer(true);
        Assert.True(_w.HookContainer.gameObject.activeSelf);
        Assert.True(_w.FishContainer.gameObject.activeSelf);
    }

    [Fact]
    public void The_rig_nodes_come_back_as_registered()
    {
        Assert.Same(_w.Rig, _w.Factory.GetFishingMainObject());
        Assert.Same(_w.Anchor, _w.Factory.GetAnchorForFloat());
        Assert.Same(_w.FloatContainer, _w.Factory.GetFloatContainer());
        // The rigid body belongs to the float holder, not to the bobber model, so it is available
        // here although no bobber has been made.
        Assert.Same(_w.FloatContainer.gameObject.GetComponent<Rigidbody>(), _w.Factory.GetBobberRigidBody());
    }

    /// <summary>
    /// Compares by distance, because positions that went through several transforms carry rounding
    /// errors that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Unlike the tackle tests, no rig is built up front, so these tests can also check what the
/// factory does before a lake exists.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class GameFactoryWorldTests : IDisposable
{
    private readonly WorldFixture _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_fish_list_of_a_lake_is_a_fresh_list_in_catalogue_order_of_the_fish_living_there()
    {
        _w.Factory.SetCurrentLevel(LevelID.Level_Europe_1);
        var first = _w.Factory.GetFishListForLevel();
        var second = _w.Factory.GetFishListForLevel();
        Assert.NotSame(first, second);
        Assert.Equal(new[] { FishID.Roach, FishID.Carp, FishID.Tench }, first.Select(f => f._idFish));
        // Emptying a returned list must not reach the factory's own data: the next call still has
        // to give three fish.
        first.Clear();
        Assert.Equal(3, _w.Factory.GetFishListForLevel().Count);

        _w.Factory.SetCurrentLevel(LevelID.Level_Europe_2);
        Assert.Equal(new[] { FishID.Perch }, _w.Factory.GetFishListForLevel().Select(f => f._idFish));
        _w.Factory.SetCurrentLevel(LevelID.Level_Asia_6);
        // A lake without fish in the catalogue gives an empty list, not null, so callers can loop
        // over it directly.
        Assert.Empty(_w.Factory.GetFishListForLevel());
    }

    [Theory]
    [InlineData(3f, 0f, 1f)]
    [InlineData(4.2f, -0.7f, -1.3f)]
    [InlineData(-15.81f, 11.98f, 0.17f)]
    public void A_ripple_is_placed_on_the_water_whatever_the_height_asked(float x, float y, float z)
    {
        var ripple = _w.Factory.CreateRippleWaterFX(new Vector3(x, y, z));
        Assert.NotNull(ripple);
        // Only the height is replaced: (4.2, -0.7, -1.3) becomes (4.2, 0, -1.3). The comparison is
        // exact, so X and Z must pass through unchanged.
        Assert.Equal(new Vector3(x, 0, z), ripple!.transform.position);
        Assert.NotNull(ripple.GetComponent<RippleRing>());
    }

    [Fact]
    public void The_splash_lands_under_the_bobber_holder_on_the_water()
    {
        Assert.Null(_w.Factory.CreateWaterSplashFX()); // no lake yet
        _w.BuildRig(new Vector3(6, 0, 0));
        _w.Anchor.localPosition = new Vector3(0.5f, 0, 1f);
        _w.FloatContainer.localPosition = new Vector3(0, -0.3f, 0);
        var splash = _w.Factory.CreateWaterSplashFX();
        // X and Z are the rig's position plus the anchor's offset, 6 + 0.5 and 0 + 1. The holder's
        // dip of -0.3 is dropped so that the splash stays at water height.
        Assert.Equal(new Vector3(6.5f, 0, 1f), splash!.transform.position);
    }

    [Fact]
    public void The_preview_is_made_once_under_its_point_and_reused()
    {
        // The factory finds the parent for the preview by this tag, so the tagged object has to
        // exist before CreatePreview is called.
        var point = new GameObject("PreviewPoint") { tag = Constants.PREVIEW_INITIAL_POINT_TAG };
        point.transform.position = new Vector3(0, -100, 0);
        _w.Factory.CreatePreview();
        var preview = Assert.Single(point.transform.Children).gameObject;
        // Despite its name, DestroyPreview only switches the preview off. The object stays alive
        // for reuse, and GetPreviewController below switches it on again.
        _w.Factory.DestroyPreview();
        Assert.False(preview.activeSelf);
        Assert.True(preview != null);

        var controller = _w.Factory.GetPreviewController();
        Assert.IsType<PreviewStub>(controller);
        Assert.True(preview.activeSelf);
        _w.Factory.CreatePreview();
        Assert.Single(point.transform.Children);
    }

    [Fact]
    public void The_baits_a_fish_takes_are_listed_in_order_one_item_each()
    {
        var container = new GameObject("Baits").transform;
        // Bread is listed twice on purpose: the items must follow the list as it stands, without
        // merging duplicates or sorting.
        _w.Catalogue.Fishes[FishID.Roach]._baitIDs = new List<BaitID> { BaitID.Bread, BaitID.Worm, BaitID.Bread };
        _w.Factory.FillBaitsForFish(FishID.Roach, container, null!);
        var items = container.Children.Select(c => c.gameObject.GetComponent<FishPreviewBaitItem>()!.BaitID);
        Assert.Equal(new[] { BaitID.Bread, BaitID.Worm, BaitID.Bread }, items);
    }

    /// <summary>
    /// Columns are the model, its scale, its rotation in degrees and whether it goes on the shop
    /// layer. The line is the exception and stays on layer 0.
    /// </summary>
    public static TheoryData<string, float, Vector3, bool> ShopModels => new()
    {
        { "line", 1.5f, new Vector3(30, 0, 0), false },
        { "bobber", 2.5f, new Vector3(0, 90, 0), true },
        { "rod", 3f, Vector3.Zero, true },
    };

    [Theory]
    [MemberData(nameof(ShopModels))]
    public void Shop_models_take_their_scale_rotation_and_layer(string what, float scale, Vector3 rotation, bool onShopLayer)
    {
        var parent = new GameObject("Box").transform;
        var model = what switch
        {
            "line" => _w.Factory.CreateFishLineForShop(parent),
            "bobber" => _w.Factory.CreateBobberForShop(parent),
            _ => _w.Factory.CreateFishingRodForShop(parent),
        };
        Assert.NotNull(model);
        Assert.Same(parent, model!.transform.parent);
        Assert.Equal(new Vector3(scale), model.transform.localScale);
        var q = MathEx.FromEulerDegrees(rotation);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored. A value above 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, model.transform.localRotation)) > 0.9999f);
        int layer = onShopLayer ? LayerMask.NameToLayer("ShopItem") : 0;
        // The search for transforms returns the model itself along with its children, hidden ones
        // included, so a layer set only on the root would fail for a model with children.
        Assert.All(model.GetComponentsInChildren<Transform>(true), t => Assert.Equal(layer, t.gameObject.layer));
    }

    [Fact]
    public void The_map_camera_is_not_supported()
    {
        Assert.Throws<NotImplementedException>(() => _w.Factory.ShowMapCamera(true));
    }

    /// <summary>
    /// The names are matched by the switch in the test below. CreateShopModels has no arm of its
    /// own and is handled by the default one.
    /// </summary>
    public static TheoryData<string> AbsentOperations => new()
    {
        "DestroyBait", "DestroCatchedObject", "SetCatchedObjectScale", "ShowHideHook", "SetHookScaleMax", "SetHookScaleMin",
        "DestroyPreview", "ShowHideFishingContainer", "ShowUIControl", "HideUIControl", "InitBobber", "InitHook", "InitFishLine",
        "InitBait", "CatchFish", "CatchBarel", "CreatePreview", "CreateShopModels",
    };

    [Theory]
    [MemberData(nameof(AbsentOperations))]
    public void Operations_on_absent_models_do_nothing(string operation)
    {
        // No lake, no rig, no display and no preview point: nothing to act on.
        var f = _w.Factory;
        // The number of live objects is compared before and after the call, so an operation that
        // quietly creates something fails even if it does not throw.
        int before = EngineRuntime.Current.LiveObjectCount;
        Action act = operation switch
        {
            "DestroyBait" => () => f.DestroyBait(""),
            "DestroCatchedObject" => f.DestroCatchedObject,
            "SetCatchedObjectScale" => () => f.SetCatchedObjectScale(Vector3.One),
            "ShowHideHook" => () => f.ShowHideHook(false),
            "SetHookScaleMax" => f.SetHookScaleMax,
            "SetHookScaleMin" => f.SetHookScaleMin,
            "DestroyPreview" => f.DestroyPreview,
            "ShowHideFishingContainer" => () => f.ShowHideFishingContainer(true),
            "ShowUIControl" => f.ShowUIControl,
            "HideUIControl" => f.HideUIControl,
            "InitBobber" => f.InitBobber,
            "InitHook" => f.InitHook,
            "InitFishLine" => f.InitFishLine,
            "InitBait" => f.InitBait,
            "CatchFish" => () => f.CatchFish(_w.Catalogue.Fishes[FishID.Carp]),
            "CatchBarel" => f.CatchBarel,
            "CreatePreview" => f.CreatePreview,
            _ => () =>
            {
                // An empty catalogue leaves no bobber record to build from, so the factory must
                // return null. The parent object made on the next line is the test's own, which is
                // why the expected count goes up by one.
                _w.Catalogue.Bobbers.Clear();
                Assert.Null(f.CreateBobberForShop(new GameObject("Box").transform));
                before++;
            },
        };
        act();
        Assert.Equal(before, EngineRuntime.Current.LiveObjectCount);
        // With nothing ever created, bait and catch must count as destroyed and the preview
        // controller must be null, whichever operation has just run.
        Assert.True(f.IsBaitDestroyed());
        Assert.True(f.IsCatchedObjectDestroyed());
        Assert.Null(f.GetPreviewController());
    }
}
