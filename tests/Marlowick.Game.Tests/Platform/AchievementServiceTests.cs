/*
 * Checks how kept fish and championship wins turn into achievement reports, leaderboard scores and
 * review requests. A test builds the service over a small catalogue of achievements, initialises
 * it and then keeps fish one at a time through Keep. The service reports to a recording platform
 * that posts its answers to MainThread, so an unlock is confirmed only when the host steps. The
 * tests then compare the recorded ids and scores, the unlocked list in the save and the number of
 * review requests. The service and the test work on the same stored data, which some tests seed
 * beforehand.
 */
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Review;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Engine;
using Marlowick.Platform.GameServices;

namespace Marlowick.Game.Tests.Platform;

internal sealed class RecordingAchievements : IAchievementsPlatform
{
    /// <summary>
    /// The answer for achievement reports made from now on. Scores ignore it and are confirmed
    /// regardless.
    /// </summary>
    public bool Accept { get; set; } = true;
    public List<string> Reported { get; } = new();
    public List<(string Board, long Score)> Scores { get; } = new();
    public int LeaderboardShows { get; private set; }

    public void ReportProgress(string achievementId, double percent, Action<bool> completion)
    {
        Reported.Add(achievementId);
        // Read at the time of the call, not inside the posted lambda, so a test that changes
        // Accept afterwards cannot alter the answer to a report already made.
        bool ok = Accept;
        // Posting keeps the answer out of the service's own call: a test can see a report that was
        // made but is not yet confirmed.
        MainThread.Post(() => completion(ok));
    }

    public void ReportScore(long score, string boardId, Action<bool> completion)
    {
        Scores.Add((boardId, score));
        MainThread.Post(() => completion(true));
    }

    public void ShowLeaderboardUI() => LeaderboardShows++;
}

internal sealed class CountingReview : IReviewAppService
{
    public int Requests { get; private set; }
    public void ReviewApp() => Requests++;
}

/// <summary>A catalogue that answers only the achievement list.</summary>
internal sealed class AchievementCatalogue : IStaticDataService
{
    private readonly List<AchievementStaticData> _records;
    public AchievementCatalogue(params AchievementStaticData[] records) => _records = records.ToList();
    /// <summary>
    /// Returns a new list on each call, so a caller that removes entries leaves the catalogue as it
    /// was.
    /// </summary>
    public List<AchievementStaticData> GetListAchievements() => _records.ToList();
    public Codebase.StaticData.Windows.WindowConfig? ForWindow(Codebase.StaticData.Windows.WindowId windowId) => null;
    public void LoadStaticData() { }
    public Codebase.Language.LanguageStaticData? ForWord(string wordOnEnglish) => null;
    public PrefabStaticData? GetPrefabSettingsData() => null;
    public LocalizationStaticData? ForLocalization(SystemLanguage language) => null;
    public List<LocalizationStaticData> GetLocalizationList() => new();
    public FontsStaticData? ForFont(SystemLanguage language) => null;
    public FishStaticData? ForFish(FishID fishID) => null;
    public List<FishStaticData> GetFishList() => new();
    public BaitStaticData? ForBait(Codebase.Bait.BaitID baitID) => null;
    public BobberStaticData? ForBobber(Codebase.Bobber.BobberID bobberID) => null;
    public HookStaticData? ForHook(Codebase.Hook.HookID hookID) => null;
    public FishlineStaticData? ForFishLine(Codebase.Fishline.FishLineID fishLineID) => null;
    public FishingRodStaticData? ForFishingRod(Codebase.FishingRods.FishingRodID fishingRodID) => null;
    public LevelStaticData? ForLevel(LevelID levelID) => null;
    public NotificationStaticData? ForNotification(int id) => null;
    public List<LevelStaticData> GetLevelsForCountry(LevelCountry levelCountry) => new();
    public List<FishStaticData> GetFishesForLevel(LevelID levelID) => new();
    public List<BaitStaticData> GetListBaits() => new();
    public List<HookStaticData> GetListHooks() => new();
    public List<BobberStaticData> GetListBobbers() => new();
    public List<FishlineStaticData> GetListFishLines() => new();
    public List<FishingRodStaticData> GetListFishingRods() => new();
    public List<LevelID> GetLevelsID() => new();
    public List<NotificationStaticData> GetListNotifications() => new();
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the
/// completions go through the static MainThread.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AchievementServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// The service gets this same object, so what a test body changes in gameData is what the
    /// service sees. xUnit builds a new instance of the class for each test and theory row, so
    /// every run starts from the default save.
    /// </summary>
    private readonly PersistentDataService _data = new() { StoredData = SaveLoadService.GetDefaultStoredData() };
    private readonly ScriptedGameServices _gameServices = new();
    private readonly RecordingAchievements _platform = new();
    private readonly CountingReview _review = new();

