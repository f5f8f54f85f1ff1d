using System.Text.Json;
using System.Text.Json.Serialization;
using Marlowick.Engine;

namespace Marlowick.Platform.GameServices;

/// <summary>Sign-in and "who is the player", as the phone's game services give them.</summary>
public interface IGameServicesPlatform
{
    /// <summary>Prepares the platform; signs nobody in.</summary>
    void Activate();

    /// <summary>Signs the local user in; the completion (success flag) runs on a later frame, never inside this call.</summary>
    void Authenticate(Action<bool> completion);

    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's display name; throws when nobody is signed in.</summary>
    string UserName { get; }

    /// <summary>The signed-in player's identifier (32 hex digits); throws when nobody is signed in.</summary>
    string UserId { get; }
}

/// <summary>
/// A local player profile in "platform/account.json": a random 32-hex player id and a display name. Signing in
/// reads (or creates) it and completes on the next frame; it fails offline or when the profile cannot be used.
/// </summary>
public sealed partial class LocalGameServices : IGameServicesPlatform
{
    public const string ProfileFileName = "account.json";
    public const int MaxNameLength = 32;

    private readonly PlatformOptions _options;
    private Profile? _signedIn;

    public LocalGameServices(PlatformOptions options) => _options = options;

    public string ProfilePath => Path.Combine(_options.PlatformDir, ProfileFileName);

    public bool IsAuthenticated => _signedIn != null;

    public string UserName => (_signedIn ?? throw new InvalidOperationException("Nobody is signed in.")).DisplayName;

    public string UserId => (_signedIn ?? throw new InvalidOperationException("Nobody is signed in.")).PlayerId;

    public void Activate()
    {
    }

    public void Authenticate(Action<bool> completion)
    {
        Profile? profile = null;
        if (!_options.Offline && (_options.Failures & PlatformFailure.SignInRefused) == 0)
        {
            try
            {
                profile = LoadOrCreate();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                Debug.LogWarning("Player profile unusable: " + ex.Message);
            }
        }
        MainThread.Post(() =>
        {
            _signedIn = profile;
            completion(profile != null);
        });
    }

    private Profile LoadOrCreate()
    {
        var path = ProfilePath;
        if (File.Exists(path))
        {
            var read = JsonSerializer.Deserialize(File.ReadAllText(path), ProfileJson.Default.ProfileFile)
                ?? throw new InvalidDataException("The player profile is empty.");
            if (!IsPlayerId(read.playerId)) throw new InvalidDataException("The player profile holds no valid player id.");
            return new Profile(read.playerId!, CleanName(read.displayName) ?? DefaultName());
        }
        var created = new Profile(NewPlayerId(), CleanName(_options.PlayerName) ?? DefaultName());
        Directory.CreateDirectory(_options.PlatformDir);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(new ProfileFile { playerId = created.PlayerId, displayName = created.DisplayName }, ProfileJson.Default.ProfileFile));
        File.Move(temp, path, overwrite: true);
        return created;
    }

    /// <summary>Player ids become folder names and database keys: exactly 32 lower-case hex digits.</summary>
    public static bool IsPlayerId(string? id) =>
        id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static string NewPlayerId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>A shown name: control characters dropped, trimmed, at most <see cref="MaxNameLength"/> characters; null when nothing is left.</summary>
    public static string? CleanName(string? name)
    {
        if (name == null) return null;
        var kept = new string(name.Where(c => !char.IsControl(c) && c is not '\u2028' and not '\u2029').ToArray()).Trim();
        if (kept.Length > MaxNameLength)
        {
            int cut = char.IsHighSurrogate(kept[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
            kept = kept[..cut].TrimEnd();
        }
        return kept.Length == 0 ? null : kept;
    }

    private static string DefaultName() => CleanName(Environment.UserName) ?? "Player";

    private sealed record Profile(string PlayerId, string DisplayName);

    /// <summary>The profile file's JSON, made when the game is built rather than worked out when it is first used.</summary>
    [JsonSerializable(typeof(ProfileFile))]
    private sealed partial class ProfileJson : JsonSerializerContext;

    private sealed class ProfileFile
    {
        public string? playerId { get; set; }
        public string? displayName { get; set; }
    }
}
