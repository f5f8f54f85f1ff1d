using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Marlowick.Engine;

namespace Marlowick.Platform.Links;

/// <summary>
/// Hands a link from a second start to the game already running for the same data folder, over a Unix socket
/// in the user's runtime folder. One line of UTF-8 per connection; anything longer than 4 KB is dropped.
/// </summary>
public sealed class LinkHandover : IDisposable
{
    public const int MaxLinkBytes = 4096;

    private readonly Socket _socket;
    private readonly Thread _thread;
    private readonly Action<string> _onLink;
    private volatile bool _stopped;

    private LinkHandover(Socket socket, string path, Action<string> onLink)
    {
        _socket = socket;
        SocketPath = path;
        _onLink = onLink;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "link handover" };
        _thread.Start();
    }

    public string SocketPath { get; }

    /// <summary>The socket of a data folder: in $XDG_RUNTIME_DIR (else the temp folder), named by a hash of the folder.</summary>
    public static string SocketPathFor(string dataDir, string? runtimeDir = null)
    {
        runtimeDir ??= Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrWhiteSpace(runtimeDir) || !Directory.Exists(runtimeDir)) runtimeDir = Path.GetTempPath();
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16];
        return Path.Combine(runtimeDir, $"marlowick-{hash}.sock");
    }

    /// <summary>Sends the link to a running game; false when none listens there.</summary>
    public static bool TrySend(string socketPath, string link, TimeSpan timeout)
    {
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { SendTimeout = (int)timeout.TotalMilliseconds };
            using var cts = new CancellationTokenSource(timeout);
            s.ConnectAsync(new UnixDomainSocketEndPoint(socketPath), cts.Token).AsTask().Wait(timeout);
            if (!s.Connected) return false;
            var bytes = Encoding.UTF8.GetBytes(link.Replace("\n", "") + "\n");
            if (bytes.Length > MaxLinkBytes) return false;
            s.Send(bytes);
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (Exception e) when (e is SocketException or AggregateException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>Listens for links; null (after a warning) when another game listens there already or the socket cannot be made.</summary>
    public static LinkHandover? Listen(string socketPath, Action<string> onLink)
    {
        try
        {
            if (File.Exists(socketPath))
            {
                if (TrySend(socketPath, "", TimeSpan.FromSeconds(1))) return null; // a live game owns it
                File.Delete(socketPath); // left by a game that ended without cleaning up
            }
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(4);
            return new LinkHandover(s, socketPath, onLink);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Links from a second start cannot be received: {e.Message}");
            return null;
        }
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket client;
            try
            {
                client = _socket.Accept();
            }
            catch (Exception) when (_stopped)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            using (client)
            {
                client.ReceiveTimeout = 2000;
                var buffer = new byte[MaxLinkBytes + 1];
                int total = 0;
                try
                {
                    int n;
                    while (total < buffer.Length && (n = client.Receive(buffer, total, buffer.Length - total, SocketFlags.None)) > 0) total += n;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    continue;
                }
                if (total > MaxLinkBytes) continue;
                string link = Encoding.UTF8.GetString(buffer, 0, total).TrimEnd('\n');
                if (link.Length > 0 && !link.Contains('\n')) _onLink(link);
            }
        }
    }

    public void Dispose()
    {
        _stopped = true;
        TrySend(SocketPath, "", TimeSpan.FromSeconds(1)); // wakes the accept
        try
        {
            _socket.Close();
        }
        catch (SocketException)
        {
        }
        _thread.Join(TimeSpan.FromSeconds(2));
        try
        {
            File.Delete(SocketPath);
        }
        catch (IOException)
        {
        }
    }
}
