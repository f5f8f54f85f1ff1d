/*
 * Drives the lake selection window inside the booted game, from its region popup to buying,
 * applying and loading a lake. Each test gets its own ShopFixture, so the game starts anew for it
 * and is shut down by Dispose. State is judged from two sides: Control asks the window's own
 * predicates about any lake, while Shown reads which control is really active for the lake on
 * display. Some tests press buttons through the pointer and others call the handlers directly,
 * which skips the check that a button is visible. Loading is judged by comparing the selected lake
 * in the saved data with the current level of the game factory, since the two may differ until the
 * shop closes.
 */
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;

namespace Marlowick.Game.Tests.Shop;

/// <summary>The lake window in the booted game: a new game owns only the first European lake.</summary>
[Collection(GameCollection.Name)]
public sealed class LakeWindowTests : IDisposable
{
    private readonly ShopFixture _shop = new();

    public void Dispose() => _shop.Dispose();

    /// <summary>
    /// Assert.Single makes this a check as well as a reader: it fails when no control is active and
    /// when two are active at once.
    /// </summary>
    private static string Shown(ShopLocationSelectWindow w)
    {
        // A missing button turns into null through ?. and is filtered out. activeInHierarchy also
        // drops a control that is switched on under a hidden parent.
        var visible = new[] { ("Applied", w._iconApply), ("Apply", w._buttonApply?.gameObject), ("Locked", w._iconLock), ("Buy", w._buttonBuy?.gameObject) }
            .Where(c => c.Item2 != null && c.Item2.activeInHierarchy).Select(c => c.Item1).ToList();
        return Assert.Single(visible);
    }

    private ShopLocationSelectWindow Open() => _shop.Open<ShopLocationSelectWindow>(WindowId.ShopLocationSelect);

    /// <summary>
    /// Writes ownership straight into the saved data, so no coins are spent, no lake is selected
    /// and the lock chain is not consulted. This lets a test own a late lake without the ones
    /// before it.
    /// </summary>
    private static void Own(params LevelID[] lakes)
    {
        foreach (var lake in lakes) ShopFixture.GameData.levelData.AddLevel(lake);
    }

    [Fact]
    public void Lakes_unlock_in_shop_order_across_both_regions()
    {
        var w = Open();
        // The window opens on the region popup with the lake panel hidden, and choosing a region
        // swaps the two.
        Assert.True(w._popupWindow!.activeSelf);
        Assert.False(w._controlWindow!.activeSelf);
        _shop.Click(w._buttonEurope);
        Assert.False(w._popupWindow.activeSelf);
        Assert.True(w._controlWindow.activeSelf);
        // Owning the first lake puts only the second up for sale; every later one waits for its
        // predecessor.
        Assert.Equal(new[] { "Applied", "Buy", "Locked", "Locked", "Locked", "Locked" }, w.Levels.Select(l => Control(w, l)));

        // The first Asian lake waits for the last European one, whatever the region buttons show.
        w.OnAsiaButtonClick();
        Assert.Equal(0, w.Index);
        Assert.All(w.Levels, l => Assert.Equal("Locked", Control(w, l)));
        // With Europe 2 to 6 added, the whole European part of the chain is owned. That moves the
        // single Buy on to Asia 1, while Asia 2 to 6 still wait. The open window is asked again
        // without being reopened, so its answers follow the saved data.
        Own(LevelID.Level_Europe_2, LevelID.Level_Europe_3, LevelID.Level_Europe_4, LevelID.Level_Europe_5, LevelID.Level_Europe_6);
        Assert.Equal(new[] { "Buy", "Locked", "Locked", "Locked", "Locked", "Locked" }, w.Levels.Select(l => Control(w, l)));
    }

    /// <summary>
    /// The order of the checks decides the answer: a selected lake reads Applied whatever the later
    /// checks would say, and Buy is what remains when a lake is neither owned nor locked.
    /// </summary>
    private static string Control(ShopLocationSelectWindow w, Codebase.StaticData.LevelStaticData l) =>
        w.IsLevelSelected(l) ? "Applied" : w.IsLevelAvailable(l) ? "Apply" : w.IsLevelLocked(l) ? "Locked" : "Buy";

