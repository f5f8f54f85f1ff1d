using System.Net;
using System.Net.Sockets;
using Marlowick.Championship.Rules;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Microsoft.Extensions.DependencyInjection;

namespace Marlowick.Game.Tests.Network;

[Collection(GameCollection.Name)]
public sealed class EmbeddedServerTests
{
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task WithNothingAnsweringTheGameStartsItsOwnServerAndPlaysAWholeMatchAgainstBots()
    {
        int port = FreePort();
        await using var embedded = new EmbeddedServerService(() => true, s =>
        {
            s.TimeScale = 10;
            s.TickMilliseconds = 20;
            s.Seed = 4;
            s.Room = s.Room with { MatchSeconds = 20 };
        });
        Assert.True(await embedded.EnsureServerAsync("127.0.0.1", port));
        Assert.Equal(port, embedded.Server!.Port);
        // A second call finds it answering and starts nothing more.
        Assert.True(await embedded.EnsureServerAsync("127.0.0.1", port));

        var catalogue = embedded.Server.Services.GetRequiredService<MatchCatalogue>();
        using var h = new NetworkHarness(port: port);
        var s = h.Service;
        int fish = 0;
        bool fishOn = false;
        s.OnSetFishForChampionShip += id => fish = id;
        s.OnStartChampionShip += _ =>
        {
            s.UpdateBait(catalogue.ById(fish)!.BaitIds.Min());
            s.UpdateBobber(1);
        };
        s.OnMySelfNibble += (ind, p) =>
        {
            if (ind < 9 || fishOn) return;
            var f = catalogue.ById(fish)!;
            s.NibbleCatch(f.WeightFor(p), p);
            s.UpdateBobberUpDown(true);
            fishOn = true;
        };
        s.OnTimerUpdate += _ =>
        {
            if (!fishOn) return;
            s.SendDataEndNibble();
            s.UpdateBobberUpDown(false);
            fishOn = false;
        };
        s.OnChampionShipFinish += _ => s.Disconnect();
        s.Connect();
        h.PumpUntil(() => h.Results.Count == 1);

        // The order of a match: own record, the three bots, the fish, the start, the clock, the result.
        var order = h.Events.Where(e => !e.StartsWith("nibble", StringComparison.Ordinal) && !e.StartsWith("anchor", StringComparison.Ordinal)
            && !e.StartsWith("torque", StringComparison.Ordinal) && !e.StartsWith("bobber ", StringComparison.Ordinal)
            && !e.StartsWith("catch", StringComparison.Ordinal) && !e.StartsWith("finish ", StringComparison.Ordinal)
            && !e.StartsWith("my", StringComparison.Ordinal)).ToList();
        Assert.True(h.Players[0].GetIsMySelf());
        Assert.All(h.Players.Skip(1), p => Assert.False(p.GetIsMySelf()));
        Assert.Equal(4, h.Players.Count);
        Assert.Equal($"fish {fish}", order[4]);
        Assert.Equal(["start 3", "timer 20"], order.Skip(5).Take(2));
        Assert.Equal("timer 0", order[^2]);
        Assert.Equal("result", order[^1]);
        Assert.DoesNotContain("lost", h.Events);
        var result = h.Results.Single();
        var ids = new[] { result.firstID, result.secondID, result.threeID, result.fourID };
        Assert.Equal(h.Players.Select(p => p.GetUserID()).Order(), ids.Order());
        Assert.Null(s.Client);
    }

    [Fact]
    public async Task SwitchedOffOrAnsweredNothingIsStarted()
    {
        int port = FreePort();
        await using var off = new EmbeddedServerService(() => false);
        Assert.False(await off.EnsureServerAsync("127.0.0.1", port));
        Assert.Null(off.Server);

        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        try
        {
            await using var on = new EmbeddedServerService(() => true);
            Assert.True(await on.EnsureServerAsync("127.0.0.1", ((IPEndPoint)other.LocalEndpoint).Port));
            Assert.Null(on.Server);
        }
        finally
        {
            other.Stop();
        }
    }
}
