/*
 * Starts a two-silo Orleans test cluster with one game listener per silo, then plays two full
 * rooms of four whose players are spread over both listeners. Players are added one at a time and
 * pumped on the test thread until they have a room, later until all have finished. The test then
 * checks that the rooms ran in different places and that results went to the right players.
 */
using Marlowick.Championship.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;

namespace Marlowick.Server.Tests;

/// <summary>The grains' services in every silo of a test cluster.</summary>
public sealed class RoomSiloConfigurator : ISiloConfigurator
{
    /// <summary>
    /// Static because the cluster creates the configurator from its type, and so that the listeners
    /// can be started with the same settings as the silos.
    /// </summary>
    internal static ServerSettings Settings { get; } = TestServers.Fast(seed: 5);

    public void Configure(ISiloBuilder siloBuilder) => ChampionshipServer.AddRoomServices(siloBuilder.Services, Settings);
}

public sealed class ClusterTests
{
    [Fact]
    public async Task TwoNodesRunRoomsOnBothWithPlayersOnEitherNode()
    {
        var cluster = new TestClusterBuilder(2).AddSiloBuilderConfigurator<RoomSiloConfigurator>().Build();
        await cluster.DeployAsync();
        var nodes = new List<ChampionshipServer>();
        var players = new List<HeadlessPlayer>();
        try
        {
            foreach (var silo in cluster.Silos)
            {
                // The in-process handle exposes the silo's own services, so each listener reaches
                // the grains through its own node.
                var grains = ((InProcessSiloHandle)silo).SiloHost.Services.GetRequiredService<IGrainFactory>();
                nodes.Add(await ChampionshipServer.StartListenerAsync(RoomSiloConfigurator.Settings, grains));
            }
            // Room one is opened from node A, room two from node B; their other players come in through the other node.
            int[] nodeOf = [0, 1, 0, 1, 1, 0, 1, 0];
            foreach (int node in nodeOf)
            {
                var p = new HeadlessPlayer(nodes[node].Port, "N" + node, TestServers.BaitFor);
                players.Add(p);
                // Waiting for the newest player's room before adding the next fixes the joining
                // order, which is why the first four must share rooms[0]. Earlier players are
                // pumped too, so their messages keep being handled.
                HeadlessPlayer.PumpAll(players, () => p.Room != null);
            }
            var rooms = players.Select(p => p.Room!.Id).Distinct().ToList();
            Assert.Equal(2, rooms.Count);
            Assert.All(players.Take(4), p => Assert.Equal(rooms[0], p.Room!.Id));
            var hosts = new HashSet<string>();
            foreach (int id in rooms)
            {
                var description = await cluster.Client.GetGrain<IRoomGrain>(id).Describe();
                Assert.DoesNotContain("none", description);
                // Keeps the description from " on " to its end as the mark of where the room runs;
                // two different endings mean two hosts.
                hosts.Add(description[description.IndexOf(" on ", StringComparison.Ordinal)..]);
            }
            Assert.Equal(2, hosts.Count);
            HeadlessPlayer.PumpAll(players, () => players.All(p => p.Finished));

            // Every player of every room got its own room's result, naming the room's four players.
            foreach (var group in players.GroupBy(p => p.Room!.Id))
            {
                var ids = group.Select(p => p.MyId).Order().ToList();
                foreach (var p in group)
                {
                    // Single also fails if a player got the finish message twice. Both id lists
                    // are sorted, so it doesn't matter which player holds which slot.
                    var finish = p.Responses.Single(r => r.Cmd == ResponseCommands.FinishGame).Params;
                    Assert.Equal(ids, new[] { Keys.FirstPlayerID, Keys.SecondPlayerID, Keys.ThreePlayerID, Keys.FourPlayerID }.Select(finish.GetInt).Order());
                }
            }
        }
        finally
        {
            // Torn down in reverse order of starting: players, then listeners, then the cluster
            // they depend on. The finally block does this after a failed assertion as well.
            foreach (var p in players) p.Dispose();
            foreach (var n in nodes) await n.DisposeAsync();
            await cluster.StopAllSilosAsync();
            await cluster.DisposeAsync();
        }
    }
}
