/*
 * Turns deployment settings into platform options, starts the platform with them and creates an
 * overlay object that outlives scene changes. Start is the entry point; it takes the options from
 * OptionsOverride if that is set and otherwise from FromSettings, which reads the settings as text
 * and passes most of them through small parsers. Those parsers replace unusable text with a
 * default or skip the bad entry instead of throwing, so a typing error there does not stop the
 * launch. OfflineRequested and OptionsOverride are static and are read during Start, so they must
 * be set before it.
 */
using System.Globalization;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Platform;

namespace Marlowick.Codebase.Infrastructure.Platform;

/// <summary>
/// Builds the run's platform from the settings (MARLOWICK_ + name, or marlowick.settings.json) before the
/// services are created, and puts the overlay layer above every scene.
/// </summary>
public static class PlatformSetup
{
    /// <summary>
    /// These names are passed to DeploymentSettings.Get without the prefix; some also appear in the
    /// warnings below.
    /// </summary>
    public const string CloudRootSetting = "CLOUD_ROOT";
    public const string OfflineSetting = "OFFLINE";
    public const string PlayerNameSetting = "PLAYER_NAME";
    public const string FailuresSetting = "PLATFORM_FAILURES";
    public const string ProbeAddressesSetting = "PROBE_ADDRESSES";
    public const string ProbeTimeoutSetting = "PROBE_TIMEOUT_SECONDS";
    public const string ReviewPeriodSetting = "REVIEW_PERIOD_DAYS";
    public const string ReviewAddressSetting = "REVIEW_ADDRESS";
    public const string AdFillSetting = "ADS_FILL";
    public const string AdLoadSecondsSetting = "ADS_LOAD_SECONDS";
    public const string RewardedSecondsSetting = "ADS_REWARDED_SECONDS";
    public const string InterstitialSecondsSetting = "ADS_INTERSTITIAL_SECONDS";
    public const string PricesSetting = "STORE_PRICES";

    /// <summary>Set by the command line's --offline: sign-in fails and nothing goes to the cloud.</summary>
    public static bool OfflineRequested { get; set; }

    /// <summary>Options a test wants instead of the settings (null: read the settings).</summary>
    public static Func<PlatformOptions>? OptionsOverride { get; set; }

    /// <summary>
    /// Options from the override are used as they are, so neither the settings nor OfflineRequested
    /// affect them.
    /// </summary>
    public static GamePlatform Start()
    {
        var platform = GamePlatform.Start(OptionsOverride?.Invoke() ?? FromSettings(Device.PersistentDataPath));
        var layer = new GameObject("PlatformOverlay");
        // Marked before the overlay component is added, so the layer is already persistent when
        // that component starts its life.
        EngineObject.DontDestroyOnLoad(layer);
        layer.AddComponent<OverlayLayerUI>();
        return platform;
    }

    /// <summary>
    /// A relative cloud root is resolved against the current directory, not against dataDir; a
    /// blank one becomes null. Offline holds if either source asks for it, so the setting cannot
    /// undo the command line. The ad fill also passes Enum.IsDefined because TryParse accepts any
    /// number, even one that no member has; such a number gives Always.
    /// </summary>
    public static PlatformOptions FromSettings(string dataDir)
    {
        var cloudRoot = DeploymentSettings.Get(CloudRootSetting);
        return new PlatformOptions
        {
            DataDir = dataDir,
            CloudRoot = string.IsNullOrWhiteSpace(cloudRoot) ? null : Path.GetFullPath(cloudRoot),
            Offline = OfflineRequested || IsTrue(DeploymentSettings.Get(OfflineSetting)),
            PlayerName = NullIfEmpty(DeploymentSettings.Get(PlayerNameSetting)),
            Failures = Failures(DeploymentSettings.Get(FailuresSetting)),
            ProbeAddresses = Addresses(DeploymentSettings.Get(ProbeAddressesSetting)),
            ProbeTimeout = TimeSpan.FromSeconds(Number(DeploymentSettings.Get(ProbeTimeoutSetting), 5, 0.1, 120)),
            ReviewPeriod = TimeSpan.FromDays(Number(DeploymentSettings.Get(ReviewPeriodSetting), 30, 0, 3650)),
            ReviewAddress = NullIfEmpty(DeploymentSettings.Get(ReviewAddressSetting)),
            AdFill = Enum.TryParse<AdFill>(DeploymentSettings.Get(AdFillSetting), ignoreCase: true, out var fill) && Enum.IsDefined(fill) ? fill : AdFill.Always,
            AdLoadDelay = TimeSpan.FromSeconds(Number(DeploymentSettings.Get(AdLoadSecondsSetting), 1, 0, 600)),
            RewardedSeconds = TimeSpan.FromSeconds(Number(DeploymentSettings.Get(RewardedSecondsSetting), 5, 0.1, 600)),
            InterstitialSeconds = TimeSpan.FromSeconds(Number(DeploymentSettings.Get(InterstitialSecondsSetting), 3, 0.1, 600)),
            Prices = Prices(DeploymentSettings.Get(PricesSetting)),
        };
    }

