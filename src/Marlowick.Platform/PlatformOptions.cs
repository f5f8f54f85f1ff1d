namespace Marlowick.Platform;

/// <summary>Failures a stand-in can be forced into, so the game's failure paths can be played end to end.</summary>
[Flags]
public enum PlatformFailure
{
    None = 0,
    SignInRefused = 1 << 0,
    SavedGameOpenThrows = 1 << 1,
    SavedGameStatusError = 1 << 2,
    SavedGameReadError = 1 << 3,
    CloudEmpty = 1 << 4,
    CloudGarbage = 1 << 5,
    CommitError = 1 << 6,
    AchievementReportError = 1 << 7,
    ReviewRequestError = 1 << 8,
    AdShowFails = 1 << 9,
    StoreInitFails = 1 << 10,
    PurchaseFails = 1 << 11,
    DuplicatePurchase = 1 << 12,
}

/// <summary>How often the simulated ad network has an ad to show.</summary>
public enum AdFill
{
    Always,
    Sometimes,
    Never,
}

/// <summary>Everything the platform stand-ins are configured with; the game fills it from its settings.</summary>
public sealed class PlatformOptions
{
    /// <summary>The game's private data folder; the profile and the achievements store live under "platform".</summary>
    public required string DataDir { get; init; }

    /// <summary>The saved-games folder; a synced folder makes it a real cloud. Default: "cloud" in the data folder.</summary>
    public string? CloudRoot { get; init; }

    /// <summary>Sign-in fails (no game services this run).</summary>
    public bool Offline { get; init; }

    /// <summary>The display name of a new profile; default: the user's login name.</summary>
    public string? PlayerName { get; init; }

    public PlatformFailure Failures { get; init; }

    /// <summary>Addresses the internet check fetches, in order.</summary>
    public IReadOnlyList<Uri> ProbeAddresses { get; init; } = DefaultProbeAddresses;

    /// <summary>How long one probe request may take before it counts as a connection error.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The review dialog shows at most once per this period.</summary>
    public TimeSpan ReviewPeriod { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Where a "Yes" to the review dialog leads; nothing opens when empty.</summary>
    public string? ReviewAddress { get; init; }

    public TimeProvider? Time { get; init; }

    /// <summary>Whether the simulated ad network has ads; "sometimes" fills every other load.</summary>
    public AdFill AdFill { get; init; } = AdFill.Always;

    /// <summary>How long loading an ad takes.</summary>
    public TimeSpan AdLoadDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a rewarded video runs before it pays, and an interstitial before it can be closed.</summary>
    public TimeSpan RewardedSeconds { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan InterstitialSeconds { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The store's price text per product id; products not listed are not available to purchase.</summary>
    public IReadOnlyDictionary<string, string> Prices { get; init; } = DefaultPrices;

    public static readonly IReadOnlyDictionary<string, string> DefaultPrices = new Dictionary<string, string>
    {
        ["wt_purchasable_100_coin"] = "$0.99",
        ["wt_purchasable_500_coin"] = "$3.99",
        ["wt_purchasable_1000_coin"] = "$6.99",
    };

    public string CloudRootOrDefault => string.IsNullOrWhiteSpace(CloudRoot) ? Path.Combine(DataDir, "cloud") : CloudRoot!;

    public string PlatformDir => Path.Combine(DataDir, "platform");

    public static readonly IReadOnlyList<Uri> DefaultProbeAddresses = new[]
    {
        new Uri("https://www.example.com/"),
        new Uri("https://www.example.org/"),
        new Uri("https://marlowick.example.net/"),
    };

    /// <summary>Reads a comma-separated list of failure names ("SignInRefused, CloudGarbage"); unknown names are an error.</summary>
    public static PlatformFailure ParseFailures(string? text)
    {
        var result = PlatformFailure.None;
        if (string.IsNullOrWhiteSpace(text)) return result;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<PlatformFailure>(part, ignoreCase: true, out var f) || !Enum.IsDefined(f))
                throw new ArgumentException($"Unknown platform failure: {part}");
            result |= f;
        }
        return result;
    }
}
