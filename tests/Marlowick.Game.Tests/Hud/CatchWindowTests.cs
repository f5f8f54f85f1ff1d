/*
 * Lands a test fish in a booted game and checks what the catch window shows, and what the click
 * that closes it sends, saves and puts back on the display. The constructor registers the fish and
 * line before Boot, then wraps the factory and save services so that their calls and four bus
 * events share one journal in order. Tests that need a fish call LandFish, clear the journal,
 * click a button, compare the journal and read the save file back. The barrel test opens its
 * window through the window service instead.
 */
using System.Globalization;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Marlowick.Game.Tests.Windows;

namespace Marlowick.Game.Tests.Hud;

/// <summary>
/// The catch windows in the booted game (real catalogue of windows and words, real save file), with one
/// test fish in the first lake, struck on its strongest nibble.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CatchWindowTests : IDisposable
{
    private readonly GameTestHost _game;
    private readonly Journal _journal = new();
    /// <summary>
    /// Captured by the field initialiser, so it holds the culture from before the constructor
    /// switches to en-US; Dispose puts it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public CatchWindowTests()
    {
        // The expected texts are written with a decimal point ("1.23 kg"), which a culture with a
        // decimal comma would break.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // Booting is held back so that the fish and line below are registered by the time the game
        // loads its catalogue.
        _game = new GameTestHost(seed: 4242, boot: false);
        // Stand-ins at the catalogue's own paths: a carp that takes bread in the first lake, a line that holds it.
        Resources.RegisterGenerated("StaticData/Fishes/02_Carp", () => new FishStaticData
        {
            _idFish = FishID.Carp, _orderNoForTrophyList = 1, _fishName = "Carp", _minWeight = 1000, _maxWeight = 1400, _minLength = 38, _maxLength = 44,
            _price = 30, _timeBait = 8, _levelsLive = new List<LevelID> { LevelID.Level_Europe_1 }, _baitIDs = new List<BaitID> { BaitID.Bread },
        });
        Resources.RegisterGenerated("StaticData/FishLines/Fishline1", () => new FishlineStaticData
        {
            _idFishLine = Codebase.Fishline.FishLineID.Fishline1, _maxWeight = 20000, _rating = 1,
        });
        _game.Boot();
        _game.RunUntilFishing();
        WindowTestKit.WaitForCurtain(_game);
        Data.StoredData.gameData.countTryBeforeShowADS = 1000;
        var services = AllServices.Container;
        // The wrapper can only be made after Boot, because it encloses the service the game has
        // registered. It passes on the name of the called member, and just the two display calls
        // are kept.
        services.RegisterSingle(Recorder<IGameFactory>.Wrap(services.Single<IGameFactory>()!, n =>
        {
            if (n is nameof(IGameFactory.ShowUIControl) or nameof(IGameFactory.HideUIControl)) _journal.Add(n);
        }));
        // The text is put together at the moment of the call, so the line shows the keep-net and
        // bait as they stood around the save. That is how the tests tell that the fish or the bait
        // was booked before saving.
        services.RegisterSingle(Recorder<ISaveLoadService>.Wrap(services.Single<ISaveLoadService>()!, n =>
            _journal.Add($"{n} keep-net {Data.StoredData.gameData.fishData.GetFishWeight(_landed):0} g, bait {Baits}")));
        foreach (var id in new[] { EventID.GetCathedFish, EventID.FreeFish, EventID.SeeADSBarel, EventID.DontWantSeeADS })
            Bus.SubscribeToEvent(id, () => _journal.Add(id.ToString()));
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _game.Dispose();
    }

    private static IEventBusService Bus => GameTestHost.Service<IEventBusService>();
    private static IPersistentDataService Data => GameTestHost.Service<IPersistentDataService>();
    /// <summary>
    /// Names the fish whose weight the save recorder reports. A test that keeps its catch sets it
    /// before clicking, since the recorder reads it when the save happens.
    /// </summary>
    private FishID _landed = FishID.Carp;

    private static int Baits => Data.StoredData.gameData.baitData.GetCountSelectedBait();

    /// <summary>Strikes on the frame after the first strength-12 nibble, as a player would, and waits for the caught-fish window.</summary>
    private CatchedFishInfoWindow LandFish()
    {
        bool strong = false, struck = false;
        // The flag latches: a later, weaker reading does not clear it, so the strike still follows
        // once the strength has reached 12 a single time.
        void OnStrength(float v) => strong |= v >= 12;
        Data.StoredData.gameSettingsData.isIndicatorBite = true;
        Bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, OnStrength);
        CatchedFishInfoWindow? window = null;
        bool opened = _game.RunUntil(() =>
        {
            // The strike is sent from the polling condition, not from the strength handler, so it
            // does not run inside the dispatch of ProgressBarUpdate. The struck flag limits it to
            // one click however many polls follow.
            if (strong && !struck)
            {
                struck = true;
                Bus.SendEvent(EventID.MainButtonClick);
            }
            return (window = EngineObject.FindObjectOfType<CatchedFishInfoWindow>()) != null;
        }, 90);
        // Unsubscribing comes before the assertion, so the handler is off the bus even when no
        // fish was landed.
        Bus.UnsubscribeFromEvent<float>(EventID.ProgressBarUpdate, OnStrength);
        Assert.True(opened, "no fish was landed");
        _game.Step(2);
        return window!;
    }

    /// <summary>
    /// Reads the stored data back from the file on disk, so the tests see what was really written
    /// and not the live object in memory.
    /// </summary>
    private static StoredData ReadSaveFile()
    {
        var file = SaveLoadService.GetFileNameWithPath();
        Assert.True(File.Exists(file));
        return Codebase.Infrastructure.Services.SaveLoad.Nrbf.SaveImage.ReadStoredData(Codebase.Infrastructure.Services.SaveLoad.Nrbf.SaveImage.ReadFile(file));
    }

    /// <summary>
    /// Weight is rounded while length and price are cut: 999.5 g is 0.9995 kg and reads "1.00 kg",
    /// but 39.99 cm reads "39 cm" and 0.5 coins read "0".
    /// </summary>
    [Theory]
    [InlineData(1234f, 41.8f, 37.04f, "1.23 kg", "41 cm", "37")]
    [InlineData(1005f, 39.99f, 30.99f, "1.00 kg", "39 cm", "30")]
    [InlineData(999.5f, 40f, 0.5f, "1.00 kg", "40 cm", "0")]
    public void The_catch_reads_in_kilograms_with_two_decimals_whole_centimetres_and_whole_coins(float grams, float length, float coins,
        string weight, string cm, string price)
    {
        Assert.Equal(weight, CatchedFishInfoWindow.WeightText(grams / 1000f));
        Assert.Equal(cm, CatchedFishInfoWindow.LengthText(length));
        Assert.Equal(price, CatchedFishInfoWindow.PriceText(coins));
    }

    [Fact]
    public void The_window_shows_the_landed_fish_and_keeping_it_saves_the_keep_net_in_the_same_close()
    {
        var window = LandFish();
        var catchData = Data.CatchedFishData!;
        // Must be set before the click, because the recorder looks up this fish's weight during
        // the save.
        _landed = catchData.GetFishID();
        Assert.Equal(CatchedFishInfoWindow.WeightText(catchData.GetWeight()), window._fishWeight!.text);
        Assert.Equal(CatchedFishInfoWindow.LengthText(catchData.GetLength()), window._fishLength!.text);
        Assert.Equal(CatchedFishInfoWindow.PriceText(catchData.GetSummCatch()), window._price!.text);
        Assert.EndsWith(" kg", window._fishWeight.text);
        Assert.Contains("HideUIControl", _journal.Lines);
        // The catch window does not stop the game.
        Assert.DoesNotContain(WindowTestKit.LiveWindows(), w => w.StopsGame);
        // Drops what landing the fish wrote, so the comparison below covers the click alone.
        _journal.Lines.Clear();

        WindowTestKit.Click(_game, (RectTransform)window._buttonGetFish!.transform);
        // The catch holds its weight in kilograms and the keep-net in grams, so 1.2 kg must turn
        // up as 1200 g.
        float grams = catchData.GetWeight() * 1000f;
        // The whole journal is compared, so a second save or a changed order fails. Bait 9 is the
        // starting 10 less the one used for this fish.
        Assert.Equal(new[] { "ShowUIControl", "GetCathedFish", $"SaveStoredData keep-net {grams:0} g, bait 9" }, _journal.Lines);
        Assert.Null(EngineObject.FindObjectOfType<CatchedFishInfoWindow>());

        // The display is back with the catch's value flashing by the coins.
        var flash = EngineObject.FindObjectOfType<CoinsTrophyUI>()!._textCoins!;
        Assert.True(flash.gameObject.activeInHierarchy);
        Assert.Equal(CoinsTrophyUI.AddCoinsText(catchData.GetSummCatch()), flash.text);

        var saved = ReadSaveFile();
        // Compared to two decimals, as the grams come from a floating-point multiplication.
        Assert.Equal(grams, saved.gameData.fishData.GetFishWeight(_landed), 2);
        Assert.Equal(9, saved.gameData.baitData.GetCountSelectedBait());
    }

    [Fact]
    public void Releasing_gives_the_bait_back_and_the_save_holds_no_fish()
    {
        var window = LandFish();
        // Pins the count before the click, so that the 10 further down can only come from the
        // release.
        Assert.Equal(9, Baits);
        _journal.Lines.Clear();
        WindowTestKit.Click(_game, (RectTransform)window._buttonFreeFish!.transform);
        // The save line already reads bait 10, so the bait must be returned before the game saves;
        // otherwise the file would keep 9.
        Assert.Equal(new[] { "ShowUIControl", "FreeFish", "SaveStoredData keep-net 0 g, bait 10" }, _journal.Lines);
        Assert.True(EngineObject.FindObjectOfType<BonusBaitUI>()!._bonusTextObject!.activeInHierarchy);
        Assert.Equal("10", EngineObject.FindObjectOfType<BaitUIButton>()!._baitCountText!.text);
        var saved = ReadSaveFile();
        Assert.Equal(10, saved.gameData.baitData.GetCountSelectedBait());
        Assert.Equal(0, saved.gameData.fishData.GetFishCatchedCount());
    }

    [Theory]
    [InlineData(true, "SeeADSBarel")]
    [InlineData(false, "DontWantSeeADS")]
    public void The_barrel_window_shows_the_display_then_answers_then_closes(bool watch, string answer)
    {
        GameTestHost.Service<Codebase.Infrastructure.Services.Windows.IWindowService>().Open(Codebase.StaticData.Windows.WindowId.CatchedAdsInfoWindow);
        _game.Step(2);
        var window = EngineObject.FindObjectOfType<CatchedADSInfoWindow>()!;
        Assert.NotNull(window);
        Assert.False(window.StopsGame);
        _journal.Lines.Clear();
        WindowTestKit.Click(_game, (RectTransform)(watch ? window._buttonGetADS! : window._buttonFree!).transform);
        // The display call and the answer must be the first two lines, in that order. The save is
        // matched by its opening word only, since its weight and bait figures do not matter here.
        Assert.Equal(new[] { "ShowUIControl", answer }, _journal.Lines.Take(2));
        Assert.StartsWith("SaveStoredData", _journal.Lines[2]);
        Assert.Null(EngineObject.FindObjectOfType<CatchedADSInfoWindow>());
    }
}
