/*
 * Covers the item window that sells and applies bobbers, lines, rods, hooks and baits, each kind
 * with its own list and selection event. OpenItems stores the kind and opens the window; the tests
 * then move with the arrows, buy or apply, and check coins, events and controls. Controls gives
 * the rule's answer for every item at that moment, while Shown reads what is drawn for the current
 * one. Closing takes the next window from the shared WindowStack, so tests that care about the
 * return push an id first. Direct handler calls are used where the button would be hidden and
 * Click would refuse it.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using static Marlowick.Codebase.UI.Windows.ShopItemWindow;

namespace Marlowick.Game.Tests.Shop;

/// <summary>The item window in the booted game: a new game owns and uses the first item of every kind.</summary>
[Collection(GameCollection.Name)]
public sealed class ShopItemWindowTests : IDisposable
{
    private readonly ShopFixture _shop = new();

    public void Dispose() => _shop.Dispose();

    /// <summary>
    /// Pairs each kind that has an item list with the event its selection sends. Lakes are missing
    /// because they have no list in this window.
    /// </summary>
    public static TheoryData<ShopKindItem, EventID> Kinds => new()
    {
        { ShopKindItem.BOBBER, EventID.ChangeBobber },
        { ShopKindItem.FISHLINE, EventID.ChangeFishLine },
        { ShopKindItem.FISHROD, EventID.ChangeFishingRod },
        { ShopKindItem.HOOK, EventID.ChangeHook },
        { ShopKindItem.BAIT, EventID.ChangeBait },
    };

    private static List<Control> Controls(ShopItemWindow w) => w.Items.Select(w.ControlFor).ToList();

    /// <summary>The one control the window shows, read from what is active in it.</summary>
    private static string Shown(ShopItemWindow w)
    {
        var visible = new[] { ("Applied", w._iconApply), ("Apply", w._buttonApply?.gameObject), ("Locked", w._iconLock), ("Buy", w._buttonBuy?.gameObject) }
            .Where(c => c.Item2 != null && c.Item2.activeInHierarchy).Select(c => c.Item1).ToList();
        return Assert.Single(visible);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Items_unlock_in_catalogue_order_and_cost_exactly_their_price(ShopKindItem kind, EventID selectionEvent)
    {
        var w = _shop.OpenItems(kind);
        Assert.Equal(0, w.Index);
        // With five items this expects Applied, Buy and three times Locked. The pattern needs at
        // least two items, as Repeat throws on a negative count.
        Assert.Equal(new[] { Control.Applied, Control.Buy }.Concat(Enumerable.Repeat(Control.Locked, w.Items.Count - 2)), Controls(w));
        Assert.Equal("Applied", Shown(w));
        Assert.Equal(Constants.SHOP_ITEM_SELECTED_BACKGROUND_COLOR, w._background!.color);
        Assert.False(w._btnPrev!.gameObject.activeSelf);

        _shop.Click(w._btnNext);
        Assert.Equal(1, w.Index);
        Assert.Equal("Buy", Shown(w));
        Assert.Equal(Constants.SHOP_ITEM_DEFAULT_BACKGROUND_COLOR, w._background.color);
        // Taken from the item, so the checks below hold for any price in the catalogue.
        int price = w.Items[1].GetElementPrice();
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), w._priceText!.GetText());

        // One coin short: the no-money window, and nothing changes.
        _shop.Coins = price - 1;
        _shop.Click(w._buttonBuy);
        Assert.Contains("NoMoneyWindow", ShopFixture.OpenWindowNames());
        Assert.Equal(price - 1, _shop.Coins);
        Assert.Equal(Control.Buy, w.ControlFor(w.Items[1]));
        Assert.Empty(_shop.Events);
        ShopFixture.Single<NoMoneyWindow>().CloseWindow();
        _shop.Game.Step();

        // Exactly the price: bought, selected, and the coins are gone.
        _shop.Coins = price;
        _shop.Click(w._buttonBuy);
        Assert.Equal(0, _shop.Coins);
        // The order matters: the coins are reported before the new selection. The list also starts
        // here, as the refused purchase and the arrows sent nothing noted.
        Assert.Equal(new[] { "CoinsUpdate", selectionEvent.ToString() }, _shop.Events);
        // When the item is not selected, the expression gives -1 instead of its id and the
        // comparison fails.
        Assert.Equal(w.Items[1].GetElementID(), w.IsElementSelected(w.Items[1]) ? w.Items[1].GetElementID() : -1);
        Assert.Equal("Applied", Shown(w));
        Assert.Equal(Constants.SHOP_ITEM_SELECTED_BACKGROUND_COLOR, w._background.color);
        // The purchase moves the pattern on by one: the old item is owned, the new one in use and
        // the third for sale. At least three items are needed.
        var expected = new[] { Control.Apply, Control.Applied, Control.Buy }.Concat(Enumerable.Repeat(Control.Locked, w.Items.Count - 3));
        Assert.Equal(expected, Controls(w));

        // The first item is owned: applying it goes back to it and sends the selection again.
        _shop.Click(w._btnPrev);
        Assert.Equal("Apply", Shown(w));
        _shop.Click(w._buttonApply);
        Assert.Equal("Applied", Shown(w));
        Assert.Equal(selectionEvent.ToString(), _shop.Events[^1]);
    }

    [Fact]
    public void The_arrows_stop_at_the_ends()
    {
        var w = _shop.OpenItems(ShopKindItem.FISHROD);
        // Two more calls than there are items push well past the end. The handler is called
        // directly because the arrow is hidden there.
        for (int i = 0; i < w.Items.Count + 2; i++) w.OnButtonNextClick();
        Assert.Equal(w.Items.Count - 1, w.Index);
        Assert.True(w._btnPrev!.gameObject.activeSelf);
        Assert.False(w._btnNext!.gameObject.activeSelf);
        for (int i = 0; i < w.Items.Count + 2; i++) w.OnButtonPrevClick();
        Assert.Equal(0, w.Index);
        Assert.False(w._btnPrev.gameObject.activeSelf);
        Assert.True(w._btnNext.gameObject.activeSelf);
    }

    [Fact]
    public void A_used_up_bait_is_bought_again_as_a_pack_of_ten_and_an_earlier_used_up_bait_does_not_lock_the_next()
    {
        var baits = ShopFixture.GameData.baitData;
        // An entry with 0 baits differs from no entry: it records that the bait was bought once,
        // which keeps the next one unlocked.
        baits.DictBaits[BaitID.Bread] = 0;
        baits.DictBaits[BaitID.Worm] = 0;
        baits.selectedBaitID = BaitID.Bread;
        var w = _shop.OpenItems(ShopKindItem.BAIT);
        // Bread: selected but used up; worm: owned but used up; maggot: the one before it was bought once, so not locked.
        Assert.Equal(new[] { Control.Buy, Control.Buy, Control.Buy, Control.Locked }, Controls(w).Take(4));
        Assert.Equal("Buy", Shown(w));
        Assert.True(w._priceObject!.activeSelf);
        Assert.False(w._baitCountObject!.activeSelf);

        _shop.Coins = 1000;
        int price = w.Items[0].GetElementPrice();
        w.OnBuyClick();
        // Buying adds a pack to the empty entry, 0 + 10 = 10, for a single price.
        Assert.Equal(10, baits.GetCountBaits(BaitID.Bread));
        Assert.Equal(1000 - price, _shop.Coins);
        Assert.Equal("Applied", Shown(w));
        // The tags are redrawn only when the item is shown again.
        Assert.True(w._priceObject.activeSelf);
        // Going forward and back shows the bread again, which swaps its price tag for the count.
        w.OnButtonNextClick();
        w.OnButtonPrevClick();
        Assert.False(w._priceObject.activeSelf);
        Assert.True(w._baitCountObject.activeSelf);
        Assert.Equal("10", w._baitCountText!.GetText());

        // A bait with baits left that is not in use shows Apply.
        baits.DictBaits[BaitID.Worm] = 3;
        w.OnButtonNextClick();
        Assert.Equal("Apply", Shown(w));
    }

    [Fact]
    public void Opened_from_the_fish_preview_on_a_bait_it_starts_on_that_bait()
    {
        // The corn is owned but not made the selected bait, so starting on it must come from the
        // preview id.
        ShopFixture.GameData.baitData.AddBait(BaitID.Corn, 4);
        ShopFixture.Data.BaitIdForPreview = BaitID.Corn;
        var w = _shop.OpenItems(ShopKindItem.BAIT);
        Assert.Equal((int)BaitID.Corn, w.Shown!.GetElementID());
        w.CloseWindow();
        _shop.Game.Step();
        // Closing clears the preview id, so it does not decide where a later opening starts.
        Assert.Equal(BaitID.Unknow, ShopFixture.Data.BaitIdForPreview);
    }

    [Fact]
    public void A_start_the_list_does_not_hold_starts_on_the_first_item()
    {
        // An id outside the catalogue stands for a selection the list cannot find. The window
        // falls back to index 0, and as that item is owned but not in use, it shows Apply.
        ShopFixture.GameData.bobberData.selectedBobberID = (BobberID)99;
        var w = _shop.OpenItems(ShopKindItem.BOBBER);
        Assert.Equal(0, w.Index);
        Assert.Equal(w.Items[0].GetElementID(), w.Shown!.GetElementID());
        Assert.Equal("Apply", Shown(w));
    }

    /// <summary>
    /// LAKE is a real kind that has its own window, while 0 and 42 are cast values; all three must
    /// lead to the same empty view.
    /// </summary>
    [Theory]
    [InlineData(ShopKindItem.LAKE)]
    [InlineData((ShopKindItem)0)]
    [InlineData((ShopKindItem)42)]
    public void A_kind_without_a_list_shows_only_the_close_button(ShopKindItem kind)
    {
        var w = _shop.OpenItems(kind);
        Assert.Null(w.Shown);
        Assert.Empty(w.Items);
        Assert.False(w._itemContent!.activeSelf);
        Assert.False(w._btnPrev!.gameObject.activeSelf);
        Assert.False(w._btnNext!.gameObject.activeSelf);
        Assert.True(w.CloseButton!.gameObject.activeInHierarchy);
        // With 5000 coins at hand, an unchanged sum shows that Buy did nothing, and not that money
        // was short.
        int coins = _shop.Coins = 5000;
        w.OnBuyClick();
        w.OnApplyClick();
        w.OnButtonNextClick();
        Assert.Equal(coins, _shop.Coins);
        // Has to be checked before the close button is pressed, since closing an item window sends
        // ShopItemHide, which the fixture notes.
        Assert.Empty(_shop.Events);
        _shop.Click(w.CloseButton);
        Assert.Empty(ShopFixture.OpenWindowNames());
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(WindowId.ShopWithoutAnimation, "ShopWindow")]
    [InlineData(WindowId.FishPreview, "FishPreviewWindow")]
    public void Closing_it_reopens_the_window_on_the_stack(WindowId? pushed, string? reopened)
    {
        // The null case leaves the stack empty, and closing must then open nothing.
        if (pushed != null) ShopFixture.Data.WindowStack.Push(pushed.Value);
        var w = _shop.OpenItems(ShopKindItem.HOOK);
        _shop.Click(w.CloseButton);
        Assert.Equal(reopened == null ? Array.Empty<string>() : new[] { reopened }, ShopFixture.OpenWindowNames());
        // The id is taken off the stack when its window reopens, so a later close cannot return
        // there again.
        Assert.Empty(ShopFixture.Data.WindowStack);
        Assert.Contains("ShopItemHide", _shop.Events);
    }

    [Fact]
    public void The_shop_list_opens_a_kind_and_comes_back_to_it()
    {
        var shop = _shop.Open<ShopWindow>(WindowId.Shop);
        shop.OnButtonFishingRodClick();
        _shop.Game.Step();
        var w = ShopFixture.Single<ShopItemWindow>();
        Assert.Equal(ShopKindItem.FISHROD, w.Kind);
        // The shop was opened with Shop but is remembered as ShopWithoutAnimation, so coming back
        // does not play the opening again.
        Assert.Equal(new[] { WindowId.ShopWithoutAnimation }, ShopFixture.Data.WindowStack);
        _shop.Click(w.CloseButton);
        var back = ShopFixture.Single<ShopWindow>();
        _shop.Click(back._closeShopButton);
        // The window goes when the lid is down.
        _shop.Game.Step(60);
        Assert.Empty(ShopFixture.OpenWindowNames());
    }

    [Fact]
    public void A_lake_change_destroys_the_item_window_without_reopening_and_clears_the_stack()
    {
        // Something is left to return to, so the empty window list at the end shows that the lake
        // change does not use the stack.
        ShopFixture.Data.WindowStack.Push(WindowId.ShopWithoutAnimation);
        _shop.OpenItems(ShopKindItem.HOOK);
        ShopFixture.GameData.levelData.selectedLevelID = Codebase.Level.LevelID.Level_Europe_2;
        GameTestHost.Service<Codebase.Infrastructure.Services.LoadLevel.ILoadLevelService>().LoadLevel(Codebase.Level.LevelID.Level_Europe_2);
        // Waits for the new lake and the running loop together, as the old lake's loop is still
        // active when the load is requested.
        Assert.True(_shop.Game.RunUntil(() => GameTestHost.Service<Codebase.Infrastructure.Factory.IGameFactory>().GetCurrentLevel() == Codebase.Level.LevelID.Level_Europe_2
            && _shop.Game.StateMachine.ActiveState is Codebase.Infrastructure.States.GameLoopState, 20));
        // A few more steps give a window that reopens late the chance to appear and fail the test.
        _shop.Game.Step(5);
        Assert.Empty(ShopFixture.OpenWindowNames());
        Assert.Empty(ShopFixture.Data.WindowStack);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_rating_the_stars_do_not_cover_leaves_the_picture(int rate)
    {
        var go = GameObject.CreateUI("Stars", null);
        var rating = go.AddComponent<RatingUI>();
        rating._ratingImage = go.AddComponent<Image>();
        rating._ratingItems = StarSprites.Strips.ToList();
        // A rating of 3 first puts strip index 2 in place, so a rate outside 1 to 6 can be seen to
        // leave it there.
        rating.SetRaiting(3);
        rating.SetRaiting(rate);
        Assert.Same(StarSprites.Strips[2], rating._ratingImage.sprite);
        // After the ignored rate, the highest one still works and uses index 6 - 1 = 5.
        rating.SetRaiting(6);
        Assert.Same(StarSprites.Strips[5], rating._ratingImage.sprite);
    }
}
