namespace Marlowick.Engine.RaylibBackend;

/// <summary>
/// Lets one process at a time open or close its window on this machine. Several games (or test processes)
/// opening windows on one busy X server at the same moment sometimes get a connection refused, and the window
/// library then goes on with a half-made window and crashes. Opening is short, so waiting is cheap.
/// </summary>
internal sealed class WindowOpenLock : IDisposable
{
    private static readonly string LockPath = Path.Combine(Path.GetTempPath(), "marlowick-window-open.lock");
    private readonly FileStream? _file;

    private WindowOpenLock(FileStream? file) => _file = file;

    /// <summary>Waits (at most about half a minute) for the lock; without one the window opens unguarded.</summary>
    public static WindowOpenLock Take()
    {
        for (int attempt = 0; attempt < 600; attempt++)
        {
            try
            {
                return new WindowOpenLock(new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
            catch (UnauthorizedAccessException)
            {
                break;
            }
        }
        return new WindowOpenLock(null);
    }

    public void Dispose() => _file?.Dispose();
}
