using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Play;
using Xunit;

namespace Marlowick.Game.Tests.ChampionShip;

/// <summary>When the scripted "wait-for-nibble" lets a script strike: only a nibble the catch rule would land.</summary>
[Collection(GameCollection.Name)]
public sealed class NibblePlayActionTests
{
    [Fact]
    public void Only_a_running_match_with_the_bobber_down_and_a_landing_nibble_counts()
    {
        using (var before = new ChampionShipFixture())
        {
            before.Enter();
            before.Network.MyNibble(12, 0.5f);
            Assert.False(PlayRunner.ChampionShipNibbleToLand(before.Loop, before.Seats[0]));
        }

        using var f = new ChampionShipFixture();
        f.StartMatch();
        f.Network.MyNibble(8, 0.5f); // strong, but not enough to land
        Assert.False(PlayRunner.ChampionShipNibbleToLand(f.Loop, f.Seats[0]));
        f.Network.MyNibble(9, 0.5f);
        Assert.True(PlayRunner.ChampionShipNibbleToLand(f.Loop, f.Seats[0]));
        Assert.False(PlayRunner.ChampionShipNibbleToLand(null, f.Seats[0]));

        f.Bus.SendEvent(EventID.MainButtonClick); // lands the fish: up, with the fish on the hook
        Assert.True(f.Seats[0].isFishOnHook());
        Assert.False(PlayRunner.ChampionShipNibbleToLand(f.Loop, f.Seats[0]));
    }
}
