/*
 * Tracks progress towards achievements and sends unlocks and leaderboard scores to the game
 * platform. Initialize must run after the save is loaded, since it reads the unlocked ids there to
 * decide which AchievementCheckWorker objects to build; until then catches, try resets and wins
 * are ignored. CheckAchievement offers a catch to each active worker, reports those that finish,
 * then passes the species' stored total to LeaderBoardReporter. Worker progress lives in memory,
 * while finished ids go into the saved game data once the platform confirms them.
 */
using System.Globalization;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Review;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.GameServices;

namespace Marlowick.Codebase.Infrastructure.Services.Achievement;

public interface IAchievementService : IService
{
    void Initialize();
    void ChampionShipWin();
    void ShowLeaderBoard();
    void CheckAchievement(FishID fishID, LevelID levelID, float weight);
    void ResetCountTry();
}

/// <summary>
/// Turns kept fish into achievements and leaderboard scores: one worker per achievement not yet unlocked,
/// each species' all-time catch weight to its board, championship wins; a review request after each unlock.
/// </summary>
public sealed class AchievementService : IAchievementService
{
    private readonly IPersistentDataService _persistentDataService;
    private readonly IStaticDataService _staticDataService;
    private readonly IReviewAppService _reviewAppService;
    private readonly IGameServicesPlatform _gameServices;
    private readonly IAchievementsPlatform _achievements;
    /// <summary>
    /// Filled by Initialize and never trimmed afterwards: a finished worker stays in the list and
    /// is skipped through its own active flag.
    /// </summary>
    private readonly List<AchievementCheckWorker> _listWorkers = new();
    private readonly LeaderBoardReporter _leaderBoardReporter;
    private bool _isInitialized;

    public AchievementService(IPersistentDataService persistentDataService, IStaticDataService staticDataService, IReviewAppService reviewAppService)
        : this(persistentDataService, staticDataService, reviewAppService, GamePlatform.Current.GameServices, GamePlatform.Current.Achievements)
    {
        // Done in this constructor alone, because the descriptions are set on the concrete store,
        // while the other constructor accepts any implementation of the platform interfaces.
        DescribeForPlatform(GamePlatform.Current.Achievements);
    }

    internal AchievementService(IPersistentDataService persistentDataService, IStaticDataService staticDataService, IReviewAppService reviewAppService,
        IGameServicesPlatform gameServices, IAchievementsPlatform achievements)
    {
        _persistentDataService = persistentDataService;
        _staticDataService = staticDataService;
        _reviewAppService = reviewAppService;
        _gameServices = gameServices;
        _achievements = achievements;
        _leaderBoardReporter = new LeaderBoardReporter(gameServices, achievements);
    }

    public IReadOnlyList<AchievementCheckWorker> Workers => _listWorkers;

    public bool IsPlayServiceAvailable() => _gameServices.IsAuthenticated;

    public void Initialize()
    {
        // A repeated call must not add a second worker for the same achievement, which would count
        // each catch twice.
        if (_isInitialized) return;
        foreach (var record in _staticDataService.GetListAchievements())
        {
            var gameData = _persistentDataService.StoredData.gameData;
            // Saved data may hold no list yet, so one is created before the lookup; an id already
            // in it gets no worker and is not tracked again.
            gameData.unlockedAchievemntsID ??= new List<string>();
            if (gameData.unlockedAchievemntsID.Contains(record.GetAchievementID())) continue;
            _listWorkers.Add(new AchievementCheckWorker(record));
        }
        _isInitialized = true;
    }

    public void CheckAchievement(FishID fishID, LevelID levelID, float weight)
    {
        if (!_isInitialized) return;
        // The active check comes first because Check changes the worker's counters; a finished
        // worker must not be advanced or reported again.
        foreach (var worker in _listWorkers)
            if (worker.GetActive() && worker.Check(fishID, levelID, weight)) ReportAchievement(worker.GetAchievementID());
        // Reads the total from the saved fish data rather than adding the weight argument, so this
        // catch counts on the board only if the caller stored it before calling.
        float total = _persistentDataService.StoredData.gameData.fishData.GetAllWeightForFish(fishID);
        if (total > 0) _leaderBoardReporter.Report(fishID, total);
    }

    /// <summary>
    /// Turns the try count into a run of catches: only CheckAchievement calls since the last reset
    /// count. With three needed, two catches, a reset and one more catch leave the count at 1. Lake
    /// and weight progress is kept.
    /// </summary>
    public void ResetCountTry()
    {
        if (!_isInitialized) return;
        foreach (var worker in _listWorkers)
            if (worker.GetActive() && worker.GetAchievementType() == AchievementType.CATCH_FISH_WITH_TRY) worker.ResetCountTry();
    }

