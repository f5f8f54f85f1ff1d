/*
 * Gathers the values the rest of the game looks up by name: scene tags, prices and rewards, shop
 * colours, and server, store and game-services identifiers. Values that are the same in every
 * deployment are compile-time constants, while those that may differ are properties that ask
 * DeploymentSettings on access. There a non-empty environment variable wins, then the settings
 * file, then the default given here. The property's own name is the settings key, passed with
 * nameof or through Id, so renaming a property also renames the key that a deployment must set.
 */
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure;

/// <summary>Game-wide constants: scene tags, rewards and prices, server, store and game-services identifiers.</summary>
public static class Constants
{
    /// <summary>
    /// Tags must match the scene objects letter for letter, because lookups such as
    /// GameObject.FindWithTag compare them as text. Code that finds nothing under a tag tends to
    /// skip its work quietly: without a "HookContainer" object, HandFishman leaves the hand on its
    /// home path.
    /// </summary>
    public const string UI_CAMERA_TAG = "UICamera";
    public const string UI_PARTICLE_EFFECT_TAG = "ParticleEffect";
    public const string UI_ROOT_TAG = "UIRoot";
    /// <summary>
    /// CreatePreview in GameFactory parents the preview to the object with this tag, and makes no
    /// preview in a scene without one.
    /// </summary>
    public const string PREVIEW_INITIAL_POINT_TAG = "PreviewInitialPoint";
    public const string ANCHOR_FOR_FLOAT_TAG = "AnchorForFloat";
    public const string FLOAT_CONTAINER_TAG = "FloatContainer";
    public const string LINE_CONTAINER_TAG = "LineContainer";
    public const string HOOK_CONTAINER_TAG = "HookContainer";
    public const string FISH_CONTAINER_TAG = "FishContainer";
    public const string FISHING_MAIN_OBJECT_TAG = "FishingMainObject";
    public const string PLAYER_CARD1_TAG = "PlayerCard1";
    public const string PLAYER_CARD2_TAG = "PlayerCard2";
    public const string PLAYER_CARD3_TAG = "PlayerCard3";
    public const string PLAYER_CARD_MYSELF_TAG = "PlayerCardMySelf";
    /// <summary>
    /// The seats' tag texts leave out the word championship that the constant names carry, and
    /// differ from the card tags above: "Player1" is a seat, "PlayerCard1" its card.
    /// </summary>
    public const string CHAMPIONSHIP_PLAYER_1_TAG = "Player1";
    public const string CHAMPIONSHIP_PLAYER_2_TAG = "Player2";
    public const string CHAMPIONSHIP_PLAYER_3_TAG = "Player3";
    public const string CHAMPIONSHIP_PLAYER_MYSELF_TAG = "PlayerMySelf";

    /// <summary>
    /// Prices and rewards are whole numbers fixed at compile time, with no deployment setting
    /// behind them. A win returns five times the ticket price, 500 coins against 100.
    /// </summary>
    public const int COUNT_BAITS_IN_PURCHASE = 10;
    public const int INVITE_FRIEND_REWARD_COINS = 100;
    public const int INSTALL_AMBERHOLD_REWARD_COINS = 200;
    public const int CHAMPIONSHIP_TICKET_PRICE = 100;
    public const int CHAMPIONSHIP_WIN_REWARD_COINS = 500;
    public const int CHAMPIONSHIP_TIME_SEC_BEFORE_SHOW_MESSAGE_CHANGE_BAIT = 30;

    /// <summary>
    /// Channels run from 0 to 1, so the 8-bit values are divided by 255: 229 becomes about 0.898.
    /// The f suffix matters, since 229 / 255 in integers would give 0.
    /// </summary>
    public static Color SHOP_ITEM_DEFAULT_BACKGROUND_COLOR = new(229f / 255f, 229f / 255f, 229f / 255f, 1f);
    public static Color SHOP_ITEM_SELECTED_BACKGROUND_COLOR = new(32f / 255f, 129f / 255f, 1f, 1f);

