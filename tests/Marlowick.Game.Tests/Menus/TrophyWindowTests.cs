/*
 * Checks the trophy list from its arithmetic up to its windows: the offer for a species, the
 * keep-net picture, the rows, the sale with its flying coin, the ad gate in front and the ways out
 * to other windows. Stage fills the keep-net before a window opens, and Row picks the row of one
 * species. A sale runs in two halves: coins, experience and the emptied entry change at once,
 * while the event for the coin displays waits for the landing or for an early close. The file is
 * saved by closing a window, not by selling.
 */
using System.Numerics;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Trophies;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Marlowick.Game.Tests.Windows;

namespace Marlowick.Game.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class TrophyWindowTests
{
    /// <summary>
    /// Grams become kilograms before the price is applied: 1499 grams at 3 give 4.497 and 1501 give
    /// 4.503, on either side of the 4.5 tie, so they round to 4 and 5. A tie can round down to
    /// nothing, as 500 grams at 1 do.
    /// </summary>
    public static TheoryData<float, float, float> Sums() => new()
    {
        // grams, coins per kilogram, coins offered
        { 2500, 3, 8 },      // 7.5: a half goes to the even neighbour, up
        { 1500, 3, 4 },      // 4.5: down
        { 3500, 1, 4 },
        { 2500, 1, 2 },
        { 500, 1, 0 },
        { 1499, 3, 4 },
        { 1501, 3, 5 },
        { 0, 3, 0 },
        { 10000, 3, 30 },
        { 10000, 0.15f, 2 },  // 1.5 in single precision
        // 0.1f × 5 is 0.5 exactly in single precision (0.50000000745 in double, which would round to 1).
        { 100, 5, 0 },
        { 300, 5, 2 },        // 1.5f → 2
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void The_offer_is_the_weight_in_kilograms_times_the_price_in_single_precision_rounded_half_to_even(float grams, float price, float coins)
    {
        Assert.Equal(coins, TropheiItem.SumFor(grams, price));
    }

    /// <summary>
    /// A step begins at its own limit in kilograms, so 2000 grams already show 2 while 6999.9 still
    /// do; from 10000 up the picture stays at 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1999, 0)]
    [InlineData(2000, 2)]
    [InlineData(6999.9f, 2)]
    [InlineData(7000, 7)]
    [InlineData(9999, 7)]
    [InlineData(10000, 10)]
    [InlineData(12000, 10)]
    public void The_keep_net_picture_fills_in_four_steps(float grams, int step)
    {
        Assert.Equal(step, TropheiItem.SadokStep(grams));
    }

    /// <summary>
    /// Clears the net first, so the only species ever caught are those given. A weight of 0 means
    /// caught and sold out: one gram is added and sold, which leaves an entry of weight 0, whereas
    /// a species not listed has no entry. Ads are off by default, or the gate would stand in front
    /// of the list. The caller disposes the stage.
    /// </summary>
    private static MenuStage Stage(bool ads = false, params (FishID Fish, float Grams)[] catches)
    {
        var stage = new MenuStage();
        stage.Data.gameSettingsData.isAdsEnabled = ads;
        var net = stage.Data.gameData.fishData;
        net.DictFishes.Clear();
        foreach (var (fish, grams) in catches)
        {
            if (grams == 0)
            {
                net.AddFish(fish, 1);
                net.SaleFish(fish);
            }
            else net.AddFish(fish, grams);
        }
        return stage;
    }

    private static TropheiItem Row(TrophyWindow window, FishID fish) => window.Items.Single(i => i.Fish!._idFish == fish);

    [Fact]
    public void One_row_per_species_in_trophy_order_with_colour_photos_for_the_species_ever_caught()
    {
        // Covers the states of a row: carp with 2.5 kilograms to sell, tench with a full net,
        // perch sold out and roach never caught.
        using var stage = Stage(false, (FishID.Carp, 2500), (FishID.Perch, 0), (FishID.Tench, 10000));
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        var catalogue = GameTestHost.Service<IStaticDataService>();
        Assert.Equal(catalogue.GetFishList().Select(f => f._idFish), window.Items.Select(i => i.Fish!._idFish));
        // Rows stand one below the other in the list from the first frame.
        var tops = window.Items.Select(i => ((RectTransform)i.transform).GetCanvasRect().y).ToList();
        // Canvas y grows upwards, so rows from top to bottom have falling values.
        Assert.Equal(tops.OrderByDescending(y => y), tops);

        var carp = Row(window, FishID.Carp);
        Assert.Same(catalogue.ForFish(FishID.Carp)!._tropheyColorPhoto.Value, carp.FishImage!.sprite);
        Assert.Equal(TropheiItem.FormatWeight(2.5f), carp.TextWeightValue!.text);
        Assert.True(carp.TextWeightValue.gameObject.activeSelf);
        Assert.Same(carp.Sadok2, carp.SadokImage!.sprite);
        Assert.Same(Row(window, FishID.Tench).Sadok10, Row(window, FishID.Tench).SadokImage!.sprite);

        // Sold out: still the colour photo, but no weight, the nearly empty net and no sale button.
        var perch = Row(window, FishID.Perch);
        Assert.Same(catalogue.ForFish(FishID.Perch)!._tropheyColorPhoto.Value, perch.FishImage!.sprite);
        Assert.False(perch.TextWeightValue!.gameObject.activeSelf);
        Assert.False(perch.ButtonSale!.gameObject.activeSelf);
        Assert.Same(perch.Sadok0, perch.SadokImage!.sprite);

        // Never caught: the black photo and nothing to sell.
        var roach = Row(window, FishID.Roach);
        Assert.Same(catalogue.ForFish(FishID.Roach)!._tropheyBlackPhoto.Value, roach.FishImage!.sprite);
        Assert.False(roach.ButtonSale!.gameObject.activeSelf);
        Assert.Equal(0, roach.currentSumm);
    }

    [Fact]
    public void The_sale_buttons_sum_stands_beside_its_coin_inside_the_button()
    {
        using var stage = Stage(false, (FishID.Carp, 2500));
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        var sale = (RectTransform)Row(window, FishID.Carp).ButtonSale!.transform;
        // Canvas rectangles share one coordinate space, so boxes with different parents can be
        // compared edge by edge.
        var button = sale.GetCanvasRect();
        var coin = ((RectTransform)sale.Find("Coin")!).GetCanvasRect();
        var sum = ((RectTransform)sale.Find("TextSummtValue")!).GetCanvasRect();
        Assert.True(sum.x >= coin.x + coin.width, $"the sum starts at {sum.x}, inside the coin ({coin.x}..{coin.x + coin.width})");
        Assert.True(sum.x + sum.width <= button.x + button.width, "the sum runs out of the button");
    }

    [Fact]
    public void Selling_pays_coins_and_experience_empties_the_entry_flies_the_coin_then_tells_the_coin_displays_once()
    {
        using var stage = Stage(false, (FishID.Carp, 2500));
        // Set before the window opens, so the offer is fixed: 2.5 × 3 = 7.5, a tie that goes to
        // the even 8.
        GameTestHost.Service<IStaticDataService>().ForFish(FishID.Carp)!._price = 3;
        stage.Hear(EventID.CoinsUpdate);
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        var carp = Row(window, FishID.Carp);
        int coins = stage.Data.gameData.coinsData.coinsCount, xp = stage.Data.gameData.xp;
        Assert.Equal("8", carp.TextSummtValue!.text);
        window.GetComponentInChildren<ScrollRect>()!.ScrollIntoView((RectTransform)carp.transform);

        stage.Click(carp.ButtonSale!);
        Assert.Equal(coins + 8, stage.Data.gameData.coinsData.coinsCount);
        Assert.Equal(xp + 8, stage.Data.gameData.xp);
        Assert.True(stage.Data.gameData.fishData.IsFishExists(FishID.Carp));
        Assert.Equal(0, stage.Data.gameData.fishData.GetFishWeight(FishID.Carp));
        Assert.True(carp.IsPlayAnimation);
        Assert.True(carp.CoinImage!.gameObject.activeInHierarchy);
        // Event 10 is CoinsUpdate. The balance is already paid, but the displays are told only
        // when the coin lands.
        Assert.Equal(0, stage.Journal.Count("10"));

        // A second sale during the flight changes nothing.
        carp.OnButtonSellClick();
        Assert.Equal(coins + 8, stage.Data.gameData.coinsData.coinsCount);

        // By 1.05 seconds the coin has landed. The second call has added neither another event nor
        // another sound, and the row now looks like one sold out.
        stage.Game.RunFor(1.05);
        Assert.Equal(1, stage.Journal.Count("10"));
        Assert.Equal(new[] { SoundID.COIN_SLIDE_SOUND }, stage.Audio.Played);
        Assert.False(carp.IsPlayAnimation);
        Assert.False(carp.CoinImage.gameObject.activeSelf);
        Assert.False(carp.ButtonSale!.gameObject.activeSelf);
        Assert.False(carp.TextWeightValue!.gameObject.activeSelf);
        Assert.Same(carp.Sadok0, carp.SadokImage!.sprite);
        Assert.Equal(0, carp.SumSell);
        // Nothing is saved by the sale itself: the close saves.
        Assert.Equal(0, stage.Journal.Count("save"));
        window.CloseWindow();
        Assert.Equal(1, stage.Journal.Count("save"));
    }

    [Fact]
    public void The_flying_coin_passes_over_the_rows_below_and_lands_at_the_bottom_centre()
    {
        using var stage = Stage(false, (FishID.Carp, 2500));
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        var carp = Row(window, FishID.Carp);
        // Kept before the sale, since SellFish moves the coin to the overlay; after landing it
        // must be back under this same parent.
        var home = carp.CoinImageRT!.parent;
        carp.SellFish();
        Assert.Equal("FlightOverlay", carp.CoinImageRT.parent!.gameObject.name);
        // After 59 frames the coin is all but down, within 40 of the target; three more end the
        // flight and take the coin off the overlay.
        stage.Game.Step(59);
        var canvas = carp.CoinImageRT.Canvas!;
        // BottomCentre is a screen position, so the coin's canvas position is converted before the
        // distance is taken.
        var at = canvas.CanvasToScreen(carp.CoinImageRT.PivotInCanvas);
        Assert.True(Vector2.Distance(at, CoinFlight.BottomCentre) < 40, $"coin at {at}");
        stage.Game.Step(3);
        Assert.Same(home, carp.CoinImageRT.parent);
    }

    // Mend: the coins are paid when the sale starts; a window closed in mid-flight must still tell the
    // coin displays, or the heads-up display would keep showing the old balance.
    [Fact]
    public void Closing_the_window_during_the_coin_flight_still_tells_the_coin_displays()
    {
        using var stage = Stage(false, (FishID.Carp, 2500));
        stage.Hear(EventID.CoinsUpdate);
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        var carp = Row(window, FishID.Carp);
        int coins = stage.Data.gameData.coinsData.coinsCount;
        int offer = carp.SumSell;
        Assert.True(offer > 0);
        carp.SellFish();
        // Twenty frames leave the coin in the air, well short of the 59 after which it is near its
        // goal. The 90 after the close run past the usual landing, so a second report would be
        // counted as well.
        stage.Game.Step(20);
        stage.Click(window.CloseButton!);
        stage.Game.Step(90);
        Assert.Equal(1, stage.Journal.Count("10"));
        Assert.Equal(coins + offer, stage.Data.gameData.coinsData.coinsCount);
        // The save comes from the close and is noted ahead of the event.
        Assert.True(stage.Journal.Lines.IndexOf("save") < stage.Journal.Lines.IndexOf("10"), stage.Journal.ToString());
    }

    [Fact]
    public void With_ads_disabled_no_gate_opens()
    {
        using var stage = Stage(false);
        stage.Open<TrophyWindow>(WindowId.Trophy);
        // Gives a gate that opens late one more frame to appear.
        stage.Game.Step();
        Assert.Empty(WindowTestKit.LiveWindows().OfType<NeedADSWindow>());
    }

    [Fact]
    public void With_ads_enabled_the_gate_opens_in_front_and_closing_it_closes_the_trophy_list_too()
    {
        using var stage = Stage(true);
        stage.Hear(EventID.CloseTrophyWindow);
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        var gate = WindowTestKit.LiveWindows().OfType<NeedADSWindow>().Single();
        // Later siblings are drawn over earlier ones, so the higher index puts the gate on top.
        Assert.True(gate.transform.GetSiblingIndex() > window.transform.GetSiblingIndex());
        stage.Click(gate._buttonCloseWindow!);
        Assert.True(gate.IsClosed);
        Assert.True(window.IsClosed);
        Assert.Equal(1, stage.Journal.Count("68"));
        // Closing the gate sends 68, CloseTrophyWindow, and the list closes as well; each of the
        // two windows saves as it closes.
        Assert.Equal(2, stage.Journal.Count("save"));
    }

    [Fact]
    public void The_gate_asks_for_an_interstitial_and_closes_alone_once_it_was_shown()
    {
        using var stage = Stage(true);
        stage.Hear(EventID.ShowInterstitialAD);
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        var gate = WindowTestKit.LiveWindows().OfType<NeedADSWindow>().Single();
        stage.Click(gate._buttonShowAds!);
        Assert.Equal(1, stage.Journal.Count("54"));
        Assert.False(gate.IsClosed);
        // The test answers in place of the ad service: payload 1 means shown. The gate closes
        // within the call, with no frame in between, and the list behind it stays.
        stage.Bus.SendEvent(EventID.InterstitialAdsShowed, 1);
        Assert.True(gate.IsClosed);
        Assert.False(window.IsClosed);
    }

    [Fact]
    public void A_failed_interstitial_shows_the_error_and_leaves_the_gate_open()
    {
        using var stage = Stage(true);
        stage.Open<TrophyWindow>(WindowId.Trophy);
        var gate = WindowTestKit.LiveWindows().OfType<NeedADSWindow>().Single();
        // Payload 0 reports a failure; the error window is looked for a frame later.
        stage.Bus.SendEvent(EventID.InterstitialAdsShowed, 0);
        stage.Game.Step();
        Assert.False(gate.IsClosed);
        Assert.Contains(WindowTestKit.LiveWindows(), w => w.gameObject.name == WindowTemplates.ErrorWarningWindow);
    }

    // Mend: a shown interstitial reports twice (shown, then closed); both in one frame close the gate once.
    [Fact]
    public void Two_shown_reports_in_one_frame_close_the_gate_once_with_one_save_and_one_resume()
    {
        using var stage = Stage(true);
        stage.Open<TrophyWindow>(WindowId.Trophy);
        var gate = WindowTestKit.LiveWindows().OfType<NeedADSWindow>().Single();
        // Drops the lines of the opening, so the counts below belong to the two reports. Both are
        // sent before the frame is stepped, so the second comes when the gate is closed but may
        // not be destroyed yet.
        stage.Journal.Lines.Clear();
        stage.Bus.SendEvent(EventID.InterstitialAdsShowed, 1);
        stage.Bus.SendEvent(EventID.InterstitialAdsShowed, 1);
        stage.Game.Step();
        Assert.True(gate.IsDestroyed);
        Assert.Equal(1, stage.Journal.Count("save"));
        Assert.Equal(1, stage.Journal.Count("24"));
        // The later report of a gate already gone reaches nobody.
        stage.Bus.SendEvent(EventID.InterstitialAdsShowed, 1);
        Assert.Equal(1, stage.Journal.Count("save"));
    }

    [Fact]
    public void The_shop_button_opens_the_shop_and_closes_the_trophy_list()
    {
        using var stage = Stage(false);
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        stage.Click(window._buttonShop!);
        Assert.True(window.IsClosed);
        Assert.Contains(WindowTestKit.LiveWindows(), w => w.gameObject.name == "ShopWindow");
        Assert.True(GameTestHost.Service<IPersistentDataService>().ShowAnimationInShop);
    }

    [Fact]
    public void The_fish_photo_opens_the_preview_of_its_species()
    {
        using var stage = Stage(false, (FishID.Tench, 3000));
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        // Calls the handler directly, without a pointer click, so the row need not be scrolled
        // into view.
        Row(window, FishID.Tench).FishClick();
        Assert.Equal(FishID.Tench, GameTestHost.Service<IPersistentDataService>().FishIdForPreview);
        Assert.Contains(WindowTestKit.LiveWindows(), w => w.gameObject.name == "FishPreviewWindow");
    }

    [Fact]
    public void The_load_indicator_sweeps_up_past_full_and_back_down_until_it_is_hidden()
    {
        using var stage = Stage(false, (FishID.Carp, 2500), (FishID.Perch, 0));
        var window = stage.Open<TrophyWindow>(WindowId.Trophy);
        var carp = Row(window, FishID.Carp);
        carp.ShowLoadProgress();
        Assert.False(carp.ButtonSale!.gameObject.activeSelf);
        Assert.True(carp.LoadIndictor!.gameObject.activeSelf);
        Assert.Equal(0.1f, carp.LoadIndictor.fillAmount, 4);
        var seen = new List<float>();
        // 180 frames are enough for the value to climb past 1 and come back below 0. The raw
        // LoadingValue may leave the range by about one step of 0.1, while fillAmount, which is
        // drawn, stays between 0 and 1.
        for (int i = 0; i < 30 * 6; i++)
        {
            stage.Game.Step();
            seen.Add(carp.LoadingValue);
        }
        // Steps of 0.1 in single precision pass 1 by a hair after nine steps (or by 0.1 with exact tenths).
        Assert.InRange(seen.Max(), 0.99f, 1.11f);
        Assert.InRange(seen.Min(), -0.15f, -0.05f);
        Assert.InRange(carp.LoadIndictor.fillAmount, 0, 1);
        carp.HideLoadProgress();
        // The value must stand still after hiding; half a second would show a sweep still running.
        float stopped = carp.LoadingValue;
        stage.Game.RunFor(0.5);
        Assert.Equal(stopped, carp.LoadingValue);
        Assert.True(carp.ButtonSale.gameObject.activeSelf);
        Assert.False(carp.LoadIndictor.gameObject.activeSelf);

        // A row with nothing to sell has no indicator.
        var perch = Row(window, FishID.Perch);
        perch.ShowLoadProgress();
        Assert.False(perch.LoadIndictor!.gameObject.activeSelf);
    }
}