    [Fact]
    public void The_championship_lake_is_outside_the_lock_chain()
    {
        var chain = ShopLocationSelectWindow.LockChain(ShopFixture.Catalogue);
        Assert.DoesNotContain(LevelID.ChampionShip, chain);
        // Six European lakes take places 0 to 5 and six Asian ones places 6 to 11, so the step
        // between the regions lies between places 5 and 6.
        Assert.Equal(12, chain.Count);
        Assert.Equal(LevelID.Level_Europe_6, chain[5]);
        Assert.Equal(LevelID.Level_Asia_1, chain[6]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_Asia_button_shows_a_lock_until_the_last_European_lake_is_owned(bool ownLastEuropean)
    {
        // Ownership is set before the window opens, so the icon is read as the window first draws
        // it. Only the last European lake is added, not lakes 2 to 5, which shows that the icon
        // depends on that one alone.
        if (ownLastEuropean) Own(LevelID.Level_Europe_6);
        var w = Open();
        Assert.Equal(!ownLastEuropean, w._iconLockAsia!.activeSelf);
        // The picture does not block the button.
        _shop.Click(w._buttonAsia);
        Assert.True(w._controlWindow!.activeSelf);
        Assert.Equal(LevelCountry.Asia, w.Shown!.GetLevelCountry());
    }

    [Fact]
    public void Buying_a_lake_selects_it_without_loading_it_and_closing_the_shop_loads_it()
    {
        var w = Open();
        w.OnEuropeButtonClick();
        _shop.Click(w._buttonNext);
        Assert.Equal(LevelID.Level_Europe_2, w.Shown!.GetLevelID());
        // The price is read from the lake itself, so the test holds for any catalogue price and
        // can probe both one coin short and the exact sum.
        int price = w.Shown.GetElementPrice();

        _shop.Coins = price - 1;
        _shop.Click(w._buttonBuy);
        Assert.Contains("NoMoneyWindow", ShopFixture.OpenWindowNames());
        Assert.False(ShopFixture.GameData.levelData.IsLevelExists(LevelID.Level_Europe_2));
        ShopFixture.Single<NoMoneyWindow>().CloseWindow();
        // The step lets the closed window go before the Buy button beneath it is pressed again.
        _shop.Game.Step();

        _shop.Coins = price;
        _shop.Click(w._buttonBuy);
        Assert.Equal(0, _shop.Coins);
        // The list covers the whole test so far, so a single entry also proves that the refused
        // purchase sent none of the noted events.
        Assert.Equal(new[] { "CoinsUpdate" }, _shop.Events);
        Assert.True(ShopFixture.GameData.levelData.IsLevelExists(LevelID.Level_Europe_2));
        Assert.Equal(LevelID.Level_Europe_2, ShopFixture.GameData.levelData.selectedLevelID);
        Assert.Equal("Applied", Shown(w));
        Assert.Equal(Codebase.Infrastructure.Constants.SHOP_ITEM_SELECTED_BACKGROUND_COLOR, w._background!.color);
        // Thirty steps leave room for a load to start. The game must still be in its loop on the
        // first lake although the second is already selected.
        _shop.Game.Step(30);
        Assert.IsType<GameLoopState>(_shop.Game.StateMachine.ActiveState);
        Assert.Equal(LevelID.Level_Europe_1, GameTestHost.Service<IGameFactory>().GetCurrentLevel());

        _shop.Click(w._buttonWindowBack);
        var shop = ShopFixture.Single<ShopWindow>();
        _shop.Click(shop._closeShopButton);
        // The level has to be part of the condition: the game is already in GameLoopState before
        // the load begins, so the state alone would be satisfied at once.
        Assert.True(_shop.Game.RunUntil(() => _shop.Game.StateMachine.ActiveState is GameLoopState
            && GameTestHost.Service<IGameFactory>().GetCurrentLevel() == LevelID.Level_Europe_2, 20));
    }

    [Fact]
    public void Applying_the_loaded_lake_again_leaves_the_shop_close_a_plain_close()
    {
        Own(LevelID.Level_Europe_2);
        var w = Open();
        w.OnEuropeButtonClick();
        w.OnButtonNextClick();
        Assert.Equal("Apply", Shown(w));
        // Selecting lake 2 and then lake 1 again brings the selection back to the lake that is
        // loaded, so closing the shop finds nothing to load. The steps after the close would
        // reveal a load that started anyway.
        w.OnUseClick();
        Assert.Equal(LevelID.Level_Europe_2, ShopFixture.GameData.levelData.selectedLevelID);
        w.OnButtonPrevClick();
        w.OnUseClick();
        w.CloseWindowAndOpenShop();
        _shop.Game.Step();
        ShopFixture.Single<ShopWindow>().OnCloseShopClick();
        _shop.Game.Step(60);
        Assert.Empty(ShopFixture.OpenWindowNames());
        Assert.IsType<GameLoopState>(_shop.Game.StateMachine.ActiveState);
    }

    [Fact]
    public void A_region_without_the_selected_lake_starts_at_its_first_lake_and_the_current_lake_button_goes_to_its_region()
    {
        var w = Open();
        w.OnAsiaButtonClick();
        Assert.Equal(LevelID.Level_Asia_1, w.Shown!.GetLevelID());
        // The first window has to be gone before the next Open, because the fixture's lookup fails
        // when two windows of one type are live.
        w.CloseWindow();
        _shop.Game.Step();
        Own(LevelID.Level_Europe_2, LevelID.Level_Europe_3);
        ShopFixture.GameData.levelData.selectedLevelID = LevelID.Level_Europe_3;
        var fresh = Open();
        // Pressed from the region popup, this button must choose the region as well as the lake.
        // Europe 3 is the third lake of its region, hence index 2.
        _shop.Click(fresh._buttonCurrentLevel!._button);
        Assert.Equal(LevelID.Level_Europe_3, fresh.Shown!.GetLevelID());
        Assert.Equal(2, fresh.Index);
    }

    [Fact]
    public void An_empty_region_shows_no_lake_and_ignores_buy_and_apply()
    {
        var w = Open();
        // Plenty of coins rule out a lack of money as the reason why Buy does nothing.
        _shop.Coins = 100000;
        // The cast gives a country that no lake belongs to, which leaves the window with an empty
        // list.
        w.FillLevelsByCountry((LevelCountry)9);
        Assert.Null(w.Shown);
        Assert.False(w._lakeContent!.activeSelf);
        Assert.False(w._buttonPrev!.gameObject.activeSelf);
        Assert.False(w._buttonNext!.gameObject.activeSelf);
        w.OnBuyClick();
        w.OnUseClick();
        Assert.Equal(100000, _shop.Coins);
        Assert.Equal(LevelID.Level_Europe_1, ShopFixture.GameData.levelData.selectedLevelID);
        Assert.Empty(_shop.Events);
    }

    [Fact]
    public void A_fish_row_opens_the_fish_preview_over_the_lake_window()
    {
        var w = Open();
        w.OnEuropeButtonClick();
        var rows = w._fishListUI!.Rows;
        Assert.Equal(ShopFixture.Catalogue.GetFishesForLevel(LevelID.Level_Europe_1).Count, rows.Count);
        _shop.Click(rows[0].GetComponent<Engine.UI.Button>());
        Assert.Equal(ShopFixture.Catalogue.GetFishesForLevel(LevelID.Level_Europe_1)[0]._idFish, ShopFixture.Data.FishIdForPreview);
        // The preview is laid over the lake window instead of replacing it, so both count as open.
        Assert.Equal(2, Engine.EngineObject.FindObjectsOfType<WindowBase>().Count(x => !x.IsClosed));
        Assert.False(w.IsClosed);
    }
    /// <summary>A lake with seven fish or more ran its last row under the Buy button; every tile stays inside the list.</summary>
    [Fact]
    public void Every_lakes_fish_tiles_fit_inside_the_list_above_the_buttons()
    {
        var w = Open();
        w.OnEuropeButtonClick();
        var grid = (Engine.UI.RectTransform)w._fishListUI!._container!;
        foreach (var lake in ShopFixture.Catalogue.GetLevelsID().Where(l => l != LevelID.ChampionShip))
        {
            // The same list is refilled for each lake, and the count check below fails if rows of
            // the previous lake remain.
            w._fishListUI.FillList(lake);
            var rows = w._fishListUI.Rows.Select(r => (Engine.UI.RectTransform)r.transform).ToList();
            Assert.Equal(ShopFixture.Catalogue.GetFishesForLevel(lake).Count, rows.Count);
            foreach (var row in rows)
            {
                // The position is treated as the tile's top left corner, with y growing more
                // negative downwards, and the size counts only after scaling. For example, a tile
                // at y -100 with height 80 and scale 0.75 ends 160 below the top, which must not
                // exceed the height of the container. Half a unit of slack absorbs rounding.
                float scale = row.localScale.X;
                var p = row.anchoredPosition;
                Assert.True(p.X >= -0.5f && p.X + row.sizeDelta.X * scale <= grid.sizeDelta.X + 0.5f, $"{lake}: a tile at x {p.X} leaves the list");
                Assert.True(p.Y <= 0.5f && -p.Y + row.sizeDelta.Y * scale <= grid.sizeDelta.Y + 0.5f, $"{lake}: a tile at y {p.Y} runs under the buttons");
            }
        }
    }

    /// <summary>
    /// In these cases the scale is 3 divided by the columns, so a row keeps its width, and the fish
    /// stay within two rows. Six fish fill two rows of three at full size. Seven would need a third
    /// row, so they get four columns at 3/4 = 0.75. Nine overflow two rows of four and get five
    /// columns at 3/5 = 0.6. A single fish still gets three columns.
    /// </summary>
    [Theory]
    [InlineData(6, 3, 1f)]
    [InlineData(7, 4, 0.75f)]
    [InlineData(9, 5, 0.6f)]
    [InlineData(1, 3, 1f)]
    public void The_fish_grid_takes_more_smaller_cells_only_when_the_rows_would_not_fit(int fish, int columns, float scale)
    {
        var w = Open();
        Assert.Equal((columns, scale), w._fishListUI!.GridFor(fish));
    }
}
