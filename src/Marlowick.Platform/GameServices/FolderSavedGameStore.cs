/*
 * Keeps each player's saved games as a pair of files, the bytes and a small JSON record, and
 * reports every outcome as a status. A caller opens a name to get metadata, then passes that
 * metadata to a read or a commit; its version number lets a commit notice that the stored game has
 * moved on. File work happens inside the call, and only the completion is posted to the main
 * thread. Opens and reads take no lock, while commits hold a lock file per saved game. Failure
 * flags in the options let each operation be made to fail on demand.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Marlowick.Engine;

namespace Marlowick.Platform.GameServices;

/// <summary>Status of a saved-game request, as the phone platform names them.</summary>
public enum SavedGameStatus
{
    Success = 1,
    InternalError = -2,
    AuthenticationError = -3,
    BadInputError = -4,
}

/// <summary>What an open gives back: the saved game's name, its stored version and metadata.</summary>
public sealed record SavedGameMetadata(string Name, long Version, TimeSpan TotalTimePlayed, string Description, DateTimeOffset? LastModifiedUtc);

/// <summary>The metadata a commit writes with the new bytes.</summary>
public sealed record SavedGameUpdate(TimeSpan PlayedTime, string Description);

/// <summary>The platform's saved-game store. Completions run on a later frame, never inside the call.</summary>
public interface ISavedGameStore
{
    void Open(string name, Action<SavedGameStatus, SavedGameMetadata?> completion);
    void Read(SavedGameMetadata game, Action<SavedGameStatus, byte[]> completion);
    /// <summary>
    /// Takes the metadata from an earlier open, because its version is compared with the stored one
    /// to detect a commit made in between.
    /// </summary>
    void Commit(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus> completion);
}

/// <summary>
/// Saved games as files: "&lt;cloud root&gt;/&lt;player id&gt;/&lt;name&gt;.bin" and "&lt;name&gt;.meta.json" (version,
/// played time, description, modified time). Commits are atomic (temporary file, flush, replace). When the stored
/// version moved since the open (another game instance committed), the longer played time wins, silently.
/// </summary>
public sealed partial class FolderSavedGameStore : ISavedGameStore
{
    public const string DataSuffix = ".bin";
    public const string MetaSuffix = ".meta.json";

    /// <summary>Larger payloads are refused: a saved game is a few kilobytes.</summary>
    public const int MaxPayloadBytes = 4 * 1024 * 1024;

    private readonly PlatformOptions _options;
    private readonly IGameServicesPlatform _gameServices;
    private readonly TimeProvider _time;

    public FolderSavedGameStore(PlatformOptions options, IGameServicesPlatform gameServices, TimeProvider time)
    {
        _options = options;
        _gameServices = gameServices;
        _time = time;
    }

    private PlatformFailure Failures => _options.Failures;

    /// <summary>
    /// The id becomes a folder name, so it is checked before it is joined to the root. The
    /// exception for a bad id is not one that the callers below turn into a status.
    /// </summary>
    public string FolderOf(string playerId)
    {
        if (!LocalGameServices.IsPlayerId(playerId)) throw new ArgumentException("Not a player id.", nameof(playerId));
        return Path.Combine(_options.CloudRootOrDefault, playerId);
    }

    /// <summary>
    /// Names become file names, so dots and separators are refused: "slot_1" passes, while "a/b",
    /// "save.1", null, an empty name and one of 65 characters do not.
    /// </summary>
    public static bool IsSavedGameName(string? name) =>
        name is { Length: > 0 and <= 64 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public void Open(string name, Action<SavedGameStatus, SavedGameMetadata?> completion)
    {
        // This failure reaches the caller as an exception from the call itself, and the completion
        // never runs; the failures below arrive through the completion.
        if ((Failures & PlatformFailure.SavedGameOpenThrows) != 0) throw new InvalidOperationException("The saved-game store is not available.");
        SavedGameStatus status;
        SavedGameMetadata? meta = null;
        // The name is judged before sign-in, so a bad name gives BadInputError even when nobody is
        // signed in. UserId throws without a signed-in player, so the sign-in test must come
        // before its use below.
        if (!IsSavedGameName(name)) status = SavedGameStatus.BadInputError;
        else if (!_gameServices.IsAuthenticated) status = SavedGameStatus.AuthenticationError;
        else if ((Failures & PlatformFailure.SavedGameStatusError) != 0) status = SavedGameStatus.InternalError;
        else
        {
            try
            {
                meta = ReadMeta(FolderOf(_gameServices.UserId), name);
                status = SavedGameStatus.Success;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Saved game could not be opened: " + ex.Message);
                status = SavedGameStatus.InternalError;
            }
        }
        MainThread.Post(() => completion(status, meta));
    }

    public void Read(SavedGameMetadata game, Action<SavedGameStatus, byte[]> completion)
    {
        var status = SavedGameStatus.Success;
        byte[] bytes = Array.Empty<byte>();
        // The simulated cases come before the sign-in check, so they apply with nobody signed in.
        // Empty and garbage content are reported as Success, which leaves the caller to cope with
        // the bytes.
        if ((Failures & PlatformFailure.SavedGameReadError) != 0) status = SavedGameStatus.InternalError;
        else if ((Failures & PlatformFailure.CloudEmpty) != 0) bytes = Array.Empty<byte>();
        else if ((Failures & PlatformFailure.CloudGarbage) != 0) bytes = System.Security.Cryptography.RandomNumberGenerator.GetBytes(512);
        else if (!_gameServices.IsAuthenticated || !IsSavedGameName(game.Name)) status = SavedGameStatus.AuthenticationError;
        else
        {
            try
            {
                var path = Path.Combine(FolderOf(_gameServices.UserId), game.Name + DataSuffix);
                // A missing data file is not an error: the status stays Success with an empty
                // array, which is how a saved game that was never committed reads.
                if (File.Exists(path))
                {
                    // The length is checked before loading, so an oversized file is never pulled
                    // into memory. Exactly 4,194,304 bytes is still accepted.
                    if (new FileInfo(path).Length > MaxPayloadBytes) status = SavedGameStatus.InternalError;
                    else bytes = File.ReadAllBytes(path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Saved game could not be read: " + ex.Message);
                status = SavedGameStatus.InternalError;
            }
        }
        MainThread.Post(() => completion(status, bytes));
    }

    /// <summary>
    /// A commit does not refresh the caller's metadata. Committing twice after one open at version
    /// 3 makes the second call find version 4, so it is treated like a commit from elsewhere and
    /// the played times decide.
    /// </summary>
    public void Commit(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus> completion)
    {
        SavedGameStatus status;
        if ((Failures & PlatformFailure.CommitError) != 0) status = SavedGameStatus.InternalError;
        else if (!_gameServices.IsAuthenticated) status = SavedGameStatus.AuthenticationError;
        else if (!IsSavedGameName(game.Name) || data.Length > MaxPayloadBytes) status = SavedGameStatus.BadInputError;
        else
        {
            try
            {
                status = CommitFiles(FolderOf(_gameServices.UserId), game, update, data);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Saved game could not be committed: " + ex.Message);
                status = SavedGameStatus.InternalError;
            }
        }
        MainThread.Post(() => completion(status));
    }

    private SavedGameStatus CommitFiles(string folder, SavedGameMetadata opened, SavedGameUpdate update, byte[] data)
    {
        Directory.CreateDirectory(folder);
        // One committer at a time, also across game instances sharing the folder.
        using var gate = AcquireLock(Path.Combine(folder, opened.Name + ".lock"));
        // Read again under the lock, so no other commit can slip in between this comparison and
        // the writes below.
        var stored = ReadMeta(folder, opened.Name);
        // Both conditions are needed to drop the new data. Opened at version 3 with 4 now stored
        // at 90 minutes, an update of 60 minutes is discarded yet reports Success; one of 90 or
        // more overwrites. With the version unchanged, even a shorter played time is written.
        if (stored.Version != opened.Version && stored.TotalTimePlayed > update.PlayedTime)
        {
            // Another instance committed since the open and played longer: its copy stays, as the platform resolves it.
            return SavedGameStatus.Success;
        }
        // Counts on from the stored version, not the opened one: opened at 3 with 5 stored gives
        // 6, so the number keeps rising and a holder of version 5 also sees the change.
        var meta = new MetaFile
        {
            version = stored.Version + 1,
            playedTimeMs = (long)update.PlayedTime.TotalMilliseconds,
            description = update.Description,
            modifiedUtc = _time.GetUtcNow(),
        };
        // The bytes go before the metadata, so the version does not advance until the data it
        // describes is in place.
        WriteAtomically(Path.Combine(folder, opened.Name + DataSuffix), data);
        WriteAtomically(Path.Combine(folder, opened.Name + MetaSuffix), JsonSerializer.SerializeToUtf8Bytes(meta, MetaJson.Default.MetaFile));
        return SavedGameStatus.Success;
    }

    /// <summary>
    /// The open handle is the lock: FileShare.None makes a second open fail with an IOException,
    /// and disposing the stream releases it and deletes the file. Attempts 0 to 49 yield and retry;
    /// the next failure escapes, and Commit reports it as InternalError.
    /// </summary>
    private static FileStream AcquireLock(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (attempt < 50)
            {
                Thread.Yield();
            }
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // The temporary file sits beside its target, so the move is a rename within one folder.
        // Its name is fixed, so two writers of the same path would collide; the lock held by
        // CommitFiles prevents that.
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            // Forces the bytes to disk before the rename, so a power loss should not leave the
            // final name pointing at unwritten content.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The stored metadata; a missing or unreadable file counts as a new saved game (version 0).</summary>
    private static SavedGameMetadata ReadMeta(string folder, string name)
    {
        var path = Path.Combine(folder, name + MetaSuffix);
        if (!File.Exists(path)) return new SavedGameMetadata(name, 0, TimeSpan.Zero, "", null);
        try
        {
            var m = JsonSerializer.Deserialize(File.ReadAllBytes(path), MetaJson.Default.MetaFile);
            if (m == null) return new SavedGameMetadata(name, 0, TimeSpan.Zero, "", null);
            // Negative numbers in the file are raised to 0 and a missing description becomes
            // empty, so callers get usable values. I/O errors are not caught here; Open and Commit
            // turn them into InternalError.
            return new SavedGameMetadata(name, Math.Max(0, m.version), TimeSpan.FromMilliseconds(Math.Max(0, m.playedTimeMs)),
                m.description ?? "", m.modifiedUtc);
        }
        catch (JsonException)
        {
            return new SavedGameMetadata(name, 0, TimeSpan.Zero, "", null);
        }
    }

    /// <summary>The metadata file's JSON, made when the game is built rather than worked out when it is first used.</summary>
    [JsonSerializable(typeof(MetaFile))]
    private sealed partial class MetaJson : JsonSerializerContext;

    /// <summary>
    /// Property names are the JSON keys as written, so renaming one would make existing files lose
    /// that value on reading.
    /// </summary>
    private sealed class MetaFile
    {
        public long version { get; set; }
        public long playedTimeMs { get; set; }
        public string? description { get; set; }
        public DateTimeOffset? modifiedUtc { get; set; }
    }
}
