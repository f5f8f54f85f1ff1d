using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Game.Tests;

public static class PointerClicks
{
    /// <summary>A real press and release of the pointer at a screen point, one frame each.</summary>
    public static void Click(this HeadlessHost host, Vector2 screen)
    {
        Input.Feed.Pointer(screen, true);
        host.Step();
        Input.Feed.Pointer(screen, false);
        host.Step();
    }
}
