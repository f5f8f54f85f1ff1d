/*
 * Throws up to 3,000 mostly broken frames at a running server from 600 short-lived sockets, while
 * four ordinary players play a match on it. Broken makes one bad message per call, either from
 * random bytes or by damaging a copy of a Seeds frame. The sweep loop pumps the players between
 * connections so that their match goes on meanwhile. The checks at the end need the sweep to be
 * over, because they read the server's counters, the players' logs and the fate of a newcomer.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Marlowick.Championship.Protocol;

namespace Marlowick.Server.Tests;

public sealed class MalformedSweepTests
{
    /// <summary>Frames a client could send, from which the sweep makes broken ones.</summary>
    private static readonly byte[][] Seeds =
    [
        FrameCodec.Encode(Messages.Hello()),
        FrameCodec.Encode(Messages.Login("Marlowick", "sweeper")),
        FrameCodec.Encode(Messages.ExtensionRequest(RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, true), 1)),
        FrameCodec.Encode(Messages.ExtensionRequest(RequestCommands.UserUpdateInfo,
            new KvObject().PutByteArray(Keys.Avatar, new byte[300]).PutUtfString(Keys.UserName, "x"), 1)),
        FrameCodec.Encode(Messages.ExtensionRequest(RequestCommands.UsNibbleCatch,
            new KvObject().PutFloat(Keys.Weight, float.NaN).PutFloat(Keys.ParamPercent, 2f), 1)),
    ];

    private static byte[] Broken(Random r)
    {
        // Values 3, 4 and 5 fall to the default case, so about half of the picks are damaged
        // copies of real frames.
        switch (r.Next(6))
        {
            case 0:
            {
                var garbage = new byte[r.Next(1, 200)];
                r.NextBytes(garbage);
                return garbage;
            }
            case 1:
            {
                var b = new byte[4];
                // The length is either 0 or between 262145 and 263144, just past 256 * 1024, and
                // no body follows it.
                BinaryPrimitives.WriteInt32BigEndian(b, r.Next(2) == 0 ? 0 : 256 * 1024 + 1 + r.Next(1000));
                return b;
            }
            case 2:
                // The length of 3 matches the three bytes after it, so only the content is left to
                // object to.
                return [0, 0, 0, 3, 99, 0, 0];
            default:
            {
                // The seeds are shared by all calls, so the damage must go into a copy.
                var b = (byte[])Seeds[r.Next(Seeds.Length)].Clone();
                int flips = r.Next(1, 4);
                // Offsets start at 4 to spare the length prefix, which is rewritten below anyway.
                for (int i = 0; i < flips; i++) b[r.Next(4, b.Length)] = (byte)r.Next(256);
                if (r.Next(3) == 0) Array.Resize(ref b, r.Next(5, b.Length));
                // With the length made to fit again, the damage gets past the framing and reaches
                // the code that decodes the body.
                BinaryPrimitives.WriteInt32BigEndian(b, b.Length - 4);
                return b;
            }
        }
    }

    [Fact]
    public async Task ThousandsOfBrokenFramesCrashNothingLeakNoSessionAndOtherRoomsPlayOn()
    {
        var settings = TestServers.Fast(seed: 8);
        settings.Room = settings.Room with { MatchSeconds = 30 };
        await using var server = await ChampionshipServer.StartAsync(settings, Microsoft.Extensions.Logging.LogLevel.Warning);
        var players = Enumerable.Range(0, 4).Select(i => new HeadlessPlayer(server.Port, "Legit" + i, TestServers.BaitFor)).ToList();
        try
        {
            // The match must have started for all four before the sweep opens its first session.
            HeadlessPlayer.PumpAll(players, () => players.All(p => p.Responses.Any(r => r.Cmd == ResponseCommands.StartGame)));
            var random = new Random(1234);
            int frames = 0;
            var sockets = new List<Socket>();
            for (int c = 0; c < 600; c++)
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await s.ConnectAsync("127.0.0.1", server.Port);
                sockets.Add(s);
                // A valid opening now and then, so broken frames also reach logged-in and placed sessions.
                int valid = random.Next(3);
                // This relies on the order of Seeds: one valid frame is the hello, two are the
                // hello and the login.
                for (int v = 0; v < valid; v++) s.Send(Seeds[v]);
                for (int k = 0; k < 5; k++)
                {
                    try
                    {
                        s.Send(Broken(random));
                        frames++;
                    }
                    catch (SocketException)
                    {
                        // The server may already have closed this session, so a failed send ends
                        // its turn and is not counted.
                        break;
                    }
                }
                if (sockets.Count >= 50)
                {
                    foreach (var old in sockets) old.Dispose();
                    sockets.Clear();
                }
                foreach (var p in players) p.Pump();
            }
            foreach (var s in sockets) s.Dispose();
            Assert.True(frames >= 2500, $"only {frames} frames sent");

            // The legit room plays to its finish while the server sheds the broken sessions.
            HeadlessPlayer.PumpAll(players, () => players.All(p => p.Finished) && server.Stats.OpenSessions == players.Count);
            Assert.True(server.Stats.MalformedClosed > 300, $"{server.Stats.MalformedClosed} sessions closed for malformed frames");
            Assert.All(players, p => Assert.DoesNotContain("connection lost", p.Order));
            var timers = players[0].Responses.Where(r => r.Cmd == ResponseCommands.TimerEvent).Select(r => r.Params.GetInt(Keys.TimeSec));
            // A 30 second match counts 30, 29 and so on to 0, which makes 31 events without a gap
            // or a repeat.
            Assert.Equal(Enumerable.Range(0, 31).Reverse(), timers);

            // The server still serves a new player after the sweep.
            using var late = new HeadlessPlayer(server.Port, "Late", TestServers.BaitFor);
            HeadlessPlayer.PumpAll([late], () => late.Order.Contains("own record"));
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }
}
