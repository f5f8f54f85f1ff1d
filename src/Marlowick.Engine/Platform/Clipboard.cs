namespace Marlowick.Engine;

/// <summary>The system clipboard as the window backend offers it.</summary>
public interface IClipboardBackend
{
    void SetText(string text);
}

/// <summary>
/// Copies text to the system clipboard when a window backend is running; without one (headless runs, tests)
/// the text is only kept in <see cref="LastText"/>.
/// </summary>
public static class Clipboard
{
    public static IClipboardBackend? Backend { get; set; }

    /// <summary>What was copied last in this process.</summary>
    public static string? LastText { get; private set; }

    public static void SetText(string text)
    {
        LastText = text;
        Backend?.SetText(text);
    }
}
