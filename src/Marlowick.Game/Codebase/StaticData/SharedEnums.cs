/*
 * Gives the shop, the ads, purchase, achievement and audio services and the window catalogue the
 * fixed values they use to name things. Each enum sits in its user's namespace, and nothing here
 * runs. All numbers are written out, so adding a member in the middle does not shift the others.
 * ShopKindItem and AchievementType start at 1, which leaves an unset 0 without a name; the other
 * enums give 0 a member.
 */
namespace Marlowick.Codebase.UI.Shop
{
    /// <summary>The six shop categories.</summary>
    public enum ShopKindItem
    {
        LAKE = 1,
        BOBBER = 2,
        FISHLINE = 3,
        FISHROD = 4,
        HOOK = 5,
        BAIT = 6,
    }
}

namespace Marlowick.Codebase.Infrastructure.Services.Ads
{
    /// <summary>What a rewarded video pays for.</summary>
    public enum RewardForID
    {
        UNKNOW = 0,
        BAREL = 1,
        DONATE = 2,
        FISHSALE = 3,
    }
}

namespace Marlowick.Codebase.Infrastructure.Services.Purchase
{
    /// <summary>
    /// Zero is a real purchase here, so a default value cannot stand for "nothing bought".
    /// </summary>
    public enum PurchaseID
    {
        Purchase100Coins = 0,
        Purchase500Coins = 1,
        Purchase1000Coins = 2,
    }
}

namespace Marlowick.Codebase.Infrastructure.Services.Achievement
{
    public enum AchievementType
    {
        CATCH_FISH_IN_LAKE = 1,
        COLLECT_WEIGHT_BY_FISH = 2,
        CATCH_FISH_WITH_TRY = 3,
    }
}

namespace Marlowick.Codebase.Infrastructure.Services.Audio
{
    public enum SoundID
    {
        CHAMPIONSHIP_FINAL_SOUND = 0,
        CHAMPIONSHIP_FISH_INFORMATION_SOUND = 1,
        COIN_DROP_SOUND = 2,
        COIN_SLIDE_SOUND = 3,
        FISH_CATCH_SOUND = 4,
        FISH_RELEASE_SOUND = 5,
        FISH_NO_CATCH_SOUND = 6,
        LEVEL_1_SOUND = 7,
        LEVEL_2_SOUND = 8,
        LEVEL_3_SOUND = 9,
        LEVEL_4_SOUND = 10,
        LEVEL_5_SOUND = 11,
        LEVEL_6_SOUND = 12,
        BOBBER_THROW_SOUND = 13,
        BOBBER_IN_WATER_SOUND = 14,
        TEST_SOUND_BACKGROUND = 15,
        TEST_SOUND_FOREGROUND = 16,
        ADS_SOUND = 17,
        /// <summary>
        /// The Asian sounds do not follow straight on from LEVEL_6_SOUND, as 13 to 17 lie between.
        /// LEVEL_n_SOUND is 6 + n but LEVEL_ASIA_n_SOUND is 17 + n: for n = 3, 9 and 20.
        /// </summary>
        LEVEL_ASIA_1_SOUND = 18,
        LEVEL_ASIA_2_SOUND = 19,
        LEVEL_ASIA_3_SOUND = 20,
        LEVEL_ASIA_4_SOUND = 21,
        LEVEL_ASIA_5_SOUND = 22,
        LEVEL_ASIA_6_SOUND = 23,
    }
}

namespace Marlowick.Codebase.StaticData.Windows
{
    /// <summary>
    /// A WindowConfig whose WindowId is never set keeps 0, which is Unknow.
    /// </summary>
    public enum WindowId
    {
        Unknow = 0,
        Settings = 1,
        Trophy = 2,
        FishPreview = 3,
        Shop = 4,
        ShopItem = 5,
        ShopLocationSelect = 6,
        NoMoney = 7,
        ShopWithoutAnimation = 8,
        DonateWindow = 9,
        NoInternetWindow = 10,
        CatchedFishInfoWindow = 11,
        CatchedAdsInfoWindow = 12,
        ChampionshipRulesWindow = 13,
        ChallengeWindow = 14,
        WaitWindow = 15,
        ErrorWarning = 16,
        ChampionshipExitWindow = 17,
        ChampionShipNoConnectionWindow = 18,
        ChampionShipConnectionWindow = 19,
        ChampionShipFishInformationWindow = 20,
        ChampionShipRecordsWindow = 21,
        ChampionShipNoWinnerWindow = 22,
        ChampionShipSelectBobberWindow = 23,
        ChampionShipSelectBaitWindow = 24,
        NeedADSWindow = 25,
    }
}
