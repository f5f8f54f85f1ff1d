using Marlowick.Championship.Protocol;
using Marlowick.Championship.Rules;
using Microsoft.Extensions.Time.Testing;

namespace Marlowick.Championship.Tests;

/// <summary>What one simulated player received, with the room time of each message.</summary>
internal sealed class ClientLog
{
    public List<(double At, string Cmd, KvObject Params)> Received { get; } = new();
    public IEnumerable<KvObject> Of(string cmd) => Received.Where(r => r.Cmd == cmd).Select(r => r.Params);
    public double FirstAt(string cmd) => Received.First(r => r.Cmd == cmd).At;

    /// <summary>Every user id this player got a record of, in arrival order (own record included).</summary>
    public List<int> RecordIds() => Received.SelectMany(r => r.Cmd switch
    {
        ResponseCommands.UserJoin => [r.Params.GetInt(Keys.UserID)],
        ResponseCommands.UsersList => r.Params.GetKvArray(Keys.Users).Select(u => u.GetInt(Keys.UserID)),
        _ => Enumerable.Empty<int>(),
    }).ToList();
}

/// <summary>
/// Rooms and a matchmaker on a fake clock; messages are handed to scripted players at once, and what the
/// players answer goes back into the room at the same instant.
/// </summary>
internal sealed class RoomHarness
{
    public RoomHarness(RoomSettings? settings = null, int seed = 1)
    {
        Settings = settings ?? new RoomSettings();
        Random = new Random(seed);
        Matchmaker = new Matchmaker(Settings, Time);
    }

    public static MatchCatalogue Catalogue { get; } = MatchCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "StaticData"));
    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
    public RoomSettings Settings { get; }
    public Random Random { get; }
    public Matchmaker Matchmaker { get; }
    public Dictionary<int, Room> Rooms { get; } = new();
    public Dictionary<int, ClientLog> Logs { get; } = new();
    public Dictionary<int, int> RoomOf { get; } = new();
    public List<string> ServerLog { get; } = new();

    /// <summary>Called for every message a player receives; may answer with requests through <see cref="Send"/>.</summary>
    public Action<int, string, KvObject>? OnMessage { get; set; }

    public int Login()
    {
        int userId = Matchmaker.NextUserId();
        Logs[userId] = new ClientLog();
        while (true)
        {
            var placement = Matchmaker.Place();
            if (!Rooms.TryGetValue(placement.RoomId, out var room))
                Rooms[placement.RoomId] = room = new Room(placement.RoomId, Settings, Catalogue, Time, new Random(Random.Next()), placement.BotIds);
            if (room.Join(userId))
            {
                RoomOf[userId] = room.Id;
                return userId;
            }
            Matchmaker.RoomRefused(placement.RoomId);
        }
    }

    public Room RoomFor(int userId) => Rooms[RoomOf[userId]];

    public void Send(int userId, string cmd, KvObject? p = null, int? roomId = null)
    {
        var room = RoomFor(userId);
        room.Request(userId, roomId ?? room.Id, cmd, p ?? new KvObject());
        Flush();
    }

    public void Info(int userId, string name = "User", byte[]? avatar = null) =>
        Send(userId, RequestCommands.UserUpdateInfo, new KvObject().PutByteArray(Keys.Avatar, avatar ?? []).PutUtfString(Keys.UserName, name));

    public void Leave(int userId)
    {
        RoomFor(userId).Leave(userId);
        Flush();
    }

    /// <summary>Runs every room for <paramref name="seconds"/> of room time in steps of 0.1 s.</summary>
    public void Run(double seconds, Func<bool>? until = null)
    {
        int steps = (int)Math.Round(seconds * 10);
        for (int i = 0; i < steps; i++)
        {
            Time.Advance(TimeSpan.FromMilliseconds(100));
            foreach (var room in Rooms.Values.ToList()) room.Tick();
            Flush();
            if (until?.Invoke() == true) return;
        }
    }

    public void Flush()
    {
        bool any = true;
        while (any)
        {
            any = false;
            foreach (var room in Rooms.Values.ToList())
            {
                ServerLog.AddRange(room.TakeLog());
                foreach (var m in room.TakeOutbox())
                {
                    any = true;
                    Logs[m.To].Received.Add((room.Now, m.Cmd, m.Params));
                    OnMessage?.Invoke(m.To, m.Cmd, m.Params);
                }
            }
        }
    }
}
