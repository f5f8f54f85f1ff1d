/*
 * Draws the platform's overlays over the running game and takes a picture of each: toast, review
 * dialog, leaderboard, simulated ads and store dialog. One script runs in a PlatformWindowRun,
 * first over three languages for the achievement screens and then over the game's whole language
 * list for ads and store. After triggering an overlay it waits a few frames, asks Overlays.Top
 * whether it is there, takes the picture and closes it before the next step. Missing overlays are
 * noted in Problems, and the test asserts on them and on the pictures when the run is over.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.Purchase;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Platform;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Platform;
using Marlowick.Platform.Overlays;
using Marlowick.Platform.Review;
using Marlowick.Tests.Shared;
using static Marlowick.Desktop.Tests.GameWindowChecks;

namespace Marlowick.Desktop.Tests.Platform;

/// <summary>
/// The platform's overlays in a real window on the manual clock, in English, Japanese and Arabic: the
/// "achievement unlocked" toast, the review dialog 2 s later, and the leaderboard screen. Screenshots go to
/// $MARLOWICK_SCREENSHOTS/platform (or artifacts/screens/platform).
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class OverlayWindowTests
{
    [WindowFact]
    public void The_toast_the_review_dialog_and_the_leaderboard_screen_are_drawn_above_the_game()
    {
        var run = new PlatformWindowRun("overlay");
        // The options come from a function and take the run's own data folder. 4000 frames at 1/60
        // s allow about 67 s of game time. AdLoadDelay is zero, so the script needs no real wait
        // for an ad.
        run.Run("Marlowick overlay test", 4000, () => new PlatformOptions
        {
            DataDir = run.DataDir, PlayerName = "Ann", ReviewPeriod = TimeSpan.Zero, AdLoadDelay = TimeSpan.Zero,
        }, Script);
        // The script notes problems instead of asserting, so one run reports all the missing
        // overlays together with their pictures.
        Assert.Empty(run.Problems);
        // Three languages with toast, review and leaderboard give 9. The same three with banner,
        // interstitial, rewarded video and store give 12. The other 13 languages show the store
        // alone. This holds for a list of 16 game languages; one more language raises the last
        // number by one.
        Assert.Equal(9 + 12 + 13, run.Shots.Count);
        foreach (var shot in run.Shots) AssertRealFrame(shot);
        return;

        IEnumerable<object?> Script()
        {
            foreach (var wait in PlatformWindowRun.UntilFishing()) yield return wait;
            var overlays = GamePlatform.Current.Overlays;
            var achievements = (AchievementService)Service<IAchievementService>();
            var stored = Service<IPersistentDataService>().StoredData;
            var ids = Service<IStaticDataService>().GetListAchievements().Select(a => a.GetAchievementID()).ToList();
            // The script does no fishing, so it puts each catch into the net and reports it to the
            // achievement service itself, with the same species and weight.
            foreach (var (fish, grams) in new[] { (FishID.Carp, 2345.5f), (FishID.Roach, 412f), (FishID.Bream, 1870f) })
            {
                stored.gameData.fishData.AddFish(fish, grams);
                achievements.CheckAchievement(fish, LevelID.Level_Europe_1, grams);
            }
            // Counts across both branches below, so the languages get ids[1], ids[2] and ids[3], a
            // different achievement each. The list needs at least four entries.
            int i = 0;
            foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Arabic })
            {
                stored.languageData.GameLanguage = language;
                Service<IEventBusService>().SendEvent(EventID.ChangeLocalization);
                // English goes through the game's own service, because its first unlock also asks
                // for the review. The later languages report straight to the platform.
                if (language == SystemLanguage.English) achievements.ReportAchievement(ids[1 + i++]);
                else ShowToast(achievements, ids[1 + i++]);
                for (int f = 0; f < 20; f++) yield return null;
                if (overlays.Top(OverlayKind.Toast) == null) run.Problems.Add($"{language}: no toast");
                run.Shot($"toast-{language}");

                if (language == SystemLanguage.English)
                {
                    // The first unlock asks for the review, which comes 2 s of real time later.
                    int waited = 0;
                    while (overlays.Top(OverlayKind.ReviewDialog) == null && waited++ < 300) yield return null;
                    // Counts from the unlock, including the 20 frames waited for the toast. Two
                    // seconds are 120 frames at 1/60 s, so waited is about 100, and 119 to 124
                    // leaves a little slack. If the dialog never comes, waited ends at 301 and the
                    // 321 is noted here as well.
                    if (20 + waited is < 119 or > 124) run.Problems.Add($"{language}: the review dialog came {20 + waited} frames after the unlock");
                }
                else GamePlatform.Current.Review.LaunchReviewFlow(new ReviewInfo(DateTimeOffset.UtcNow), () => { });
                // Gives a dialog requested just now up to two frames to appear; in English it is
                // normally open already and the loop ends at once. The two frames after the check
                // let it be drawn before the picture.
                for (int f = 0; f < 2 && overlays.Top(OverlayKind.ReviewDialog) == null; f++) yield return null;
                if (overlays.Top(OverlayKind.ReviewDialog) == null) run.Problems.Add($"{language}: no review dialog");
                yield return null;
                yield return null;
                run.Shot($"review-{language}");
                // Answers the dialog so that it does not lie over the leaderboard.
                overlays.Press("later");

                achievements.ShowLeaderBoard();
                for (int f = 0; f < 4; f++) yield return null;
                if (overlays.Top(OverlayKind.Leaderboard) == null) run.Problems.Add($"{language}: no leaderboard");
                run.Shot($"leaderboard-{language}");
                // Walks a copy of the list, because closing an overlay changes Open.
                foreach (var open in overlays.Open.ToList()) overlays.Close(open);
            }

            // Simulated ads and the store dialog.
            var bus = Service<IEventBusService>();
            var ads = Service<IIronSourceAdsService>();
            var purchases = Service<IPurchaseService>();
            // Runs over the whole language list, but only the three picture languages go through
            // the ads. The rest go straight to the store dialog.
            foreach (var language in LanguageData.GameLanguages)
            {
                stored.languageData.GameLanguage = language;
                bus.SendEvent(EventID.ChangeLocalization);
                bool full = language is SystemLanguage.English or SystemLanguage.Japanese or SystemLanguage.Arabic;
                if (full)
                {
                    bus.SendEvent(EventID.AdsLoadBanner);
                    for (int f = 0; f < 3; f++) yield return null;
                    if (overlays.Top(OverlayKind.Banner) == null) run.Problems.Add($"{language}: no banner");
                    run.Shot($"banner-{language}");
                    bus.SendEvent(EventID.AdsHideBanner);

                    // With a load delay of zero, one frame is enough between asking for the ad and
                    // showing it.
                    ads.LoadInterstitial();
                    yield return null;
                    bus.SendEvent(EventID.ShowInterstitialAD);
                    for (int f = 0; f < 3; f++) yield return null;
                    if (overlays.Top(OverlayKind.Interstitial) == null) run.Problems.Add($"{language}: no interstitial");
                    run.Shot($"interstitial-{language}");
                    foreach (var open in overlays.Open.ToList()) overlays.Close(open);

                    bus.SendEvent(EventID.AdsShowReward, RewardForID.DONATE);
                    for (int f = 0; f < 3; f++) yield return null;
                    if (overlays.Top(OverlayKind.RewardedVideo) == null) run.Problems.Add($"{language}: no rewarded video");
                    run.Shot($"rewarded-{language}");
                    // Ends the video through its own button. Game windows that are open after it
                    // are then closed, so that the store picture starts from the bare game.
                    overlays.Press("close");
                    CloseWindows();
                    yield return null;
                }
                purchases.MakePurchase(PurchaseID.Purchase500Coins);
                for (int f = 0; f < 3; f++) yield return null;
                if (overlays.Top(OverlayKind.StoreDialog) == null) run.Problems.Add($"{language}: no store dialog");
                run.Shot($"store-{language}");
                // Cancelled, so the purchase is not completed and the next language can open the
                // dialog afresh.
                overlays.Press("cancel");
                yield return null;
                CloseWindows();
                yield return null;
            }
        }

        // Later languages show the same screens without waiting for another review request.
        static void ShowToast(AchievementService achievements, string id) =>
            GamePlatform.Current.Achievements.ReportProgress(id, 100, _ => { });

        // Collects the open windows into a list before closing them, since CloseWindow may change
        // what the search finds.
        static void CloseWindows()
        {
            foreach (var w in EngineObject.FindObjectsOfType<WindowBase>().Where(w => !w.IsClosed).ToList()) w.CloseWindow();
        }
    }
}
