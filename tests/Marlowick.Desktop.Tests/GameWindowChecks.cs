using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Tests.Shared;

namespace Marlowick.Desktop.Tests;

/// <summary>What the window tests ask of the game running in the window and of the frames it saved.</summary>
internal static class GameWindowChecks
{
    /// <summary>A service of the running game; fails when it is not registered.</summary>
    public static T Service<T>() where T : class, IService =>
        AllServices.Container.Single<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not registered.");

    /// <summary>A saved frame of the game's default window: a drawn scene, not a cleared or half-drawn screen.</summary>
    public static void AssertRealFrame(string path)
    {
        var png = PngFile.Read(path);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 300, $"{Path.GetFileName(path)}: only {png.DistinctColours()} colours");
    }
}
