using System.Runtime.CompilerServices;

namespace Marlowick.Tests.Shared;

/// <summary>
/// When window tests run: always with MARLOWICK_WINDOW_TESTS=1 (then a window that does not open fails
/// the test), otherwise only where a display is available; without one they are skipped with the reason.
/// </summary>
public static class WindowTests
{
    public const string Variable = "MARLOWICK_WINDOW_TESTS";

    public static bool Required => Environment.GetEnvironmentVariable(Variable) == "1";

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? SkipReason => Required || HasDisplay
        ? null
        : $"No display and {Variable} is not 1, so this window test is skipped. " +
          $"Run it with: {Variable}=1 xvfb-run -a -s \"-screen 0 720x1280x24\" dotnet test Marlowick.slnx";

    /// <summary>The name a skipped test shows, so the reason is seen even in a terse test log.</summary>
    internal static string SkippedName(string test) => $"{test} (skipped: no display and {Variable} is not 1)";
}

/// <summary>A test that opens a real window (see <see cref="WindowTests"/>).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerMemberName] string test = "")
    {
        if (WindowTests.SkipReason is not { } reason) return;
        Skip = reason;
        DisplayName = WindowTests.SkippedName(test);
    }
}

/// <summary>A table of cases that each open a real window (see <see cref="WindowTests"/>).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerMemberName] string test = "")
    {
        if (WindowTests.SkipReason is not { } reason) return;
        Skip = reason;
        DisplayName = WindowTests.SkippedName(test);
    }
}
