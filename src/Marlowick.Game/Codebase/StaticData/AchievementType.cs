/*
 * Names the achievement kinds that AchievementStaticData records carry; zero names none.
 */
namespace Marlowick.Codebase.Infrastructure.Services.Achievement;

public enum AchievementType
{
    CATCH_FISH_IN_LAKE = 1,
    COLLECT_WEIGHT_BY_FISH = 2,
    CATCH_FISH_WITH_TRY = 3,
}
