/*
 * Checks deployment settings that can change per installation, and constants whose values are
 * fixed. The first class points DeploymentSettings at a temporary folder of its own, clears the
 * MARLOWICK_ variables it uses, and reads the outcome back through Constants. Environment
 * variables and the static SearchFolders list belong to the whole process, so both are saved
 * before a test and put back after it, followed by a Reload. The second class has no set-up and
 * compares constants with literal texts, numbers and colours.
 */
using Marlowick.Codebase.Infrastructure;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Framework;

[Collection(GameCollection.Name)]
public sealed class DeploymentSettingsTests : IDisposable
{
    /// <summary>
    /// Stored without the MARLOWICK_ prefix, which is added at each environment call; the
    /// constructor appends two further names, so five variables are cleared and later restored.
    /// </summary>
    private static readonly string[] Secrets = { "FIREBASE_TOKEN", "APP_KEY_ANDROID", "APP_KEY_IOS" };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string?> _savedEnv = new();
    /// <summary>
    /// Has to be a copy: the constructor clears the same static list, and a mere reference would
    /// leave nothing to restore. Field initialisers run before the constructor body, so the
    /// snapshot precedes the Clear.
    /// </summary>
    private readonly List<string> _savedFolders = DeploymentSettings.SearchFolders.ToList();

    public DeploymentSettingsTests()
    {
        _ = new HeadlessHost();
        Directory.CreateDirectory(_dir);
        // The old value is saved first, as null when the variable is absent. Setting null then
        // removes the variable, so configuration on the test machine can't win over the file a
        // test writes.
        foreach (var name in Secrets.Append("SHARE_LINK").Append("SERVER_HOST"))
        {
            _savedEnv[name] = Environment.GetEnvironmentVariable("MARLOWICK_" + name);
            Environment.SetEnvironmentVariable("MARLOWICK_" + name, null);
        }
        DeploymentSettings.SearchFolders.Clear();
        DeploymentSettings.SearchFolders.Add(_dir);
        // The folder is still empty here, so this reload starts each test from the defaults.
        DeploymentSettings.Reload();
    }

    public void Dispose()
    {
        // A saved null deletes the variable again, so one that was absent before the test is
        // absent after it.
        foreach (var (name, value) in _savedEnv) Environment.SetEnvironmentVariable("MARLOWICK_" + name, value);
        DeploymentSettings.SearchFolders.Clear();
        DeploymentSettings.SearchFolders.AddRange(_savedFolders);
        DeploymentSettings.Reload();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Replaces the whole file, so keys missing from the new text are not carried over from an
    /// earlier call. The reload makes the new content visible through Constants.
    /// </summary>
    private void WriteFile(string json)
    {
        File.WriteAllText(Path.Combine(_dir, DeploymentSettings.FileName), json);
        DeploymentSettings.Reload();
    }

    [Fact]
    public void The_token_and_ad_keys_are_empty_unless_configured()
    {
        Assert.Equal("", Constants.FIREBASE_TOKEN);
        Assert.Equal("", Constants.APP_KEY_ANDROID);
        Assert.Equal("", Constants.APP_KEY_IOS);
    }

    [Fact]
    public void Values_come_from_the_settings_file_and_the_environment_wins_over_it()
    {
        WriteFile("""{ "FIREBASE_TOKEN": "fileToken", "APP_KEY_ANDROID": "0a1b2c3d4", "APP_KEY_IOS": 12345, "SERVER_HOST": "game.example.org" }""");
        Assert.Equal("fileToken", Constants.FIREBASE_TOKEN);
        Assert.Equal("0a1b2c3d4", Constants.APP_KEY_ANDROID);
        Assert.Equal("", Constants.APP_KEY_IOS); // only text values count
        Assert.Equal("game.example.org", Constants.SERVER_HOST);

        // No Reload follows, so the test also requires the environment to be consulted after
        // loading, not captured with the file.
        Environment.SetEnvironmentVariable("MARLOWICK_FIREBASE_TOKEN", "envToken");
        Assert.Equal("envToken", Constants.FIREBASE_TOKEN);
    }

    [Fact]
    public void A_broken_settings_file_keeps_the_defaults_and_the_warning_names_the_file_not_its_content()
    {
        using var log = new LogCapture();
        // The text stops after a complete key and value, so a parser has already seen the secret
        // when it fails; the warning must still not quote it.
        WriteFile("""{ "FIREBASE_TOKEN": "leakedSecretValue", """);
        Assert.Equal("", Constants.FIREBASE_TOKEN);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(DeploymentSettings.FileName, warning.Message);
        Assert.DoesNotContain("leakedSecretValue", warning.Message);
    }

    [Fact]
    public void Configured_secrets_never_reach_the_log_during_a_run()
    {
        const string token = "tok3nValueThatMustNotAppear";
        const string key = "9f8e7d6c5";
        WriteFile($$"""{ "FIREBASE_TOKEN": "{{token}}", "APP_KEY_IOS": "abcdef012" }""");
        // One secret arrives through the environment and two through the file, so both routes are
        // covered by the log check.
        Environment.SetEnvironmentVariable("MARLOWICK_APP_KEY_ANDROID", key);
        using var game = new GameTestHost();
        game.RunUntilFishing();
        game.RunFor(2);
        // Proves the token was really in force; without this, its absence from the log would show
        // nothing.
        Assert.Equal(token, Constants.FIREBASE_TOKEN);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains(token) || m.Contains(key) || m.Contains("abcdef012"));
    }

