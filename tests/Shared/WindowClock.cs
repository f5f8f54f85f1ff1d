namespace Marlowick.Tests.Shared;

/// <summary>
/// The clock window tests run the real window on: a fixed step of game time per drawn frame and no frame
/// cap, so what a test sees depends on the frames drawn, never on how fast the machine draws them.
/// </summary>
public static class WindowClock
{
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>
    /// Tests that play through seconds of game time have the scene drawn on every Nth frame only (the
    /// drawing is what costs); the frames they capture or save are drawn all the same.
    /// </summary>
    public const int DrawEvery = 8;

    /// <summary>How many frames make up a span of game time.</summary>
    public static int FramesFor(double seconds) => (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
}
