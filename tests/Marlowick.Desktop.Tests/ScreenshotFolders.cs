namespace Marlowick.Desktop.Tests;

/// <summary>
/// Where window tests leave their screenshots for people to look at: $MARLOWICK_SCREENSHOTS/NAME when set,
/// else artifacts/screens/NAME under the repository (ignored by git).
/// </summary>
public static class ScreenshotFolders
{
    public const string Variable = "MARLOWICK_SCREENSHOTS";

    public static string For(string name)
    {
        var root = Environment.GetEnvironmentVariable(Variable);
        var dir = Path.Combine(string.IsNullOrEmpty(root) ? Path.Combine(RepositoryRoot(), "artifacts", "screens") : root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Marlowick.slnx"))) return dir.FullName;
        return Path.GetTempPath();
    }
}