    private static string? NullIfEmpty(string s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>
    /// Only these spellings count after trimming: " yes " is true, while "Yes" and "on" are false.
    /// </summary>
    private static bool IsTrue(string s) => s.Trim() is "1" or "true" or "True" or "TRUE" or "yes";

    private static PlatformFailure Failures(string text)
    {
        // The text is accepted or rejected as a whole: one ArgumentException drops the entire list
        // and the run goes on with no forced failures.
        try
        {
            return PlatformOptions.ParseFailures(text);
        }
        catch (ArgumentException ex)
        {
            Debug.LogWarning($"{FailuresSetting}: {ex.Message}; no failures forced");
            return PlatformFailure.None;
        }
    }

    private static IReadOnlyList<Uri> Addresses(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return PlatformOptions.DefaultProbeAddresses;
        var list = new List<Uri>();
        // Comma, space and semicolon each separate, and empty parts are removed, so a comma
        // followed by a space yields no blank entry.
        foreach (var part in text.Split(new[] { ',', ' ', ';' }, StringSplitOptions.RemoveEmptyEntries))
        {
            // Absolute alone is not enough, since other schemes such as ftp also parse; the scheme
            // check keeps those out.
            if (Uri.TryCreate(part, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) list.Add(uri);
            else Debug.LogWarning($"{ProbeAddressesSetting}: not an http(s) address, skipped");
        }
        // Reached with an empty list when every part was skipped; the defaults then apply, so the
        // probe list is not emptied by bad input.
        return list.Count > 0 ? list : PlatformOptions.DefaultProbeAddresses;
    }

    /// <summary>"product=price;product=price"; empty: the default prices.</summary>
    private static IReadOnlyDictionary<string, string> Prices(string text)
    {
        // Defaults apply only to blank text. Otherwise the result holds just the listed products,
        // without merging, and is empty if each entry was skipped.
        if (string.IsNullOrWhiteSpace(text)) return PlatformOptions.DefaultPrices;
        // Ordinal comparison makes product names case-sensitive.
        var prices = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = pair.IndexOf('=');
            // Both sides of the first equals sign need at least one character: "a=5" passes, "=5"
            // and "a=" are skipped, and "a=b=c" gives product "a" the price "b=c". A repeated
            // product keeps its last price.
            if (eq > 0 && eq < pair.Length - 1) prices[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
            else Debug.LogWarning($"{PricesSetting}: \"product=price\" expected, entry skipped");
        }
        return prices;
    }

    /// <summary>
    /// Out-of-range values fall back and are not clamped: a probe timeout of "200" exceeds 120 and
    /// becomes 5, while exactly 120 is kept. Parsing is culture-independent, so "0.5" works on
    /// every device and "0,5" gives the fallback. NaN fails both comparisons and falls back too.
    /// </summary>
    private static double Number(string text, double fallback, double min, double max) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v : fallback;
}