    public void ChampionShipWin()
    {
        if (!_isInitialized || !IsPlayServiceAvailable()) return;
        // Sends a score of 1 for each win and keeps no tally here; the achievement below is
        // reported only while its id is missing from the saved list.
        _achievements.ReportScore(1, Constants.LEADERBOARD_ID_TOURNAMENT_LEADER, _ => { });
        var unlocked = _persistentDataService.StoredData.gameData.unlockedAchievemntsID;
        if (unlocked == null || !unlocked.Contains(Constants.ACHIEVEMENT_ID_TOURNAMENT_LEADER)) ReportAchievement(Constants.ACHIEVEMENT_ID_TOURNAMENT_LEADER);
    }

    public void ShowLeaderBoard() => _achievements.ShowLeaderboardUI();

    /// <summary>
    /// Reports full progress in one step, as partial progress is never sent. The id is saved only
    /// in the callback and only on success, so after a failed report the next run's Initialize
    /// builds a worker for it again.
    /// </summary>
    public void ReportAchievement(string achievementID)
    {
        if (!IsPlayServiceAvailable()) return;
        _achievements.ReportProgress(achievementID, 100.0, success =>
        {
            if (!success) return;
            var gameData = _persistentDataService.StoredData.gameData;
            gameData.unlockedAchievemntsID ??= new List<string>();
            // Once is enough: a second report of the same id (the championship one) must not list it twice.
            if (!gameData.unlockedAchievemntsID.Contains(achievementID)) gameData.unlockedAchievemntsID.Add(achievementID);
            Debug.Log("Achievement unlocked: " + achievementID);
            _reviewAppService.ReviewApp();
        });
    }

    /// <summary>Tells the platform's screens what to show for the game's ids: fish and lake names, weights in kilograms.</summary>
    private void DescribeForPlatform(AchievementsStore store)
    {
        store.AchievementTitle = AchievementWord;
        store.BoardTitle = BoardWord;
        // Fish boards hold whole grams, so a score of 1234 reads "1.234 kg"; the tournament board
        // shows its plain number. The invariant culture keeps the decimal point the same on every
        // device.
        store.FormatScore = (board, score) => board == Constants.LEADERBOARD_ID_TOURNAMENT_LEADER
            ? score.ToString(CultureInfo.InvariantCulture)
            : (score / 1000.0).ToString("0.000", CultureInfo.InvariantCulture) + " kg";
    }

    private string? AchievementWord(string id)
    {
        // The tournament id is answered first because ChampionShipWin reports it directly, without
        // a worker or a static data record.
        if (id == Constants.ACHIEVEMENT_ID_TOURNAMENT_LEADER) return TournamentWord;
        var record = _staticDataService.GetListAchievements().FirstOrDefault(r => r.GetAchievementID() == id);
        // An id without a record makes the switched value null, which falls to the last arm and
        // gives a null title, as does a missing lake or fish entry.
        return record?.GetAchievementType() switch
        {
            AchievementType.CATCH_FISH_IN_LAKE => _staticDataService.ForLevel(record.GetLevelID())?.languageStaticData.Value?._English,
            AchievementType.COLLECT_WEIGHT_BY_FISH => _staticDataService.ForFish(record.GetFishID())?.languageStaticData.Value?._English,
            AchievementType.CATCH_FISH_WITH_TRY => LuckyWord,
            _ => null,
        };
    }

    private string BoardWord(string boardId)
    {
        if (boardId == Constants.LEADERBOARD_ID_TOURNAMENT_LEADER) return ChampionshipWord;
        // Inverts BoardFor by trying each species until one maps to this board, so a new species
        // needs an entry only there. Without a match or an English name, the board id itself is
        // the title.
        foreach (FishID fish in Enum.GetValues<FishID>())
            if (LeaderBoardReporter.BoardFor(fish) == boardId)
                return _staticDataService.ForFish(fish)?.languageStaticData.Value?._English ?? boardId;
        return boardId;
    }

    public const string ChampionshipWord = "Championship wins";
    public const string TournamentWord = "Tournament leader";
    public const string LuckyWord = "Lucky fisherman";
}

/// <summary>Progress of one achievement in this run.</summary>
public sealed class AchievementCheckWorker
{
    private bool _isActive;
    private readonly string _achievementID;
    private readonly AchievementType _achievementType;
    private readonly int _countTryNeed;
    /// <summary>
    /// Counts catches since the last reset, of any species and in any lake.
    /// </summary>
    private int _countTryApply;
    private readonly float _weightNeed;
    private float _catchedWeight;
    private readonly FishID _fishID;
    private readonly LevelID _levelID;
    private readonly List<FishID> _listFishes;
    private readonly List<FishID> _listCatchedFish = new();

    public AchievementCheckWorker(AchievementStaticData data)
    {
        _achievementID = data.GetAchievementID();
        _achievementType = data.GetAchievementType();
        _countTryNeed = data.GetCountTryForApply();
        _levelID = data.GetLevelID();
        _fishID = data.GetFishID();
        _weightNeed = data.GetWeightForApply();
        // Copies the species list so later changes to the static data's list cannot move the goal;
        // a missing list becomes an empty one, which CheckLake never treats as complete.
        _listFishes = data.GetFishList()?.ToList() ?? new List<FishID>();
        _isActive = true;
    }

