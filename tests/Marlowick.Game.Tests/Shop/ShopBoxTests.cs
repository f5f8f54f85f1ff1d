/*
 * Exercises the shop window's tackle box as a 3D object: picking compartments by ray, the
 * highlight, the lid animation and the materials that show the player's gear. A tap travels from a
 * point on the compartment through the box's camera to the screen, then through the host's
 * pointer, and the compartment acts only once its highlight has run out. Tests therefore step the
 * game between a tap and its result, or leave the steps out on purpose to look at the time
 * between. Most open the window with ShopWithoutAnimation, which shows the box already open and
 * fires no trigger, so triggers recorded later come from the action under test. Outlined and
 * ModelOf turn the rims drawn for the camera back into the models they belong to.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Shop;

/// <summary>The tackle box in the booted game: taps through its camera, the lid's clips, the digit and the box materials.</summary>
[Collection(GameCollection.Name)]
public sealed class ShopBoxTests : IDisposable
{
    private readonly ShopFixture _shop = new();

    public void Dispose() => _shop.Dispose();

    private ShopWindow OpenShop(WindowId id = WindowId.Shop) => _shop.Open<ShopWindow>(id);

    private static ShopBoxButtonEvent Taps(ShopWindow w) => w.GetComponent<ShopBoxButtonEvent>()!;

    /// <summary>
    /// Aims 0.3 up the compartment's own y axis instead of at its origin. ScreenPointOf may return
    /// no point, and then Value throws and fails the test.
    /// </summary>
    private static Vector2 ScreenOf(ShopWindow w, ShopBoxButton button) =>
        Taps(w).ScreenPointOf(button.transform.TransformPoint(new Vector3(0, 0.3f, 0)))!.Value;

    /// <summary>Taps a compartment where the player sees it, then lets its highlight run out.</summary>
    private void Tap(ShopWindow w, ShopBoxButton? button)
    {
        Assert.NotNull(button);
        _shop.Game.Host.Click(ScreenOf(w, button!));
        // The compartment's action waits for the highlight, so without these steps the next window
        // would not be open yet.
        _shop.Game.Step(30);
    }

    private static ShopBoxButton?[] All(ShopWindow w) =>
        new[] { w._buttonMap, w._buttonHook, w._buttonBait, w._buttonFishline, w._buttonBobber, w._buttonFishingRod };

    [Fact]
    public void A_ray_through_each_compartment_picks_it_and_a_tap_beside_the_box_picks_nothing()
    {
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        foreach (var button in All(w)) Assert.Same(button, Taps(w).Pick(ScreenOf(w, button!)));
        // A spot in the box's own coordinates that lies off the compartments. It goes through the
        // same camera, so a null result comes from the pick and not from a different way of
        // aiming.
        var corner = Taps(w).ScreenPointOf(w._shopBox!.transform.TransformPoint(new Vector3(3.6f, 0, -2.6f)))!.Value;
        Assert.Null(Taps(w).Pick(corner));
    }

    [Theory]
    [InlineData("_buttonFishline", ShopKindItem.FISHLINE)]
    [InlineData("_buttonHook", ShopKindItem.HOOK)]
    [InlineData("_buttonBait", ShopKindItem.BAIT)]
    [InlineData("_buttonBobber", ShopKindItem.BOBBER)]
    [InlineData("_buttonFishingRod", ShopKindItem.FISHROD)]
    public void A_tapped_compartment_opens_the_item_window_of_its_kind_and_pushes_the_shop(string field, ShopKindItem kind)
    {
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        // Attribute arguments must be constants, so the compartment is passed by field name and
        // looked up by reflection. Renaming one of these fields breaks the test only at run time.
        var button = (ShopBoxButton?)typeof(ShopWindow).GetField(field)!.GetValue(w);
        Tap(w, button);
        var item = ShopFixture.Single<ShopItemWindow>();
        Assert.Equal(kind, item.Kind);
        Assert.Equal(new[] { WindowId.ShopWithoutAnimation }, ShopFixture.Data.WindowStack);
        // The item window replaces the shop, and the id on the stack is what brings the shop back
        // later.
        Assert.Equal(new[] { "ShopItemWindow" }, ShopFixture.OpenWindowNames());
    }

    [Fact]
    public void The_outline_shows_on_the_model_until_the_window_changes_and_the_map_opens_the_lakes()
    {
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        var rod = w._buttonFishingRod!;
        Assert.NotNull(rod._background);
        Assert.False(rod.GetOutLine()!.enabled);
        Assert.Empty(Outlined(w));
        // The rod's materials are noted before the tap, to be compared while the rim is showing.
        var look = rod._background!.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterial).ToArray();
        // Clicks directly instead of through Tap, whose thirty steps would run past the highlight
        // and into the window change that the checks below must come before.
        _shop.Game.Host.Click(ScreenOf(w, rod));
        Assert.True(rod.GetOutLine()!.enabled);
        // The box's camera draws a rim round every part of the rod, and the rod keeps its own materials.
        Assert.Equal(rod._background.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh != null), Outlined(w).Select(d => d.Renderer));
        Assert.Equal(look, rod._background.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterial));
        Assert.Equal(new[] { "ShopWindow" }, ShopFixture.OpenWindowNames());

        var again = OpenShopAfterClosingItems();
        Tap(again, again._buttonMap);
        Assert.Equal(new[] { "ShopLocationSelectWindow" }, ShopFixture.OpenWindowNames());
    }

    /// <summary>
    /// Asks for the rims under the culling mask of the box's own camera, so only what that camera
    /// would draw is counted.
    /// </summary>
    private static List<MeshOutline.Draw> Outlined(ShopWindow w) => MeshOutline.DrawsFor(Taps(w)._uiCamera!.cullingMask);

    [Fact]
    public void The_attention_flash_rims_the_models_one_after_another_in_list_order_and_then_none()
    {
        var w = OpenShop(WindowId.Shop);
        var flash = w._boxWorld!.GetComponent<ShopFlashButtonEffectUI>()!;
        var seen = new List<GameObject>();
        // The 240 steps must cover the whole flash, since the last check expects no rim to be
        // left.
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            _shop.Game.Step();
            // One model can have several renderers, so the rims are reduced to distinct models
            // before counting. A rim outside the listed models becomes null and still counts as
            // one, which then breaks the comparison at the end.
            var lit = Outlined(w).Select(d => ModelOf(flash, d.Renderer)).Distinct().ToList();
            Assert.True(lit.Count <= 1, $"frame {frame}: {lit.Count} models rimmed at once");
            // Only a change from the last noted model is recorded. Frames lit A, A, B give A, B,
            // while A, B, A gives three entries, so a model that flashes a second time fails the
            // comparison too.
            if (lit.Count == 1 && (seen.Count == 0 || seen[^1] != lit[0])) seen.Add(lit[0]!);
        }
        var models = flash._listButtons.Select(b => b._background).OfType<GameObject>().ToList();
        Assert.Equal(4, models.Count);
        Assert.Equal(models, seen);
        Assert.Empty(Outlined(w));
    }

    private static GameObject? ModelOf(ShopFlashButtonEffectUI flash, MeshRenderer r) =>
        flash._listButtons.Select(b => b._background).FirstOrDefault(m => m != null && Under(r.transform, m.transform));

    /// <summary>
    /// Climbs from the renderer's own transform to the root, so a renderer sitting on the model
    /// itself counts as under it.
    /// </summary>
    private static bool Under(Transform? t, Transform model)
    {
        for (; t != null; t = t.parent)
            if (t == model) return true;
        return false;
    }

    /// <summary>
    /// Expects a compartment with an item window to have been clicked just before. The first steps
    /// let its highlight end and the item window open, and closing that window brings the shop back
    /// from the stack.
    /// </summary>
    private ShopWindow OpenShopAfterClosingItems()
    {
        _shop.Game.Step(30);
        ShopFixture.Single<ShopItemWindow>().CloseWindow();
        _shop.Game.Step();
        return ShopFixture.Single<ShopWindow>();
    }

    [Fact]
    public void Opening_with_animation_fires_the_open_trigger_and_the_attention_effects_and_without_it_neither()
    {
        var w = OpenShop(WindowId.Shop);
        var animator = w._shopBox!._shopBoxAnimator!._boxAnimator!;
        Assert.Equal(new[] { "OpenBox" }, animator.FiredTriggers);
        _shop.Game.Step(120);
        Assert.Equal(4, w._boxWorld!.GetComponent<ShopFlashButtonEffectUI>()!.Elements.Count);
        // Both ids open a ShopWindow, so the first must be gone before the second is looked up as
        // the only one of its type.
        w.CloseWindow();
        _shop.Game.Step();

        var quiet = OpenShop(WindowId.ShopWithoutAnimation);
        _shop.Game.Step(120);
        Assert.Empty(quiet._shopBox!._shopBoxAnimator!._boxAnimator!.FiredTriggers);
        Assert.Empty(quiet._boxWorld!.GetComponent<ShopFlashButtonEffectUI>()!.Elements);
        // The pose without a trigger is the open box.
        var lid = quiet._shopBox.transform.Find("Lid")!.localRotation;
        // The dot product of two unit quaternions is near 1 or -1 when they describe the same
        // rotation, hence the absolute value. The bound 0.999 allows a difference of about 5
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(lid, MathEx.FromEulerDegrees(ShopBoxTemplates.LidOpenAngle, 0, 0))) > 0.999f);
    }

    [Theory]
    [InlineData(7, 7)]
    [InlineData(10, 10)]
    [InlineData(20, 3)]
    public void The_bait_digit_shows_counts_up_to_ten_and_a_larger_count_leaves_it(int count, int shownDigit)
    {
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        var counter = w._shopBaitCounter!;
        // Sets a known digit first, so the case of 20, which has no picture of its own, can be
        // told apart by the 3 that stays.
        counter.SetCount(3);
        var bait = ShopFixture.GameData.baitData.selectedBaitID;
        ShopFixture.GameData.baitData.DictBaits![bait] = count;
        w.SetBaitCount();
        // The count itself is the index into the materials, so 10 uses the eleventh entry.
        Assert.Same(counter._digitMaterials[shownDigit], counter._renderer!.sharedMaterial);
    }

    [Fact]
    public void The_hook_box_shows_the_chosen_hook_in_its_second_slot_and_the_bait_box_the_chosen_bait()
    {
        // The hook is owned and selected before the window opens, because the box is expected to
        // be dressed by the time Open returns.
        ShopFixture.GameData.hookData.AddHook(HookID.Hook3);
        ShopFixture.GameData.hookData.selectedHookID = HookID.Hook3;
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        // Slot 0 belongs to the tray and must keep its material. Only slot 1 follows the chosen
        // hook.
        var first = w._hookBoxRenderer!.GetMaterial(0);
        var hook = ShopFixture.Catalogue.ForHook(HookID.Hook3)!.GetMaterialForBox();
        Assert.NotNull(hook);
        Assert.Same(hook, w._hookBoxRenderer.GetMaterial(1));
        Assert.NotSame(hook, first);
        Assert.Equal("Tray", first!.name);
        _shop.Game.Step();
        Assert.Same(hook, w._hookBoxRenderer.transform.parent!.Find("HookCard")!.GetComponent<MeshRenderer>()!.sharedMaterial);
        var bait = ShopFixture.Catalogue.ForBait(ShopFixture.GameData.baitData.selectedBaitID)!.GetMaterialForBox();
        Assert.Same(bait, w._baitBoxRenderer!.sharedMaterial);
    }

    [Fact]
    public void Closing_twice_saves_and_shuts_once_and_the_window_goes_when_the_lid_is_down()
    {
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        int closed = 0;
        // Counted by its own subscription because this event is not among those the fixture notes.
        ShopFixture.Bus.SubscribeToEvent(EventID.ShopBoxClosed, () => closed++);
        _shop.Click(w._closeShopButton);
        // The second close comes while the lid is still falling. One CloseBox trigger and one
        // closed event show that it is ignored.
        w.OnCloseShopClick();
        Assert.Equal(new[] { "CloseBox" }, w._shopBox!._shopBoxAnimator!._boxAnimator!.FiredTriggers);
        // The window has to outlive the click, since it carries the box whose lid is still moving.
        Assert.Equal(new[] { "ShopWindow" }, ShopFixture.OpenWindowNames());
        // Compartments and the coin window do nothing while the box shuts.
        w.OnButtonDonateClick();
        w.OnButtonMapClick();
        w.ShowShopItemWindow(ShopKindItem.HOOK);
        Assert.Equal(new[] { "ShopWindow" }, ShopFixture.OpenWindowNames());
        Assert.True(_shop.Game.RunUntil(() => !ShopFixture.OpenWindowNames().Any(), 3));
        Assert.Equal(1, closed);
        Assert.Empty(ShopFixture.Data.WindowStack);
    }

    [Fact]
    public void A_compartment_tapped_as_the_box_starts_to_shut_opens_nothing()
    {
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        // The tap is left without the steps that Tap would add, so its action is still pending
        // when the close begins and has to be dropped.
        _shop.Game.Host.Click(ScreenOf(w, w._buttonBobber!));
        w.OnCloseShopClick();
        Assert.True(_shop.Game.RunUntil(() => !ShopFixture.OpenWindowNames().Any(), 3));
        Assert.Empty(ShopFixture.Data.WindowStack);
    }

    [Fact]
    public void Closing_after_choosing_another_lake_loads_it_when_the_lid_is_down()
    {
        ShopFixture.GameData.levelData.AddLevel(LevelID.Level_Europe_2);
        ShopFixture.GameData.levelData.selectedLevelID = LevelID.Level_Europe_2;
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        w.OnCloseShopClick();
        // Closing alone does not switch the lake at once; the load follows when the box has shut.
        Assert.Equal(LevelID.Level_Europe_1, GameTestHost.Service<IGameFactory>().GetCurrentLevel());
        Assert.True(_shop.Game.RunUntil(() => GameTestHost.Service<IGameFactory>().GetCurrentLevel() == LevelID.Level_Europe_2, 20));
    }

    [Fact]
    public void The_coin_window_hides_the_box_and_its_closing_shows_it_and_opens_it_again()
    {
        // Opening without animation leaves the trigger list empty, so the OpenBox found at the end
        // comes from closing the coin window.
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        _shop.Click(w._buttonDonate);
        _shop.Game.Step();
        Assert.Contains("DonateWindowOpened", _shop.Events);
        Assert.False(w._shopBox!.gameObject.activeSelf);
        ShopFixture.Single<DonateWindow>().CloseWindow();
        _shop.Game.Step();
        Assert.True(w._shopBox.gameObject.activeSelf);
        Assert.Equal(new[] { "OpenBox" }, w._shopBox._shopBoxAnimator!._boxAnimator!.FiredTriggers);
    }

    [Fact]
    public void A_compartment_without_a_model_still_acts_after_the_outline_time_and_a_bounce_one_without_a_bounce_does_nothing()
    {
        var w = OpenShop(WindowId.ShopWithoutAnimation);
        int calls = 0;
        var hook = w._buttonHook!;
        // The counter joins the compartment's click event, which shows when the action fires
        // without depending on a window.
        hook.OnButtonClick += () => calls++;
        // False selects the outline path. The action is still waiting after 6 steps and has fired
        // once after 16.
        hook._useBounceOrOutline = false;
        hook.Click();
        _shop.Game.Step(6);
        Assert.Equal(0, calls);
        _shop.Game.Step(10);
        Assert.Equal(1, calls);
        // True selects the bounce path. With no bounce animation set, the click never reaches the
        // event and the counter stays at 1.
        hook._useBounceOrOutline = true;
        hook._bounceAnimation = null;
        hook.Click();
        _shop.Game.Step(30);
        Assert.Equal(1, calls);
    }
}
