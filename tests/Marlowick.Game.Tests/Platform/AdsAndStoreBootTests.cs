/*
 * Boots the whole game through GameTestHost with an ad network or store set to fail, or with both
 * left as they are, and checks what the player would end up with. Each test runs until fishing
 * starts, triggers an ad or purchase through the event bus or purchase service, then steps frames
 * so the outcome can arrive. Results are read from three places: the events heard on the bus, the
 * open overlays and windows, and the coins in the save file on disk.
 */
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Purchase;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.Overlays;

namespace Marlowick.Game.Tests.Platform;

/// <summary>Ads and purchases in the booted game, with the failure settings of the simulated network and store.</summary>
[Collection(GameCollection.Name)]
public sealed class AdsAndStoreBootTests
{
    /// <summary>
    /// Every subscription appends to the same list, so the result shows order and repeats across
    /// different events. It is called after the boot, which keeps start-up events out of the list.
    /// </summary>
    private static List<EventID> Listen(params EventID[] ids)
    {
        var heard = new List<EventID>();
        var bus = GameTestHost.Service<IEventBusService>();
        foreach (var id in ids) bus.SubscribeToEvent(id, () => heard.Add(id));
        return heard;
    }

    /// <summary>
    /// Reads the file rather than the held data, so a coin change that was never saved does not
    /// count.
    /// </summary>
    private static int SavedCoins(GameTestHost game) =>
        SaveImage.ReadStoredData(File.ReadAllBytes(Path.Combine(game.DataDir, SaveLoadService.StoredDataFileName))).gameData.coinsData.coinsCount;

    [Fact]
    public void With_fill_never_a_rewarded_video_ends_as_not_available_and_the_wait_is_closed()
    {
        using var game = new GameTestHost(platform: d => new PlatformOptions { DataDir = d, Offline = true, AdFill = AdFill.Never });
        game.RunUntilFishing();
        game.RunFor(2);
        var heard = Listen(EventID.ShowWait, EventID.CloseWait, EventID.AdsNotAvailable);
        GameTestHost.Service<IEventBusService>().SendEvent(EventID.AdsShowReward, RewardForID.DONATE);
        game.Step(2);
        // The whole list is compared: a second CloseWait, or a close that came after
        // AdsNotAvailable, would fail here.
        Assert.Equal(new[] { EventID.ShowWait, EventID.CloseWait, EventID.AdsNotAvailable }, heard);
        Assert.DoesNotContain(GamePlatform.Current.Overlays.Open, o => o.Modal);
    }

    [Theory]
    [InlineData("StoreInitFails")]
    [InlineData("PurchaseFails")]
    public void With_the_store_failing_a_purchase_ends_with_the_error_window_and_the_coins_unchanged_in_the_save(string failure)
    {
        using var game = new GameTestHost(platform: d => new PlatformOptions { DataDir = d, Offline = true, Failures = PlatformOptions.ParseFailures(failure) });
        game.RunUntilFishing();
        // Saving 40 first gives the file a known balance; a purchase that wrongly went through
        // would make it differ.
        GameTestHost.Service<IPersistentDataService>().StoredData.gameData.coinsData.coinsCount = 40;
        GameTestHost.Service<ISaveLoadService>().SaveStoredData();
        var heard = Listen(EventID.ShowWait, EventID.CloseWait, EventID.CoinsUpdate);
        GameTestHost.Service<IPurchaseService>().MakePurchase(PurchaseID.Purchase500Coins);
        game.Step();
        // Only PurchaseFails gets as far as a dialog with a buy button; with StoreInitFails
        // nothing is pressed.
        if (failure == "PurchaseFails") Assert.True(GamePlatform.Current.Overlays.Press("buy"));
        game.Step(3);
        // CoinsUpdate is subscribed only to prove its absence.
        Assert.Equal(new[] { EventID.ShowWait, EventID.CloseWait }, heard);
        Assert.Contains(EngineObject.FindObjectsOfType<NoInternetWindow>(), w => !w.IsClosed);
        // Closing a window saves, so the file read below also shows the balance held in memory.
        // ToList takes a snapshot before any window closes.
        foreach (var w in EngineObject.FindObjectsOfType<WindowBase>().Where(w => !w.IsClosed).ToList()) w.CloseWindow();
        game.Step(2);
        Assert.Equal(40, SavedCoins(game));
        if (failure == "StoreInitFails") Assert.Contains(game.Log.Messages, m => m.StartsWith("Purchase init failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void Buying_the_500_pack_in_the_booted_game_puts_500_coins_in_the_save()
    {
        using var game = new GameTestHost(platform: d => new PlatformOptions { DataDir = d, Offline = true });
        game.RunUntilFishing();
        var purchases = GameTestHost.Service<IPurchaseService>();
        Assert.Equal("$3.99", purchases.GetPurchasePrice(PurchaseID.Purchase500Coins));
        purchases.MakePurchase(PurchaseID.Purchase500Coins);
        game.Step();
        Assert.NotNull(GamePlatform.Current.Overlays.Top(OverlayKind.StoreDialog));
        Assert.True(GamePlatform.Current.Overlays.Press("buy"));
        game.Step(2);
        // No save is requested here, so the purchase itself must have written the coins.
        Assert.Equal(500, SavedCoins(game));
    }
}
