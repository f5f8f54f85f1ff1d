namespace Marlowick.Championship.Rules;

/// <summary>Where a user goes: the room's id, and for a room opened by this placement the ids its bots will use.</summary>
public readonly record struct Placement(int RoomId, bool IsNewRoom, IReadOnlyList<int> BotIds);

/// <summary>
/// Hands out user ids (one counter from 1; bots share it) and places users: the oldest room still gathering with
/// a free slot, until 3 s before its latest lock time; else a new room.
/// </summary>
public sealed class Matchmaker
{
    private sealed class Gathering
    {
        public required int RoomId;
        public required double OpenedAt;
        public int Placed;
        public bool Closed;
    }

    private readonly RoomSettings _settings;
    private readonly TimeProvider _time;
    private readonly long _origin;
    private readonly List<Gathering> _gathering = new();
    private int _nextUserId = 1;
    private int _nextRoomId = 1;

    public Matchmaker(RoomSettings settings, TimeProvider time)
    {
        _settings = settings;
        _time = time;
        _origin = time.GetTimestamp();
    }

    private double Now => _time.GetElapsedTime(_origin).TotalSeconds;

    public int NextUserId() => _nextUserId++;

    public Placement Place()
    {
        double now = Now;
        _gathering.RemoveAll(g => g.Closed || g.Placed >= RoomSettings.Slots ||
                                  now >= g.OpenedAt + _settings.GatherSeconds - _settings.StopPlacingBeforeLock);
        var room = _gathering.FirstOrDefault();
        if (room != null)
        {
            room.Placed++;
            return new Placement(room.RoomId, false, []);
        }
        var opened = new Gathering { RoomId = _nextRoomId++, OpenedAt = now, Placed = 1 };
        _gathering.Add(opened);
        var bots = new int[RoomSettings.Slots - 1];
        for (int i = 0; i < bots.Length; i++) bots[i] = NextUserId();
        return new Placement(opened.RoomId, true, bots);
    }

    /// <summary>The room turned a user away (it locked or filled early): place nobody there again.</summary>
    public void RoomRefused(int roomId)
    {
        foreach (var g in _gathering)
            if (g.RoomId == roomId) g.Closed = true;
    }
}
