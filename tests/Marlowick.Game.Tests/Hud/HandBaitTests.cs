/*
 * Boots a game for each bait, selects that bait in the saved data, starts the hand through the bus
 * and checks that the hand's bait picture is the sprite the catalogue holds for it.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.HandFishmans;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Hud;

/// <summary>The angler's hand threads on the bait the player has selected, not always a worm.</summary>
[Collection(GameCollection.Name)]
public sealed class HandBaitTests
{
    [Theory]
    [InlineData(BaitID.Bread)]
    [InlineData(BaitID.Worm)]
    [InlineData(BaitID.Maggot)]
    [InlineData(BaitID.Corn)]
    [InlineData(BaitID.Boil)]
    [InlineData(BaitID.Mix)]
    public void The_hand_shows_the_selected_bait(BaitID bait)
    {
        using var game = new GameTestHost(seed: 6);
        game.RunUntilFishing();
        var baits = GameTestHost.Service<IPersistentDataService>().StoredData.gameData.baitData;
        // The bait is added before it is selected, so the selection has a stock of three behind
        // it.
        baits.AddBait(bait, 3);
        baits.selectedBaitID = bait;
        var hand = EngineObject.FindObjectOfType<HandFishman>()!;

        GameTestHost.Service<IEventBusService>().SendEvent(EventID.HandFishmanStartMove);
        game.Step();

        var expected = GameTestHost.Service<IStaticDataService>().ForBait(bait)!._baitSprite.Value;
        // Guards the next check, which would also pass if both sprites were null.
        Assert.NotNull(expected);
        Assert.Same(expected, hand._baitImage!.sprite);
        // Held by the hand picture, so it moves with the fingers.
        Assert.Equal("Hand", hand._baitImage.transform.parent!.gameObject.name);
    }
}
