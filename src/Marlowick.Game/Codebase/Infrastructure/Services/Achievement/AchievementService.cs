using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Review;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;

namespace Marlowick.Codebase.Infrastructure.Services.Achievement;

public interface IAchievementService : IService
{
    void Initialize();
    void ChampionShipWin();
    void ShowLeaderBoard();
    void CheckAchievement(FishID fishID, LevelID levelID, float weight);
    void ResetCountTry();
}

public sealed class AchievementService : IAchievementService
{
    private readonly IPersistentDataService _persistentDataService;
    private readonly IStaticDataService _staticDataService;
    private readonly IReviewAppService _reviewAppService;

    public AchievementService(IPersistentDataService persistentDataService, IStaticDataService staticDataService, IReviewAppService reviewAppService)
    {
        _persistentDataService = persistentDataService;
        _staticDataService = staticDataService;
        _reviewAppService = reviewAppService;
    }

    public void Initialize() { }
    public void ChampionShipWin() { }
    public void ShowLeaderBoard() { }
    public void CheckAchievement(FishID fishID, LevelID levelID, float weight) { }
    public void ResetCountTry() { }
}
