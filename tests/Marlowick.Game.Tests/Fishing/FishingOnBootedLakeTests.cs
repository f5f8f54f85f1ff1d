using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

[Collection(GameCollection.Name)]
public sealed class FishingOnBootedLakeTests
{
    [Fact]
    public void The_booted_game_fishes_on_its_first_lake_and_the_bobber_stays_on_the_water()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        var holder = GameObject.FindWithTag(Constants.FLOAT_CONTAINER_TAG)!;

        game.RunFor(40);
        Assert.IsType<GameLoopState>(game.StateMachine.ActiveState);
        Assert.InRange(holder.transform.position.Y, -1.5f, 0.5f);

        // A strike pulls the rig out; the next click asks the angler's hand for a bait (the factory makes no
        // bait model yet) and the hand's two signals cast the rig again.
        var bus = GameTestHost.Service<IEventBusService>();
        bus.SendEvent(EventID.MainButtonClick);
        game.RunFor(2.5);
        var rig = GameObject.FindWithTag(Constants.FISHING_MAIN_OBJECT_TAG)!;
        Assert.True(rig.transform.position.Y > 5f, $"rig at {rig.transform.position}");
        bus.SendEvent(EventID.MainButtonClick);
        bus.SendEvent(EventID.HandFishmanOnCenter);
        bus.SendEvent(EventID.HandFishmanOnEnd);
        game.RunFor(3);
        Assert.True(rig.transform.position.Y < 0.5f, $"rig at {rig.transform.position}");
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
