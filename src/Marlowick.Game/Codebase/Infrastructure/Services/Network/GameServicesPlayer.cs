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