    /// <summary>
    /// Advances the progress of this worker's type and returns true when the goal is met. It does
    /// not test the active flag itself, so callers must: a weight goal already reached would return
    /// true again on the next matching catch.
    /// </summary>
    public bool Check(FishID fishID, LevelID levelID, float weight)
    {
        bool done = _achievementType switch
        {
            AchievementType.CATCH_FISH_IN_LAKE => CheckLake(fishID, levelID),
            AchievementType.COLLECT_WEIGHT_BY_FISH => CheckWeight(fishID, weight),
            AchievementType.CATCH_FISH_WITH_TRY => ++_countTryApply == _countTryNeed,
            _ => false,
        };
        if (done) _isActive = false;
        return done;
    }

    private bool CheckLake(FishID fishID, LevelID levelID)
    {
        if (levelID != _levelID) return false;
        // Each listed species is noted once, however often it is caught, so comparing the two
        // counts is enough. This relies on the required list having no repeats. With Carp and
        // Tench required, Carp, Carp, Tench completes on the third catch.
        if (_listFishes.Contains(fishID) && !_listCatchedFish.Contains(fishID)) _listCatchedFish.Add(fishID);
        return _listFishes.Count > 0 && _listFishes.Count == _listCatchedFish.Count;
    }

    private bool CheckWeight(FishID fishID, float weight)
    {
        if (fishID != _fishID) return false;
        // Adds up this run's catches of the one species, in any lake. For a goal of 5, catches of
        // 2 and 3.5 give 5.5 and finish it; reaching the goal exactly also counts.
        _catchedWeight += weight;
        return _weightNeed <= _catchedWeight;
    }

    public void ResetCountTry() => _countTryApply = 0;
    public string GetAchievementID() => _achievementID;
    public bool GetActive() => _isActive;
    public AchievementType GetAchievementType() => _achievementType;
}

/// <summary>Reports a species' all-time catch weight, in whole grams, to that species' leaderboard.</summary>
public sealed class LeaderBoardReporter
{
    private readonly IGameServicesPlatform _gameServices;
    private readonly IAchievementsPlatform _achievements;

    public LeaderBoardReporter(IGameServicesPlatform gameServices, IAchievementsPlatform achievements)
    {
        _gameServices = gameServices;
        _achievements = achievements;
    }

    /// <summary>
    /// Species without a case have no board: null makes Report return without sending anything.
    /// </summary>
    public static string? BoardFor(FishID fishID) => fishID switch
    {
        FishID.Tench => Constants.LEADERBOARD_ID_BEST_TENCH_CATCHER,
        FishID.Carp => Constants.LEADERBOARD_ID_BEST_CARP_CATCHER,
        FishID.Bream => Constants.LEADERBOARD_ID_BEST_BREAM_CATCHER,
        FishID.SlvBreaming => Constants.LEADERBOARD_ID_BEST_SILVER_BREAM_CATCHER,
        FishID.Rudd => Constants.LEADERBOARD_ID_BEST_RUDD_CATCHER,
        FishID.Roach => Constants.LEADERBOARD_ID_BEST_ROACH_CATCHER,
        FishID.Crucian => Constants.LEADERBOARD_ID_BEST_CRUCIAN_CATCHER,
        FishID.Perch => Constants.LEADERBOARD_ID_BEST_PERCH_CATCHER,
        FishID.MirroCarp => Constants.LEADERBOARD_ID_BEST_MIRROR_CARP_CATCHER,
        FishID.IkanGurame => Constants.LEADERBOARD_ID_BEST_IKAN_GURAME_CATCHER,
        FishID.IkanNila => Constants.LEADERBOARD_ID_BEST_IKAN_NILA_CATCHER,
        FishID.LeleDumbo => Constants.LEADERBOARD_ID_BEST_LELE_DUMBO_CATCHER,
        FishID.RedPomfret => Constants.LEADERBOARD_ID_BEST_RED_POMRET_CATCHER,
        FishID.SepatSiam => Constants.LEADERBOARD_ID_BEST_SEPAT_SIAM_CATCHER,
        _ => null,
    };

    public void Report(FishID fishID, float weight)
    {
        var board = BoardFor(fishID);
        if (string.IsNullOrEmpty(board)) return;
        // Nearest whole gram, halves to even (2.5 -> 2, 3.5 -> 4); a plain cast would truncate.
        SaveData(board, Convert.ToInt64(weight));
    }

    public void SaveData(string tableID, long weight)
    {
        // A score that cannot be sent is dropped, not queued. Since CheckAchievement sends the
        // whole total each time, the next catch of that species after signing in carries the
        // missed weight too.
        if (!_gameServices.IsAuthenticated)
        {
            Debug.Log("Cant write record. User not auth!");
            return;
        }
        _achievements.ReportScore(weight, tableID, _ => { });
    }
}
