using System.Runtime.InteropServices;

namespace Marlowick.Engine.RaylibBackend;

/// <summary>
/// Holds the system's GL library for the whole process. The window library loads it for each window and
/// unloads it when the window closes; loaded again for the next window, it can come back at another address
/// while pointers into the old copy live on, and the next window's first texture upload then jumps into
/// unmapped code. Held once here, it is loaded one time only.
/// </summary>
internal static class GlLibrary
{
    private static bool _held;

    public static void Hold()
    {
        if (_held || !OperatingSystem.IsLinux()) return;
        _held = true;
        foreach (var name in new[] { "libGL.so.1", "libGLX.so.0", "libGLdispatch.so.0" })
            NativeLibrary.TryLoad(name, out _);
    }
}