    /// <summary>
    /// Falls back to the local machine, so a build without settings looks for its server there.
    /// </summary>
    public static string SERVER_HOST => DeploymentSettings.Get(nameof(SERVER_HOST), "127.0.0.1");
    /// <summary>
    /// Serves both as the fallback of ServerPort and, through nameof, as its settings key. A
    /// setting of "0", "70000" or "abc" fails the parse or the range check and gives 9933; "9000"
    /// is taken. Code that reads this constant directly bypasses the setting.
    /// </summary>
    public const int SERVER_PORT = 9933;

    /// <summary>The championship server's port: SERVER_PORT unless the deployment settings name another.</summary>
    public static int ServerPort => int.TryParse(DeploymentSettings.Get(nameof(SERVER_PORT)), out var port) && port is > 0 and < 65536 ? port : SERVER_PORT;
    /// <summary>
    /// Unlike the host and port, the zone cannot be changed by a deployment setting.
    /// </summary>
    public const string SERVER_ZONE = "Marlowick";

    /// <summary>
    /// Purchase identifiers come in two sets for the same three coin amounts, the plain ones and
    /// the IOS_ ones. A new amount needs an entry in both.
    /// </summary>
    public const string ID_PURCHASE_100_COIN = "wt_purchasable_100_coin";
    public const string ID_PURCHASE_500_COIN = "wt_purchasable_500_coin";
    public const string ID_PURCHASE_1000_COIN = "wt_purchasable_1000_coin";
    public const string IOS_ID_PURCHASE_100_COIN = "com.kestrune.marlowick.100coin";
    public const string IOS_ID_PURCHASE_500_COIN = "com.kestrune.marlowick.500coin";
    public const string IOS_ID_PURCHASE_1000_COIN = "com.kestrune.marlowick.1000coin";

    public const string CLOUD_FILE_NAME = "storedData";

    /// <summary>The other game's store page; ends with an open "referrer=" (see <see cref="ShareLinkWithReferrer"/>).</summary>
    public static string SHARE_LINK => DeploymentSettings.Get(nameof(SHARE_LINK),
        "https://play.example.com/store/apps/details?id=com.kestrune.amberhold&referrer=");

    /// <summary>The store link with the referrer escaped, so no outside text can add query keys.</summary>
    public static string ShareLinkWithReferrer(string referrer) => SHARE_LINK + Uri.EscapeDataString(referrer ?? "");

    /// <summary>
    /// An empty environment variable counts as unset, but an empty string in the settings file is a
    /// value and is returned in place of this default.
    /// </summary>
    public static string FIREBASE_DATABASE_LINK => DeploymentSettings.Get(nameof(FIREBASE_DATABASE_LINK), "https://marlowick.example.com/db");

    /// <summary>Realtime-database access token; configuration only, empty unless set.</summary>
    public static string FIREBASE_TOKEN => DeploymentSettings.Get(nameof(FIREBASE_TOKEN));

    /// <summary>Ad-network application keys; configuration only, empty unless set.</summary>
    public static string APP_KEY_ANDROID => DeploymentSettings.Get(nameof(APP_KEY_ANDROID));
    /// <summary>
    /// Looked up under its own name, with no fallback to the Android key, so each platform's key
    /// has to be configured separately.
    /// </summary>
    public static string APP_KEY_IOS => DeploymentSettings.Get(nameof(APP_KEY_IOS));