    public void Dispose() => _log.Dispose();

    private static AchievementStaticData Tries(string id, int count) =>
        new() { _achievementID = id, _achievementType = AchievementType.CATCH_FISH_WITH_TRY, _countTryForApply = count };

    private static AchievementStaticData Weight(string id, FishID fish, float grams) =>
        new() { _achievementID = id, _achievementType = AchievementType.COLLECT_WEIGHT_BY_FISH, _fishID = fish, _weightForApply = grams };

    private static AchievementStaticData Lake(string id, LevelID lake, params FishID[] fish) =>
        new() { _achievementID = id, _achievementType = AchievementType.CATCH_FISH_IN_LAKE, _levelID = lake, _fishList = fish.ToList() };

    private AchievementService Service(params AchievementStaticData[] records) =>
        new(_data, new AchievementCatalogue(records), _review, _gameServices, _platform);

    private void SignIn()
    {
        _gameServices.Authenticate(_ => { });
        // Runs whatever the sign-in posted before the test goes on.
        _host.Step();
    }

    /// <summary>Keeps a fish the way the fishing loop does: into the keep-net first, then the check.</summary>
    private void Keep(AchievementService service, FishID fish, LevelID lake, float grams)
    {
        _data.StoredData.gameData.fishData.AddFish(fish, grams);
        service.CheckAchievement(fish, lake, grams);
        // Runs the posted completions, so an unlock won by this fish is in the stored list before
        // the next fish is kept.
        _host.Step();
    }

    /// <summary>
    /// In the second row fish 1 and 2 count, the break after fish 2 clears them, and fish 3, 4 and
    /// 5 make up the three, so it fires at 5 instead of 3. A need of zero does not fire at all.
    /// </summary>
    public static TheoryData<int, int[], string> TryCases => new()
    {
        // tries needed, line breaks after these kept fish (1-based), fish kept, expected firing fish (0 = never)
        { 3, Array.Empty<int>(), "3" },
        { 3, new[] { 2 }, "5" },
        { 0, Array.Empty<int>(), "0" },
        { 1, Array.Empty<int>(), "1" },
    };

    [Theory]
    [MemberData(nameof(TryCases))]
    public void A_try_worker_fires_on_exactly_its_count_of_kept_fish_since_the_start_or_the_last_line_break(int need, int[] breaksAfter, string fires)
    {
        SignIn();
        var service = Service(Tries("tries", need));
        service.Initialize();
        int firedAt = 0;
        for (int i = 1; i <= 8; i++)
        {
            // Species and lakes are mixed, so a worker that looked at either of them would fire
            // later than the row expects.
            Keep(service, i % 2 == 0 ? FishID.Carp : FishID.Roach, i % 3 == 0 ? LevelID.Level_Asia_1 : LevelID.Level_Europe_1, 100);
            // Notes only the first firing, and does so before the break below: a break after fish
            // i clears a count that already includes fish i.
            if (firedAt == 0 && _platform.Reported.Count > 0) firedAt = i;
            if (breaksAfter.Contains(i)) service.ResetCountTry();
        }
        Assert.Equal(int.Parse(fires, System.Globalization.CultureInfo.InvariantCulture), firedAt);
        // Eight fish leave room for a second round, at fish 6 for a need of 3, so this also shows
        // that a worker does not start over once it has fired.
        Assert.True(_platform.Reported.Count <= 1);
    }

