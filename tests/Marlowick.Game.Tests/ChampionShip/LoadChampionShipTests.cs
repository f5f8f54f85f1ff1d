/*
 * Drives a whole game into the championship level and checks what loading it leaves behind. Both
 * tests go through Enter, which plays up to fishing, swaps in a server service and requests the
 * level; the test then runs the game until the loop state is active or its limit passes. Services
 * are reached through the static container, so the host is built first, and whatever a test
 * observes or breaks is set up before Enter.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Scenes;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Engine;
using Xunit;

namespace Marlowick.Game.Tests.ChampionShip;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the container
/// and the scene registry are static.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LoadChampionShipTests
{
    private static void Enter(GameTestHost game)
    {
        game.RunUntilFishing();
        // No server in these tests: the loop only needs to be entered.
        AllServices.Container.RegisterSingle<IEmbeddedServerService>(new EmbeddedServerService(() => false));
        GameTestHost.Service<ILoadLevelService>().LoadLevel(LevelID.ChampionShip);
    }

    [Fact]
    public void Every_visit_registers_the_four_seats_and_cards_resets_the_tackle_and_hides_the_banner_before_loading()
    {
        using var game = new GameTestHost();
        var data = GameTestHost.Service<IPersistentDataService>();
        // Both values differ from the Bread and Barrel asserted below, so the test passes only if
        // loading overwrites them.
        data.BaitIDChampionShip = BaitID.Worm;
        data.BobberIdChampionShip = BobberID.Gold;
        var sent = new List<string>();
        // Noting the active scene at the moment of the event turns order into data: a banner
        // hidden after the switch would carry the championship scene's name.
        GameTestHost.Service<IEventBusService>().SubscribeToEvent(EventID.AdsHideBanner, () => sent.Add("banner hidden in " + SceneManager.GetActiveScene().name));
        Enter(game);
        Assert.True(game.RunUntil(() => game.StateMachine.ActiveState is ChampionShipLoopState, 10));
        Assert.Single(sent);
        Assert.DoesNotContain(LoadChampionShipState.SceneName, sent[0]);
        Assert.Equal(BaitID.Bread, data.BaitIDChampionShip);
        Assert.Equal(BobberID.Barrel, data.BobberIdChampionShip);
        var factory = GameTestHost.Service<IGameFactory>();
        Assert.NotNull(factory.GetPlayerMySelf());
        Assert.NotNull(factory.GetPlayer1());
        Assert.NotNull(factory.GetPlayer2());
        Assert.NotNull(factory.GetPlayer3());
        Assert.True(factory.GetPLayerCardMySelf()!._isMySelf);
        Assert.NotNull(factory.GetPLayerCard1());
        Assert.NotNull(factory.GetPLayerCard2());
        Assert.NotNull(factory.GetPLayerCard3());
        Assert.Equal(Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG, factory.GetPlayerMySelf()!.gameObject.tag);
    }

    [Fact]
    public void A_scene_without_a_seat_is_a_clear_error_naming_its_tag()
    {
        using var game = new GameTestHost();
        // The usual scene is built and then one seat loses its tag, so the object still exists but
        // a lookup by tag misses it.
        SceneManager.Register(LoadChampionShipState.SceneName, scene =>
        {
            ChampionShipScene.Build(scene);
            GameObject.FindWithTag(Constants.CHAMPIONSHIP_PLAYER_2_TAG)!.tag = "Untagged";
        });
        Enter(game);
        Assert.False(game.RunUntil(() => game.StateMachine.ActiveState is ChampionShipLoopState, 3));
        var error = Assert.Single(game.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Scene \"ChampionShip\" has no object tagged \"Player2\"", error.Message);
    }
}
