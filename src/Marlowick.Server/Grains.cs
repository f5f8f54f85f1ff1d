using Marlowick.Championship.Protocol;
using Marlowick.Championship.Rules;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Placement;

namespace Marlowick.Server;

/// <summary>Where a session's user goes.</summary>
[GenerateSerializer]
public sealed record PlacementInfo([property: Id(0)] int RoomId, [property: Id(1)] bool IsNewRoom);

/// <summary>A player's connection as the room sees it: encoded frames are pushed to it.</summary>
public interface IPlayerObserver : IGrainObserver
{
    /// <summary>Frames in the order the room sent them; <paramref name="sequence"/> counts from 1 per player.</summary>
    [OneWay]
    Task Receive(long sequence, byte[] frames);
}

/// <summary>The one matchmaker of the cluster (key 0): user ids and placement.</summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    Task<int> NextUserId();
    Task<PlacementInfo> Place();
    Task RoomRefused(int roomId);
    Task<int[]> TakeBotIds(int roomId);
}

/// <summary>One championship room; the grain owns its ticks.</summary>
public interface IRoomGrain : IGrainWithIntegerKey
{
    Task<bool> Join(int userId, IPlayerObserver observer);
    Task Request(int userId, int roomId, string cmd, byte[] parameters);
    Task Leave(int userId);
    Task<string> Describe();
}

public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private readonly Matchmaker _matchmaker;
    private readonly Dictionary<int, int[]> _botIds = new();

    public MatchmakerGrain(ServerSettings settings, RoomClock clock) => _matchmaker = new Matchmaker(settings.Room, clock.Time);

    public Task<int> NextUserId() => Task.FromResult(_matchmaker.NextUserId());

    public Task<PlacementInfo> Place()
    {
        var p = _matchmaker.Place();
        if (p.IsNewRoom) _botIds[p.RoomId] = p.BotIds.ToArray();
        return Task.FromResult(new PlacementInfo(p.RoomId, p.IsNewRoom));
    }

    public Task RoomRefused(int roomId)
    {
        _matchmaker.RoomRefused(roomId);
        return Task.CompletedTask;
    }

    public Task<int[]> TakeBotIds(int roomId)
    {
        if (_botIds.Remove(roomId, out var ids)) return Task.FromResult(ids);
        // A room without reserved ids (the matchmaker was re-activated) gets fresh ones.
        return Task.FromResult(new[] { _matchmaker.NextUserId(), _matchmaker.NextUserId(), _matchmaker.NextUserId() });
    }
}

/// <summary>Placed on the node whose session opened it, so a room's first player is served locally.</summary>
[PreferLocalPlacement]
public sealed class RoomGrain : Grain, IRoomGrain
{
    private readonly ServerSettings _settings;
    private readonly MatchCatalogue _catalogue;
    private readonly TimeProvider _time;
    private readonly ILogger<RoomGrain> _log;
    private readonly Dictionary<int, IPlayerObserver> _observers = new();
    private readonly Dictionary<int, long> _sequence = new();
    private Room? _room;
    private IGrainTimer? _timer;

    public RoomGrain(ServerSettings settings, MatchCatalogue catalogue, RoomClock clock, ILogger<RoomGrain> log)
    {
        _settings = settings;
        _catalogue = catalogue;
        _time = clock.Time;
        _log = log;
    }

    private int RoomId => (int)this.GetPrimaryKeyLong();

    /// <summary>
    /// A room's random generator: with a seed, the same for that room in every run (HashCode.Combine would
    /// differ from one process to the next), so a seeded server replays its matches.
    /// </summary>
    internal static Random RoomRandom(int? seed, int roomId) => seed is { } s ? new Random(unchecked(s * 7919 + roomId)) : new Random();

    public async Task<bool> Join(int userId, IPlayerObserver observer)
    {
        if (_room == null)
        {
            // Only a placement opens the room; a late leave or request of a finished room finds no room here.
            var bots = await GrainFactory.GetGrain<IMatchmakerGrain>(0).TakeBotIds(RoomId);
            var random = RoomRandom(_settings.Seed, RoomId);
            _room = new Room(RoomId, _settings.Room, _catalogue, _time, random, bots);
            var period = TimeSpan.FromMilliseconds(_settings.TickMilliseconds);
            _timer = this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions { DueTime = period, Period = period });
            _log.LogInformation("Room {Room} opened on {Silo}", RoomId, RuntimeIdentity);
        }
        bool ok = _room.Join(userId);
        if (ok) _observers[userId] = observer;
        Flush();
        return ok;
    }

    public Task Request(int userId, int roomId, string cmd, byte[] parameters)
    {
        KvObject p;
        try
        {
            p = FrameCodec.DecodeObject(parameters);
        }
        catch (ProtocolException e)
        {
            _log.LogWarning("Room {Room}: request from user {User} dropped: {Reason}", RoomId, userId, e.Message);
            return Task.CompletedTask;
        }
        if (_room == null) return Task.CompletedTask;
        _room.Request(userId, roomId, cmd, p);
        Flush();
        return Task.CompletedTask;
    }

    public Task Leave(int userId)
    {
        if (_room == null) return Task.CompletedTask;
        _room.Leave(userId);
        _observers.Remove(userId);
        Flush();
        return Task.CompletedTask;
    }

    public Task<string> Describe() => Task.FromResult($"room {RoomId} {_room?.Phase.ToString() ?? "none"} on {RuntimeIdentity}");

    private Task Tick(CancellationToken cancellation)
    {
        if (_room == null) return Task.CompletedTask;
        _room.Tick();
        Flush();
        return Task.CompletedTask;
    }

    private void Flush()
    {
        var room = _room!;
        foreach (var line in room.TakeLog()) _log.LogInformation("{Line}", line);
        var outbox = room.TakeOutbox();
        if (outbox.Count > 0)
        {
            var byUser = new Dictionary<int, List<byte[]>>();
            foreach (var m in outbox)
            {
                if (!byUser.TryGetValue(m.To, out var list)) byUser[m.To] = list = new List<byte[]>();
                list.Add(FrameCodec.Encode(Messages.ExtensionResponse(m.Cmd, m.Params)));
            }
            foreach (var (user, frames) in byUser)
            {
                if (!_observers.TryGetValue(user, out var observer)) continue;
                var bytes = frames.Count == 1 ? frames[0] : frames.SelectMany(f => f).ToArray();
                long seq = _sequence[user] = _sequence.GetValueOrDefault(user) + 1;
                observer.Receive(seq, bytes).Ignore();
            }
        }
        if (room.IsOver)
        {
            _timer?.Dispose();
            _timer = null;
            _observers.Clear();
            DeactivateOnIdle();
        }
    }
}
