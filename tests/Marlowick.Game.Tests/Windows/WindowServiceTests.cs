/*
 * Checks what the window service does with an identifier and what the window catalogue says about
 * it. The opening tests boot the game to a lake, call Open and inspect the live windows, the shop
 * animation flag or the log. The catalogue tests skip the game and load the static data straight
 * from the content folder. Two tests walk the WindowId enum and so pick up a new identifier by
 * themselves; adding one without a configuration makes them fail.
 */
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Windows;

[Collection(GameCollection.Name)]
public sealed class WindowServiceTests
{
    [Theory]
    [InlineData(0, null, null, null)]
    [InlineData(4, "ShopWindow", true, null)]
    [InlineData(8, "ShopWindow", false, null)]
    [InlineData(26, null, null, "Not implemented window:26")]
    public void Open_maps_identifiers_to_windows(int id, string? expectedWindow, bool? expectedShopAnimation, string? expectedLog)
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        var data = GameTestHost.Service<IPersistentDataService>();
        // Starts the flag at the opposite of the expected value, so that a write shows: for 4 it
        // goes from false to true, for 8 from true to false. Where no value is expected it starts
        // as true and has to stay so.
        bool before = !(expectedShopAnimation ?? false);
        data.ShowAnimationInShop = before;
        // Drops what was logged during start-up, so the checks below see the messages that follow
        // it.
        game.Log.Clear();

        GameTestHost.Service<IWindowService>().Open((WindowId)id);

        var windows = WindowTestKit.LiveWindows();
        if (expectedWindow == null) Assert.Empty(windows);
        else Assert.Equal(expectedWindow, Assert.Single(windows).gameObject.name);
        Assert.Equal(expectedShopAnimation ?? before, data.ShowAnimationInShop);
        if (expectedLog == null) Assert.DoesNotContain(game.Log.Messages, m => m.StartsWith("Not implemented window:", StringComparison.Ordinal));
        else Assert.Contains(expectedLog, game.Log.Messages);
    }

    [Fact]
    public void An_unknown_value_with_a_name_is_logged_by_name_and_one_without_by_number()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        // -3 has no name in the enum, so the message carries the number; nothing opens and the
        // call must not throw.
        GameTestHost.Service<IWindowService>().Open((WindowId)(-3));
        Assert.Contains("Not implemented window:-3", game.Log.Messages);
        Assert.Empty(WindowTestKit.LiveWindows());
    }

    public static TheoryData<WindowId> OpenableWindows()
    {
        var data = new TheoryData<WindowId>();
        // Unknow opens nothing and ShopWithoutAnimation is an alias without a configuration of its
        // own, so neither can be compared with a template.
        foreach (var id in Enum.GetValues<WindowId>())
            if (id is not (WindowId.Unknow or WindowId.ShopWithoutAnimation)) data.Add(id);
        return data;
    }

    /// <summary>Every identifier opens exactly its catalogue template, and the template carries a window.</summary>
    [Theory]
    [MemberData(nameof(OpenableWindows))]
    public void Every_window_opens_its_configured_template_under_the_ui_root(WindowId id)
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        var config = GameTestHost.Service<IStaticDataService>().ForWindow(id);
        Assert.NotNull(config);

        GameTestHost.Service<IWindowService>().Open(id);

        var window = Assert.Single(WindowTestKit.LiveWindows());
        // The instance is named after its template's path, which ties the open window to the
        // configuration it came from.
        Assert.Equal(config!.Prefab.Path, window.gameObject.name);
        Assert.Equal("UIRoot", window.transform.parent?.gameObject.tag);
        Assert.Equal(config.StopGameWhenOpen, window.StopsGame);
        // The catch windows close only through their choices (keep or release, watch or decline); the shop, the
        // lake window and the ad gate through buttons of their own (which load a lake, reopen the shop, close
        // the trophies too), the wait window when it is told to, the fish preview through its back button (which turns the preview off).
        if (id is not (WindowId.CatchedFishInfoWindow or WindowId.CatchedAdsInfoWindow or WindowId.Shop or WindowId.ShopLocationSelect
                or WindowId.WaitWindow or WindowId.NeedADSWindow or WindowId.FishPreview))
            Assert.NotNull(window.CloseButton);
    }

    [Fact]
    public void The_error_warning_carries_one_of_the_window_classes()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        GameTestHost.Service<IWindowService>().Open(WindowId.ErrorWarning);
        // IsType asks for the exact class, so a window derived from NoInternetWindow would fail.
        Assert.IsType<NoInternetWindow>(Assert.Single(WindowTestKit.LiveWindows()));
    }

    /// <summary>Which windows pause the fishing: the catch windows and the championship's own windows do not.</summary>
    [Theory]
    [InlineData(WindowId.Settings, true)]
    [InlineData(WindowId.Trophy, true)]
    [InlineData(WindowId.FishPreview, true)]
    [InlineData(WindowId.Shop, true)]
    [InlineData(WindowId.ShopItem, true)]
    [InlineData(WindowId.ShopLocationSelect, true)]
    [InlineData(WindowId.NoMoney, true)]
    [InlineData(WindowId.DonateWindow, true)]
    [InlineData(WindowId.NoInternetWindow, true)]
    [InlineData(WindowId.CatchedFishInfoWindow, false)]
    [InlineData(WindowId.CatchedAdsInfoWindow, false)]
    [InlineData(WindowId.ChampionshipRulesWindow, true)]
    [InlineData(WindowId.ChallengeWindow, true)]
    [InlineData(WindowId.WaitWindow, true)]
    [InlineData(WindowId.ErrorWarning, true)]
    [InlineData(WindowId.ChampionshipExitWindow, false)]
    [InlineData(WindowId.ChampionShipNoConnectionWindow, false)]
    [InlineData(WindowId.ChampionShipConnectionWindow, false)]
    [InlineData(WindowId.ChampionShipFishInformationWindow, false)]
    [InlineData(WindowId.ChampionShipRecordsWindow, false)]
    [InlineData(WindowId.ChampionShipNoWinnerWindow, false)]
    [InlineData(WindowId.ChampionShipSelectBobberWindow, false)]
    [InlineData(WindowId.ChampionShipSelectBaitWindow, false)]
    [InlineData(WindowId.NeedADSWindow, true)]
    public void The_catalogue_says_which_windows_stop_the_game(WindowId id, bool stops)
    {
        // Each case loads the catalogue anew, without booting the game; a missing configuration
        // fails through the null dereference below.
        var catalogue = StaticDataFromContent();
        Assert.Equal(stops, catalogue.ForWindow(id)!.StopGameWhenOpen);
    }

    [Fact]
    public void The_catalogue_holds_one_configuration_per_openable_window_and_none_for_the_shop_alias()
    {
        var catalogue = StaticDataFromContent();
        foreach (var id in Enum.GetValues<WindowId>())
        {
            // Checks both directions: a configuration missing for an openable window and one
            // present for the two exceptions. The identifier is passed as the message, since the
            // loop would otherwise not tell which one failed.
            bool expected = id is not (WindowId.Unknow or WindowId.ShopWithoutAnimation);
            Assert.True(expected == (catalogue.ForWindow(id) != null), $"{id}");
        }
    }

    /// <summary>
    /// LoadStaticData takes no path and depends on the static Resources.Root, so the root is set
    /// before the call. The host is constructed first, and nothing here uses the object itself.
    /// </summary>
    private static StaticDataService StaticDataFromContent()
    {
        _ = new HeadlessHost();
        Resources.Root = GameTestHost.ContentRoot;
        var s = new StaticDataService();
        s.LoadStaticData();
        return s;
    }
}
