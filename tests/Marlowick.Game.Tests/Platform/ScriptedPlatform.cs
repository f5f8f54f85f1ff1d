using Marlowick.Engine;
using Marlowick.Platform.GameServices;

namespace Marlowick.Game.Tests.Platform;

/// <summary>Game services that sign in (or refuse) as scripted; the answer comes on the next frame, as on a phone.</summary>
internal sealed class ScriptedGameServices : IGameServicesPlatform
{
    public bool Accept { get; set; } = true;
    public int Authentications { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public string UserName => IsAuthenticated ? "Ann" : throw new InvalidOperationException();
    public string UserId => IsAuthenticated ? "0123456789abcdef0123456789abcdef" : throw new InvalidOperationException();

    public void Activate()
    {
    }

    public void Authenticate(Action<bool> completion)
    {
        Authentications++;
        MainThread.Post(() =>
        {
            IsAuthenticated = Accept;
            completion(Accept);
        });
    }
}

/// <summary>
/// A saved-game store that answers as scripted, on the next frame (or only when told, with <see cref="Hold"/>),
/// and keeps what was committed. Opens report the played time of the last commit.
/// </summary>
internal sealed class ScriptedSavedGames : ISavedGameStore
{
    private readonly List<Action> _held = new();

    public bool OpenThrows { get; set; }
    public SavedGameStatus OpenStatus { get; set; } = SavedGameStatus.Success;
    public SavedGameStatus ReadStatus { get; set; } = SavedGameStatus.Success;
    public SavedGameStatus CommitStatus { get; set; } = SavedGameStatus.Success;
    public byte[] Stored { get; set; } = Array.Empty<byte>();
    public TimeSpan StoredPlayedTime { get; set; }

    /// <summary>Keep completions until <see cref="Release"/> (a pending platform request).</summary>
    public bool Hold { get; set; }

    public List<string> Calls { get; } = new();
    public List<(SavedGameUpdate Update, byte[] Data)> Commits { get; } = new();

    public void Open(string name, Action<SavedGameStatus, SavedGameMetadata?> completion)
    {
        Calls.Add("open " + name);
        if (OpenThrows) throw new InvalidOperationException("store gone");
        var status = OpenStatus;
        var meta = status == SavedGameStatus.Success ? new SavedGameMetadata(name, Commits.Count, StoredPlayedTime, "", null) : null;
        Answer(() => completion(status, meta));
    }

    public void Read(SavedGameMetadata game, Action<SavedGameStatus, byte[]> completion)
    {
        Calls.Add("read");
        var status = ReadStatus;
        var bytes = Stored;
        Answer(() => completion(status, bytes));
    }

    public void Commit(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus> completion)
    {
        Calls.Add("commit");
        var status = CommitStatus;
        if (status == SavedGameStatus.Success)
        {
            Commits.Add((update, data));
            Stored = data;
            StoredPlayedTime = update.PlayedTime;
        }
        Answer(() => completion(status));
    }

    public void Release()
    {
        var held = _held.ToList();
        _held.Clear();
        foreach (var a in held) MainThread.Post(a);
    }

    private void Answer(Action a)
    {
        if (Hold) _held.Add(a);
        else MainThread.Post(a);
    }
}
