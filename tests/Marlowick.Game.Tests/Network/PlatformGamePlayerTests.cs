using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Engine;
using Marlowick.Game.Tests.Platform;
using Xunit;

namespace Marlowick.Game.Tests.Network;

/// <summary>The championship's view of the platform's player: nobody until signed in, then the player's name, id and a picture.</summary>
[Collection(GameCollection.Name)]
public sealed class PlatformGamePlayerTests
{
    [Fact]
    public void Signed_out_there_is_nobody_signed_in_the_player_with_a_picture_of_one_colour()
    {
        var host = new HeadlessHost();
        var services = new ScriptedGameServices();
        var player = new PlatformGamePlayer(() => services);
        Assert.False(player.IsSignedIn);
        Assert.Equal(("", ""), (player.PlayerId, player.DisplayName));
        Assert.Null(player.Picture);

        services.Authenticate(_ => { });
        host.Step();
        Assert.True(player.IsSignedIn);
        Assert.Equal(("0123456789abcdef0123456789abcdef", "Ann"), (player.PlayerId, player.DisplayName));
        var picture = player.Picture!;
        Assert.Same(picture, player.Picture); // made once
        Assert.Equal((PlatformGamePlayer.PictureSize, PlatformGamePlayer.PictureSize), (picture.width, picture.height));
        // A square of one opaque colour: what the other players see as the avatar, sent as a PNG.
        var pixels = picture.Pixels!;
        Assert.All(Enumerable.Range(0, pixels.Length / 4), i => Assert.Equal(pixels.AsSpan(0, 4).ToArray(), pixels.AsSpan(i * 4, 4).ToArray()));
        Assert.Equal(255, pixels[3]);
        Assert.NotEmpty(Marlowick.Codebase.ChampionShip.PlayerUtils.EncodeToPng(picture));
    }
}
