using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.Network;

/// <summary>The game-services local player as the championship login sees it.</summary>
public interface IGameServicesPlayer
{
    bool IsSignedIn { get; }
    string PlayerId { get; }
    string DisplayName { get; }

    /// <summary>The profile picture once it has loaded; none before.</summary>
    Texture2D? Picture { get; }
}

/// <summary>Nobody signed in: the login uses the device identifier.</summary>
public sealed class SignedOutGamePlayer : IGameServicesPlayer
{
    public bool IsSignedIn => false;
    public string PlayerId => "";
    public string DisplayName => "";
    public Texture2D? Picture => null;
}

/// <summary>
/// The platform's signed-in player, so that the championship shows the player's own name to the others. The
/// desktop profile has no photo: its picture is a plain square in a colour drawn from the player id, made once.
/// </summary>
public sealed class PlatformGamePlayer : IGameServicesPlayer
{
    public const int PictureSize = 64;

    private readonly Func<Marlowick.Platform.GameServices.IGameServicesPlatform> _services;
    private Texture2D? _picture;
    private string? _pictureOf;

    public PlatformGamePlayer(Func<Marlowick.Platform.GameServices.IGameServicesPlatform> services) => _services = services;

    public bool IsSignedIn => _services().IsAuthenticated;
    public string PlayerId => IsSignedIn ? _services().UserId : "";
    public string DisplayName => IsSignedIn ? _services().UserName : "";

    public Texture2D? Picture
    {
        get
        {
            if (!IsSignedIn) return null;
            string id = PlayerId;
            if (_picture != null && _pictureOf == id) return _picture;
            // The same player gets the same colour in every game that shows the picture.
            uint hash = 2166136261;
            foreach (char c in id) hash = (hash ^ c) * 16777619;
            var colour = Color.FromBytes((byte)(80 + (hash & 0x7F)), (byte)(80 + ((hash >> 8) & 0x7F)), (byte)(80 + ((hash >> 16) & 0x7F)));
            var picture = new Texture2D(PictureSize, PictureSize) { name = "Avatar" };
            for (int y = 0; y < PictureSize; y++)
                for (int x = 0; x < PictureSize; x++)
                    picture.SetPixel(x, y, colour);
            _picture = picture;
            _pictureOf = id;
            return picture;
        }
    }
}
