using Marlowick.Engine;
using Marlowick.Platform.Overlays;
using Marlowick.Platform.StandIns;

namespace Marlowick.Platform.Share;

/// <summary>
/// The desktop's share sheet: the link goes to the clipboard, is added as one line to "shared-links.txt" in the
/// data folder, and a toast says it was copied.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public const string FileName = "shared-links.txt";
    public const string CopiedWord = "Link copied";

    private readonly string _dataDir;
    private readonly OverlayHost _overlays;

    public DesktopShareSheet(string dataDir, OverlayHost overlays)
    {
        _dataDir = dataDir;
        _overlays = overlays;
    }

    public string FilePath => Path.Combine(_dataDir, FileName);

    public void Share(string text)
    {
        // One line per share, whatever the text holds.
        string line = string.Concat(text.Where(c => !char.IsControl(c)));
        Clipboard.SetText(line);
        try
        {
            Directory.CreateDirectory(_dataDir);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FileName}: the link could not be kept ({e.Message})");
        }
        _overlays.Show(new Overlay { Kind = OverlayKind.Toast, Title = CopiedWord, Detail = line, Lifetime = TimeSpan.FromSeconds(3) });
    }
}
