/*
 * Checks that the championship's player, timer and winner records hold empty values when new, and
 * that the first two give back what is stored in them afterwards.
 */
using Marlowick.Codebase.ChampionShip;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Network;

public sealed class ChampionShipRecordsTests
{
    [Fact]
    public void RecordsStartEmptyAndKeepWhatIsSet()
    {
        var player = new ChampionShipPlayerData();
        Assert.Equal((0, "", false, 0, 0), (player.GetUserID(), player.GetUserName(), player.GetIsMySelf(), player.GetBobberID(), player.GetBaitID()));
        // The avatar starts as null, unlike the name, which starts as an empty string.
        Assert.Null(player.GetAvatar());
        var avatar = new Texture2D(1, 1);
        player.SetUserID(7);
        player.SetUserName("Anna");
        player.SetAvatar(avatar);
        player.SetMySelf(true);
        player.SetBobberID(78);
        player.SetBaitID(6);
        Assert.Equal((7, "Anna", true, 78, 6), (player.GetUserID(), player.GetUserName(), player.GetIsMySelf(), player.GetBobberID(), player.GetBaitID()));
        // Assert.Same compares references, so the record has to return the very texture it was
        // given; an equal copy would fail.
        Assert.Same(avatar, player.GetAvatar());

        var idle = new ChampionShipTimerData(-1, false);
        Assert.Equal((-1, false), (idle.TimeValue, idle.UseColor));
        idle.TimeValue = 59;
        idle.UseColor = true;
        Assert.Equal((59, true), (idle.TimeValue, idle.UseColor));

        var result = new ChampionShipWinnerData();
        Assert.Equal((0, 0f, 0f), (result.firstID, result.summ, result.secondWeight));
        Assert.Null(result.nameFirst);
        Assert.False(result.isMySefWinner);
    }
}
