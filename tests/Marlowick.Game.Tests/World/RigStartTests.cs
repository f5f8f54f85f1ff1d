/*
 * Runs a whole game up to the fishing state and compares the rig's position with the cast point of
 * the selected rod. The rod id comes from the stored data and its casting length from the static
 * data.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.World;

/// <summary>The first cast of a session lands where every later cast of the same rod does.</summary>
[Collection(GameCollection.Name)]
public sealed class RigStartTests
{
    [Fact]
    public void The_rig_starts_on_the_selected_rods_cast_point()
    {
        using var game = new GameTestHost(seed: 9);
        game.RunUntilFishing();
        game.Step(3);
        var loop = (GameLoopState)game.StateMachine.ActiveState!;
        var rodId = GameTestHost.Service<IPersistentDataService>().StoredData.gameData.fishingRodData.selectedFishingRodID;
        float cast = GameTestHost.Service<IStaticDataService>().ForFishingRod(rodId)!.GetCastingLength();
        var rig = GameObject.FindWithTag(Constants.FISHING_MAIN_OBJECT_TAG)!.transform.position;

        // The loop's centre must equal (cast, 0, 0) exactly, while the rig's own transform may lie
        // up to 0.0001 units away.
        Assert.Equal(new Vector3(cast, 0, 0), loop.FishingMainCenterPosition);
        Assert.True(Vector3.Distance(rig, loop.FishingMainCenterPosition) < 1e-4f, $"the rig starts at {rig}, the rod casts to {cast}");
    }
}