    [Fact]
    public void A_weight_worker_sums_only_its_species_kept_in_this_run()
    {
        SignIn();
        _data.StoredData.gameData.fishData.AddFish(FishID.Crucian, 4900); // caught before: not counted
        var service = Service(Weight("crucian", FishID.Crucian, 5000));
        service.Initialize();
        Keep(service, FishID.Crucian, LevelID.Level_Europe_1, 2000);
        Keep(service, FishID.Carp, LevelID.Level_Europe_1, 9000);
        Assert.Empty(_platform.Reported);
        // Brings the crucians to 2000 + 3000 = 5000 g, so reaching the weight exactly is enough,
        // and the other lake does not matter. Counting the earlier 4900 g or the carp's 9000 g
        // would have fired before this point.
        Keep(service, FishID.Crucian, LevelID.Level_Asia_2, 3000);
        Assert.Equal(new[] { "crucian" }, _platform.Reported);
    }

    [Fact]
    public void A_lake_worker_counts_each_listed_species_once_and_ignores_other_lakes()
    {
        SignIn();
        // The second achievement lists no fish. It must stay silent, although a check for "all
        // listed species caught" is trivially true for an empty list.
        var service = Service(Lake("lake", LevelID.Level_Europe_1, FishID.Carp, FishID.Roach), Lake("empty", LevelID.Level_Europe_1));
        service.Initialize();
        // Of the next four fish only the first counts: the second is a repeat, the roach comes
        // from another lake and the perch is not listed.
        Keep(service, FishID.Carp, LevelID.Level_Europe_1, 100);
        Keep(service, FishID.Carp, LevelID.Level_Europe_1, 100);
        Keep(service, FishID.Roach, LevelID.Level_Europe_2, 100);
        Keep(service, FishID.Perch, LevelID.Level_Europe_1, 100);
        Assert.Empty(_platform.Reported);
        Keep(service, FishID.Roach, LevelID.Level_Europe_1, 100);
        Assert.Equal(new[] { "lake" }, _platform.Reported);
    }

    [Fact]
    public void Workers_exist_only_for_achievements_not_unlocked_and_nothing_runs_before_Initialize()
    {
        SignIn();
        // With a null list, building the service and checking a fish before Initialize must
        // neither fail nor send anything, not even a score.
        _data.StoredData.gameData.unlockedAchievemntsID = null!;
        var service = Service(Tries("a", 1), Tries("b", 1));
        service.CheckAchievement(FishID.Carp, LevelID.Level_Europe_1, 10);
        _host.Step();
        Assert.Empty(_platform.Reported);
        Assert.Empty(_platform.Scores);

        _data.StoredData.gameData.unlockedAchievemntsID = new List<string> { "a" };
        service.Initialize();
        // A second call must not add workers again: one worker for b is expected, and none for a,
        // which is already unlocked.
        service.Initialize();
        Assert.Equal(new[] { "b" }, service.Workers.Select(w => w.GetAchievementID()));
    }

    [Fact]
    public void A_confirmed_unlock_is_listed_once_and_asks_for_one_review_a_refused_one_changes_nothing()
    {
        SignIn();
        var service = Service(Tries("a", 1), Tries("b", 2));
        service.Initialize();
        _platform.Accept = false;
        // One fish is enough for a, so it is reported, but the refusal leaves the unlocked list
        // and the review count untouched.
        Keep(service, FishID.Carp, LevelID.Level_Europe_1, 10);
        Assert.Equal(new[] { "a" }, _platform.Reported);
        Assert.Empty(_data.StoredData.gameData.unlockedAchievemntsID);
        Assert.Equal(0, _review.Requests);

        _platform.Accept = true;
        // The second fish brings b to its count of 2. Achievement a is not tried again although
        // Accept is now true, so only b ends up in the list.
        Keep(service, FishID.Carp, LevelID.Level_Europe_1, 10);
        service.ReportAchievement("b"); // a second confirmation of the same id
        _host.Step();
        Assert.Equal(new[] { "b" }, _data.StoredData.gameData.unlockedAchievemntsID);
        // Each confirmation asks for a review, one for the kept fish and one for the direct
        // report, while the list still holds b once.
        Assert.Equal(2, _review.Requests);
    }

