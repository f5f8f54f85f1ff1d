using System.Runtime.InteropServices;

namespace Marlowick.Engine.RaylibBackend;

/// <summary>
/// Makes sure the X display takes a connection before the window library tries: on a busy machine the
/// X server now and then refuses one, and the window library then crashes the process instead of failing.
/// </summary>
internal static partial class DisplayConnection
{
    private const int Attempts = 20;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(100);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Waits (a bounded number of tries) until the display answers; throws when it never does.</summary>
    public static void EnsureReachable()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        for (int attempt = 1; ; attempt++)
        {
            IntPtr display;
            try
            {
                display = XOpenDisplay(null);
            }
            catch (DllNotFoundException)
            {
                return; // no X library here: the window library reports what it finds
            }
            if (display != IntPtr.Zero)
            {
                XCloseDisplay(display);
                return;
            }
            if (attempt == Attempts)
                throw new InvalidOperationException(
                    $"Could not connect to the display {Environment.GetEnvironmentVariable("DISPLAY")} after {Attempts} tries.");
            Thread.Sleep(Pause);
        }
    }
}
