/*
 * Drives the shop's windows through one scripted run and takes a named screenshot of each in three
 * languages. The test hands an iterator to ShopWindowRun, and each yield in it lets the game go on
 * before the next step, so the waits are counted in frames. Windows are opened through the window
 * service, found again among the open ones, photographed and closed before the next opens.
 * Language, coins, item kind and fish are passed through the shared persistent data, which has to
 * be set before the window that shows them is opened.
 */
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.FishPrview;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Play;
using Marlowick.Tests.Shared;
using static Marlowick.Desktop.Tests.GameWindowChecks;

namespace Marlowick.Desktop.Tests.Shop;

/// <summary>
/// The shop's windows drawn in a real window on the manual clock, in English, Japanese and Arabic: the item
/// window of every kind (in use, affordable, locked), the no-money window, the lake carousel of both regions,
/// the coin window, the shop's list and a fish's details with its baits. Screenshots go to
/// $MARLOWICK_SCREENSHOTS/shop (or artifacts/screens/shop).
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class ShopWindowShots
{
    // Frames after a change of the shown texts: a label with new characters gets its glyphs a frame or two later.
    private const int Settle = 3;
    /// <summary>
    /// Nine frames at the run's step of 1/20 s make 0.45 s, which covers the 0.3 s opening pop with
    /// a few frames left for glyphs.
    /// </summary>
    private const int Opened = 9;

    private static readonly SystemLanguage[] Languages = { SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Arabic };

    [WindowFact]
    public void The_shop_windows_are_drawn_in_three_languages()
    {
        var run = new ShopWindowRun("shop");
        // A coarse step: the windows have opened (their pop lasts 0.3 s) within a few drawn frames.
        run.Run("Marlowick shop windows", 1.0 / 20, Script);
        // Fifteen shots per language: five items in use, the affordable and the locked rod,
        // no-money, three of the lake carousel, coins, shop, wait and fish-preview. With three
        // languages that is 45, so a window added to the script has to change this number too.
        Assert.Equal(Languages.Length * 15, run.Shots.Count);
        return;

        // Runs as a local iterator, so its body starts only when the run steps through it; nothing
        // may touch the services before the lake is up.
        IEnumerable<int> Script()
        {
            while (!PlayRunner.LakeIsUp()) yield return 0;
            var windows = Service<IWindowService>();
            var saved = Service<IPersistentDataService>();
            var bus = Service<IEventBusService>();
            foreach (var language in Languages)
            {
                saved.StoredData.languageData.GameLanguage = language;
                // The stored language is changed first, so whatever answers this event already
                // finds the new value.
                bus.SendEvent(EventID.ChangeLocalization);
                // Set again for each language, so that the rod checks below start from the same
                // purse every time.
                saved.StoredData.gameData.coinsData.coinsCount = 1000;
                // The language prefix keeps the shots of the three passes apart, as in
                // "English-item-BAIT-in-use".
                string Name(string what) => $"{language}-{what}";

                foreach (var kind in new[] { ShopKindItem.FISHROD, ShopKindItem.BOBBER, ShopKindItem.FISHLINE, ShopKindItem.HOOK, ShopKindItem.BAIT })
                {
                    // Open receives only a WindowId, so the kind to show has to be in the
                    // persistent data beforehand.
                    saved.ShopItemKindForPreview = kind;
                    windows.Open(WindowId.ShopItem);
                    for (int i = 0; i < Opened; i++) yield return 0;
                    // Single also checks the clean-up: it throws if no item window opened or if an
                    // earlier one is still listed as open.
                    var w = PlayRunner.OpenWindows().OfType<ShopItemWindow>().Single();
                    Shot(Name($"item-{kind}-in-use"));
                    if (kind == ShopKindItem.FISHROD)
                    {
                        w.OnButtonNextClick();
                        for (int i = 0; i < Settle; i++) yield return 0;
                        // A wrong state is added to the run's problems instead of thrown, so the
                        // script still goes on to the remaining shots.
                        if (!w._buttonBuy!.gameObject.activeInHierarchy) run.Problems.Add($"{language}: the second rod shows no Buy button");
                        Shot(Name("item-affordable"));
                        w.OnButtonNextClick();
                        for (int i = 0; i < Settle; i++) yield return 0;
                        if (!w._iconLock!.activeInHierarchy) run.Problems.Add($"{language}: the third rod is not locked");
                        Shot(Name("item-locked"));
                    }
                    w.CloseWindow();
                    yield return 0;
                }

                windows.Open(WindowId.NoMoney);
                for (int i = 0; i < Opened; i++) yield return 0;
                Shot(Name("no-money"));
                // Here the window's type is not asked for, so this must be the one open window of
                // any kind.
                PlayRunner.OpenWindows().Single().CloseWindow();

                windows.Open(WindowId.ShopLocationSelect);
                for (int i = 0; i < Opened; i++) yield return 0;
                Shot(Name("lake-regions"));
                var lakes = PlayRunner.OpenWindows().OfType<ShopLocationSelectWindow>().Single();
                lakes.OnEuropeButtonClick();
                for (int i = 0; i < Settle; i++) yield return 0;
                Shot(Name("lake-europe"));
                lakes.OnAsiaButtonClick();
                for (int i = 0; i < Settle; i++) yield return 0;
                Shot(Name("lake-asia"));
                lakes.CloseWindow();

                windows.Open(WindowId.DonateWindow);
                for (int i = 0; i < Opened; i++) yield return 0;
                Shot(Name("coins"));
                PlayRunner.OpenWindows().Single().CloseWindow();

                windows.Open(WindowId.ShopWithoutAnimation);
                for (int i = 0; i < Opened; i++) yield return 0;
                Shot(Name("shop"));
                PlayRunner.OpenWindows().Single().CloseWindow();

                windows.Open(WindowId.WaitWindow);
                for (int i = 0; i < Opened; i++) yield return 0;
                Shot(Name("wait"));
                PlayRunner.OpenWindows().Single().CloseWindow();

                saved.FishIdForPreview = FishID.Perch;
                windows.Open(WindowId.FishPreview);
                for (int i = 0; i < Opened; i++) yield return 0;
                Shot(Name("fish-preview"));
                // Closed through its own button handler, unlike the others; the two frames after
                // it pass before the next language is set.
                PlayRunner.OpenWindows().OfType<FishPreviewWindow>().Single().OnBtnCloseClick();
                yield return 0;
                yield return 0;
            }
        }

        void Shot(string name) => run.Shot(name);
    }
}
