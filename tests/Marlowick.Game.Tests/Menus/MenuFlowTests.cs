/*
 * Plays three whole flows in a booted game and checks the saved file as well as the live data.
 * Boot brings a host to the fishing scene, ClickHudButton opens a window through its heads-up
 * button, and SavedFile reads back what the game wrote to disk. The service container and the url
 * opener are static, so the tests share one collection, which xUnit runs one test at a time, and a
 * swapped opener has to be put back.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Trophies;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Marlowick.Game.Tests.Windows;

namespace Marlowick.Game.Tests.Menus;

/// <summary>
/// Whole flows through the real game and its saved file, clicking the real buttons: selling a species on
/// the trophy screen, and choosing Japanese in the settings so that the next run starts in Japanese.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class MenuFlowTests
{
    /// <summary>
    /// Returns only once the fishing scene is reached and the curtain is gone, since the tests
    /// click the screen straight afterwards. A null dataDir leaves the choice of directory to the
    /// host; a given one makes the game start from the files in it. The caller owns the host and
    /// must dispose it.
    /// </summary>
    private static GameTestHost Boot(string? dataDir = null)
    {
        var game = new GameTestHost(dataDir: dataDir);
        game.RunUntilFishing();
        WindowTestKit.WaitForCurtain(game);
        return game;
    }

    private static void ClickHudButton(GameTestHost game, WindowId id)
    {
        var button = EngineObject.FindObjectsOfType<OpenWindowButton>().Single(b => b.WindowId == id);
        WindowTestKit.Click(game, (RectTransform)button.transform);
        game.Step();
    }

    /// <summary>
    /// Reads the file anew at each call, so a test sees what has reached the disk, not the
    /// StoredData object held by the running game.
    /// </summary>
    private static StoredData SavedFile() => SaveImage.ReadStoredData(SaveImage.ReadFile(SaveLoadService.GetFileNameWithPath()));

    [Fact]
    public void Selling_one_species_raises_coins_and_experience_by_the_rows_sum_in_the_saved_file_and_empties_only_that_entry()
    {
        using var game = Boot();
        var data = GameTestHost.Service<IPersistentDataService>().StoredData;
        // The catch of a session: what the fishing loop puts into the keep-net for each kept fish.
        data.gameData.fishData.AddFish(FishID.Carp, 1800);
        data.gameData.fishData.AddFish(FishID.Carp, 700);
        data.gameData.fishData.AddFish(FishID.Perch, 1500);
        int coins = data.gameData.coinsData.coinsCount, xp = data.gameData.xp;
        // Without ads: the gate in front of the list has tests of its own.
        data.gameSettingsData.isAdsEnabled = false;

        ClickHudButton(game, WindowId.Trophy);
        var window = WindowTestKit.LiveWindows().OfType<TrophyWindow>().Single();
        Assert.Single(WindowTestKit.LiveWindows());

        var carp = window.Items.Single(i => i.Fish!._idFish == FishID.Carp);
        // SumSell drops to 0 once the species is sold, so the offer is kept here. The two carp add
        // up to 1800 + 700 = 2500 grams; at a price of 3, say, that is 7.5, rounded to 8 coins.
        int sum = carp.SumSell;
        var price = GameTestHost.Service<IStaticDataService>().ForFish(FishID.Carp)!._price;
        Assert.Equal((int)TropheiItem.SumFor(2500, price), sum);
        // With an offer of 0 the coin and experience checks below would hold even if nothing were
        // paid.
        Assert.True(sum > 0);
        window.GetComponentInChildren<ScrollRect>()!.ScrollIntoView((RectTransform)carp.transform);
        WindowTestKit.Click(game, (RectTransform)carp.ButtonSale!.transform);
        // Lets the coin flight, about a second long, end before the window is closed; the close is
        // what writes the file.
        game.RunFor(1.2);
        WindowTestKit.Click(game, (RectTransform)window.CloseButton!.transform);
        Assert.Empty(WindowTestKit.LiveWindows());

        var saved = SavedFile();
        Assert.Equal(coins + sum, saved.gameData.coinsData.coinsCount);
        Assert.Equal(xp + sum, saved.gameData.xp);
        // Selling keeps the entry and sets its weight to 0, so the species still counts as caught.
        Assert.True(saved.gameData.fishData.IsFishExists(FishID.Carp));
        Assert.Equal(0, saved.gameData.fishData.GetFishWeight(FishID.Carp));
        Assert.Equal(1500, saved.gameData.fishData.GetFishWeight(FishID.Perch));
        var dump = SaveImage.Describe(SaveImage.ReadFile(SaveLoadService.GetFileNameWithPath()));
        Assert.Contains((coins + sum).ToString(System.Globalization.CultureInfo.InvariantCulture), dump, StringComparison.Ordinal);
    }

    [Fact]
    public void The_cross_promotion_referrer_id_is_made_once_and_is_in_the_saved_file_before_the_store_opens()
    {
        // The opener is static and outlives this game, so the former one is kept and put back in
        // the finally block even when an assertion fails.
        var previous = Codebase.UI.Challenge.ApplicationUrl.Opener;
        var opener = new Marlowick.Platform.RecordingUrlOpener();
        Codebase.UI.Challenge.ApplicationUrl.Opener = opener;
        try
        {
            using var game = Boot();
            Service().StoredData.gameSettingsData.amberholdLinkID = "";
            GameTestHost.Service<IWindowService>().Open(WindowId.ChallengeWindow);
            game.Step(2);
            var window = WindowTestKit.LiveWindows().OfType<Codebase.UI.Challenge.ChallengeWindow>().Single();
            WindowTestKit.Click(game, (RectTransform)window._amberhold!._buttonAction!.transform);
            string id = SavedFile().gameSettingsData.amberholdLinkID;
            Assert.True(Guid.TryParseExact(id, "D", out _));
            Assert.EndsWith("=" + id, Assert.Single(opener.Opened), StringComparison.Ordinal);
            game.RunFor(3.2);
            WindowTestKit.Click(game, (RectTransform)window._amberhold._buttonAction.transform);
            Assert.Equal(2, opener.Opened.Count);
            // The second click opens the address again but must keep the id of the first, not make
            // a new one.
            Assert.Equal(id, SavedFile().gameSettingsData.amberholdLinkID);
        }
        finally
        {
            Codebase.UI.Challenge.ApplicationUrl.Opener = previous;
        }

        static IPersistentDataService Service() => GameTestHost.Service<IPersistentDataService>();
    }

    [Fact]
    public void Choosing_japanese_in_the_settings_makes_the_next_run_start_in_japanese()
    {
        string copy;
        using (var game = Boot())
        {
            GameTestHost.Service<IPersistentDataService>().StoredData.languageData.GameLanguage = SystemLanguage.English;
            ClickHudButton(game, WindowId.Settings);
            var window = WindowTestKit.LiveWindows().OfType<SettingsWindow>().Single();
            var dropdown = window._dropDownLanguage!;
            WindowTestKit.Click(game, (RectTransform)dropdown.transform);
            var entry = dropdown.Items.Single(i => i.text!.text == "日本語");
            dropdown.ListCanvas!.GetComponentInChildren<ScrollRect>()!.ScrollIntoView((RectTransform)entry.transform);
            WindowTestKit.Click(game, (RectTransform)entry.transform);
            WindowTestKit.Click(game, (RectTransform)window.CloseButton!.transform);
            Assert.Equal(SystemLanguage.Japanese, SavedFile().languageData.GameLanguage);
            copy = Directory.CreateTempSubdirectory("marlowick-next-run-").FullName;
            // Copies the files after the close has saved them, and while the first host still
            // lives. GetFiles lists only the top directory, so subdirectories are not carried
            // over.
            foreach (var file in Directory.GetFiles(game.DataDir)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        using var next = Boot(copy);
        Assert.Equal(SystemLanguage.Japanese, GameTestHost.Service<IPersistentDataService>().StoredData.languageData.GameLanguage);
        var japanese = GameTestHost.Service<IStaticDataService>().ForFont(SystemLanguage.Japanese)!._FontAsset.Value;
        ClickHudButton(next, WindowId.Settings);
        var settings = WindowTestKit.LiveWindows().OfType<SettingsWindow>().Single();
        Assert.Equal("日本語", settings._dropDownLanguage!.captionText!.text);
        Assert.Same(japanese, settings._dropDownLanguage.captionText.font);
        // Labels without a word have no Japanese text to compare. The NotEmpty check keeps the
        // loop from passing with no labels at all.
        var labels = EngineObject.FindObjectsOfType<AutoSetterText>().Where(l => l._word != null).ToList();
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            Assert.Equal(label._word!._Japanese, label.GetText());
            Assert.Same(japanese, label._text!.font);
        }
    }
}