    /// <summary>
    /// Resolved through Id: the environment variable MARLOWICK_ACHIEVEMENT_ID_LUCKY_FISHERMAN
    /// first, then ACHIEVEMENT_ID_LUCKY_FISHERMAN in the settings file, and else the text
    /// "achievement_id_lucky_fisherman".
    /// </summary>
    public static string ACHIEVEMENT_ID_LUCKY_FISHERMAN => Id(nameof(ACHIEVEMENT_ID_LUCKY_FISHERMAN));
    public static string ACHIEVEMENT_ID_CRUCIAN_CATCHER => Id(nameof(ACHIEVEMENT_ID_CRUCIAN_CATCHER));
    public static string ACHIEVEMENT_ID_LAKE_EXPLORER => Id(nameof(ACHIEVEMENT_ID_LAKE_EXPLORER));
    public static string ACHIEVEMENT_ID_PERCH_CATCHER => Id(nameof(ACHIEVEMENT_ID_PERCH_CATCHER));
    public static string ACHIEVEMENT_ID_ROACH_CATCHER => Id(nameof(ACHIEVEMENT_ID_ROACH_CATCHER));
    public static string ACHIEVEMENT_ID_LAKE_EXPLORER_2 => Id(nameof(ACHIEVEMENT_ID_LAKE_EXPLORER_2));
    public static string ACHIEVEMENT_ID_SILVERBREAM_CATCHER => Id(nameof(ACHIEVEMENT_ID_SILVERBREAM_CATCHER));
    public static string ACHIEVEMENT_ID_LAKE_EXPLORER_3 => Id(nameof(ACHIEVEMENT_ID_LAKE_EXPLORER_3));
    public static string ACHIEVEMENT_ID_BREAM_CATCHER => Id(nameof(ACHIEVEMENT_ID_BREAM_CATCHER));
    public static string ACHIEVEMENT_ID_LAKE_EXPLORER_4 => Id(nameof(ACHIEVEMENT_ID_LAKE_EXPLORER_4));
    public static string ACHIEVEMENT_ID_CARP_CATCHER => Id(nameof(ACHIEVEMENT_ID_CARP_CATCHER));
    public static string ACHIEVEMENT_ID_LAKE_EXPLORER_5 => Id(nameof(ACHIEVEMENT_ID_LAKE_EXPLORER_5));
    public static string ACHIEVEMENT_ID_TENCH_CATCHER => Id(nameof(ACHIEVEMENT_ID_TENCH_CATCHER));
    public static string ACHIEVEMENT_ID_LAKE_EXPLORER_6 => Id(nameof(ACHIEVEMENT_ID_LAKE_EXPLORER_6));
    public static string ACHIEVEMENT_ID_MIRROR_CARP_CATCHER => Id(nameof(ACHIEVEMENT_ID_MIRROR_CARP_CATCHER));
    public static string ACHIEVEMENT_ID_TOURNAMENT_LEADER => Id(nameof(ACHIEVEMENT_ID_TOURNAMENT_LEADER));

    /// <summary>
    /// Leaderboards follow the same lookup as achievements. Keys in the settings file are compared
    /// by exact case and spelling, so SILVER_BREAM in a leaderboard name and SILVERBREAM in an
    /// achievement name are not interchangeable.
    /// </summary>
    public static string LEADERBOARD_ID_BEST_TENCH_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_TENCH_CATCHER));
    public static string LEADERBOARD_ID_BEST_CARP_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_CARP_CATCHER));
    public static string LEADERBOARD_ID_BEST_BREAM_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_BREAM_CATCHER));
    public static string LEADERBOARD_ID_BEST_SILVER_BREAM_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_SILVER_BREAM_CATCHER));
    public static string LEADERBOARD_ID_BEST_RUDD_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_RUDD_CATCHER));
    public static string LEADERBOARD_ID_BEST_PERCH_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_PERCH_CATCHER));
    public static string LEADERBOARD_ID_BEST_ROACH_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_ROACH_CATCHER));
    public static string LEADERBOARD_ID_BEST_CRUCIAN_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_CRUCIAN_CATCHER));
    public static string LEADERBOARD_ID_BEST_MIRROR_CARP_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_MIRROR_CARP_CATCHER));
    public static string LEADERBOARD_ID_TOURNAMENT_LEADER => Id(nameof(LEADERBOARD_ID_TOURNAMENT_LEADER));
    public static string LEADERBOARD_ID_BEST_IKAN_GURAME_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_IKAN_GURAME_CATCHER));
    public static string LEADERBOARD_ID_BEST_IKAN_NILA_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_IKAN_NILA_CATCHER));
    public static string LEADERBOARD_ID_BEST_LELE_DUMBO_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_LELE_DUMBO_CATCHER));
    public static string LEADERBOARD_ID_BEST_RED_POMRET_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_RED_POMRET_CATCHER));
    public static string LEADERBOARD_ID_BEST_SEPAT_SIAM_CATCHER => Id(nameof(LEADERBOARD_ID_BEST_SEPAT_SIAM_CATCHER));

    // Game-services identifiers are configuration; the default is a readable placeholder of the setting's name.
    private static string Id(string name) => DeploymentSettings.Get(name, name.ToLowerInvariant());
}