    [Theory]
    [InlineData("player42", "player42")]
    [InlineData("a&id=com.evil.app", "a%26id%3Dcom.evil.app")]
    [InlineData("x y/z?#frag", "x%20y%2Fz%3F%23frag")]
    [InlineData("Åsa", "%C3%85sa")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_share_link_is_completed_with_an_escaped_referrer(string? referrer, string escaped)
    {
        var link = Constants.ShareLinkWithReferrer(referrer!);
        Assert.Equal(Constants.SHARE_LINK + escaped, link);
        // Query keeps percent escapes, so Split sees only real separators. With
        // "a&id=com.evil.app" left unescaped there would be three parts instead of two.
        var query = new Uri(link).Query.TrimStart('?').Split('&');
        Assert.Equal(2, query.Length); // nothing the referrer says can add a query key
        Assert.StartsWith("id=", query[0]);
        Assert.StartsWith("referrer=", query[1]);
    }

    [Fact]
    public void A_configured_share_link_is_completed_the_same_way()
    {
        // The configured link already ends in "referrer=", so completing it only appends the
        // escaped text: "a&b" becomes "a%26b".
        Environment.SetEnvironmentVariable("MARLOWICK_SHARE_LINK", "https://store.example.net/app?id=com.other&referrer=");
        Assert.Equal("https://store.example.net/app?id=com.other&referrer=a%26b", Constants.ShareLinkWithReferrer("a&b"));
    }
}

public sealed class ConstantsTests
{
    /// <summary>
    /// Each row pairs the constant with its literal text. Rows that join three constants check all
    /// three at once, and swapped values would show up as a changed order.
    /// </summary>
    public static TheoryData<string, object> Fixed => new()
    {
        { Constants.UI_CAMERA_TAG, "UICamera" },
        { Constants.UI_PARTICLE_EFFECT_TAG, "ParticleEffect" },
        { Constants.UI_ROOT_TAG, "UIRoot" },
        { Constants.PREVIEW_INITIAL_POINT_TAG, "PreviewInitialPoint" },
        { Constants.ANCHOR_FOR_FLOAT_TAG, "AnchorForFloat" },
        { Constants.FLOAT_CONTAINER_TAG, "FloatContainer" },
        { Constants.LINE_CONTAINER_TAG, "LineContainer" },
        { Constants.HOOK_CONTAINER_TAG, "HookContainer" },
        { Constants.FISH_CONTAINER_TAG, "FishContainer" },
        { Constants.FISHING_MAIN_OBJECT_TAG, "FishingMainObject" },
        { Constants.PLAYER_CARD1_TAG + Constants.PLAYER_CARD2_TAG + Constants.PLAYER_CARD3_TAG, "PlayerCard1PlayerCard2PlayerCard3" },
        { Constants.PLAYER_CARD_MYSELF_TAG, "PlayerCardMySelf" },
        { Constants.CHAMPIONSHIP_PLAYER_1_TAG + Constants.CHAMPIONSHIP_PLAYER_2_TAG + Constants.CHAMPIONSHIP_PLAYER_3_TAG, "Player1Player2Player3" },
        { Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG, "PlayerMySelf" },
        { Constants.SERVER_ZONE, "Marlowick" },
        { Constants.ID_PURCHASE_100_COIN, "wt_purchasable_100_coin" },
        { Constants.ID_PURCHASE_500_COIN, "wt_purchasable_500_coin" },
        { Constants.ID_PURCHASE_1000_COIN, "wt_purchasable_1000_coin" },
        { Constants.IOS_ID_PURCHASE_100_COIN, "com.kestrune.marlowick.100coin" },
        { Constants.IOS_ID_PURCHASE_500_COIN, "com.kestrune.marlowick.500coin" },
        { Constants.IOS_ID_PURCHASE_1000_COIN, "com.kestrune.marlowick.1000coin" },
        { Constants.CLOUD_FILE_NAME, "storedData" },
    };

    [Theory]
    [MemberData(nameof(Fixed))]
    public void Tags_and_identifiers_have_their_established_texts(string actual, object expected) => Assert.Equal(expected, actual);

    [Fact]
    public void Prices_rewards_port_and_card_colours_have_their_values()
    {
        Assert.Equal((10, 100, 200, 100, 500, 30, 9933), (Constants.COUNT_BAITS_IN_PURCHASE, Constants.INVITE_FRIEND_REWARD_COINS,
            Constants.INSTALL_AMBERHOLD_REWARD_COINS, Constants.CHAMPIONSHIP_TICKET_PRICE, Constants.CHAMPIONSHIP_WIN_REWARD_COINS,
            Constants.CHAMPIONSHIP_TIME_SEC_BEFORE_SHOW_MESSAGE_CHANGE_BAIT, Constants.SERVER_PORT));
        Assert.Equal(Color.FromBytes(229, 229, 229), Constants.SHOP_ITEM_DEFAULT_BACKGROUND_COLOR);
        Assert.Equal(Color.FromBytes(32, 129, 255), Constants.SHOP_ITEM_SELECTED_BACKGROUND_COLOR);
        // Channels are fractions of 255: 229 / 255 = 0.8980392 and 129 / 255 = 0.5058824, compared
        // to six decimals.
        Assert.Equal(0.8980392f, Constants.SHOP_ITEM_DEFAULT_BACKGROUND_COLOR.r, 6);
        Assert.Equal(0.5058824f, Constants.SHOP_ITEM_SELECTED_BACKGROUND_COLOR.g, 6);
    }
}
