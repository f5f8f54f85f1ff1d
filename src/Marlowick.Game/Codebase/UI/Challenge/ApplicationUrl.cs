using Marlowick.Platform;

namespace Marlowick.Codebase.UI.Challenge;

/// <summary>
/// How the game opens web and store addresses: the system's opener on the desktop. Tests put a recording
/// opener in its place (and put the old one back).
/// </summary>
public static class ApplicationUrl
{
    public static IUrlOpener Opener { get; set; } = new XdgUrlOpener();

    public static void OpenURL(string url) => Opener.Open(url);
}