    [Fact]
    public void Signed_out_nothing_is_reported_and_scores_log_that_the_user_is_not_signed_in()
    {
        var service = Service(Tries("a", 1));
        service.Initialize();
        // This fish would meet the need of 1, so the empty report list below is due to the missing
        // sign-in alone.
        Keep(service, FishID.Carp, LevelID.Level_Europe_1, 10);
        service.ChampionShipWin();
        _host.Step();
        Assert.Empty(_platform.Reported);
        Assert.Empty(_platform.Scores);
        Assert.Contains("Cant write record. User not auth!", _log.Messages);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. Other weights go to the
    /// nearest gram, so 2.6 becomes 3.
    /// </summary>
    public static TheoryData<float, long> Rounding => new()
    {
        { 2.5f, 2 }, { 3.5f, 4 }, { 2.4f, 2 }, { 2.6f, 3 }, { 1234.5f, 1234 }, { 1235.5f, 1236 }, { 0.4f, 0 },
    };

    [Theory]
    [MemberData(nameof(Rounding))]
    public void Leaderboard_scores_are_the_all_time_weight_in_whole_grams_halves_to_even(float grams, long score)
    {
        SignIn();
        var service = Service();
        service.Initialize();
        Keep(service, FishID.Tench, LevelID.Level_Europe_1, grams);
        // The default save holds no tench, so this one fish is the whole total, and one kept fish
        // sends one score.
        Assert.Equal((Constants.LEADERBOARD_ID_BEST_TENCH_CATCHER, score), Assert.Single(_platform.Scores));
    }

    [Fact]
    public void Every_species_has_its_board_and_an_id_outside_them_reports_nothing()
    {
        foreach (FishID fish in Enum.GetValues<FishID>()) Assert.False(string.IsNullOrEmpty(LeaderBoardReporter.BoardFor(fish)));
        // Two species sharing a board would make this count smaller than 14.
        Assert.Equal(14, Enum.GetValues<FishID>().Select(LeaderBoardReporter.BoardFor).Distinct().Count());
        SignIn();
        var service = Service();
        service.Initialize();
        // Called directly and not through Keep, which would first store the unknown id in the fish
        // data.
        service.CheckAchievement((FishID)15, LevelID.Level_Europe_1, 100);
        service.CheckAchievement((FishID)0, LevelID.Level_Europe_1, 100);
        _host.Step();
        Assert.Empty(_platform.Scores);
    }

    [Fact]
    public void A_championship_win_reports_one_point_and_the_tournament_achievement_until_it_is_unlocked()
    {
        SignIn();
        var service = Service();
        service.Initialize();
        service.ChampionShipWin();
        // Lets the first confirmation reach the unlocked list. The second win then finds the id
        // there and sends only its score.
        _host.Step();
        service.ChampionShipWin();
        _host.Step();
        Assert.Equal(2, _platform.Scores.Count(s => s == (Constants.LEADERBOARD_ID_TOURNAMENT_LEADER, 1L)));
        Assert.Equal(new[] { Constants.ACHIEVEMENT_ID_TOURNAMENT_LEADER }, _platform.Reported);
        Assert.Equal(new[] { Constants.ACHIEVEMENT_ID_TOURNAMENT_LEADER }, _data.StoredData.gameData.unlockedAchievemntsID);
        Assert.Equal(1, _review.Requests);
    }
}
