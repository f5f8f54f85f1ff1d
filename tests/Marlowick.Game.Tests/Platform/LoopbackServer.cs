/*
 * Gives probe tests a local HTTP endpoint with a predictable outcome: a fixed status, silence, or
 * a refused connection. The constructor binds a free port and starts the accept loop, which counts
 * each connection and then either parks it or answers it on a task of its own. Dispose cancels the
 * shared token, which ends the loop and pending replies.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marlowick.Game.Tests.Platform;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for probe tests: answers every request with a fixed status, or accepts and
/// never answers. Stops with the test; every wait is bounded.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel runs do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keeps unanswered connections open until Dispose. The loop adds to the list while Dispose may
    /// walk it, hence the lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly SemaphoreSlim _accepted = new(0);
    private readonly Task _loop;

    public LoopbackServer(int? status)
    {
        // Must come before the address is built, because the real port is known only once the
        // listener is bound.
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _loop = Task.Run(() => Serve(status));
    }

    public Uri Address { get; }
    /// <summary>
    /// A field and not a property, since Interlocked.Increment needs a reference to it. It counts
    /// accepted connections, before a byte is read.
    /// </summary>
    public int Requests;

    /// <summary>An address where nothing listens: connecting is refused.</summary>
    public static Uri Refused()
    {
        // Binds briefly to learn a free port, then releases it so that connecting there fails.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>Waits (at most 10 s) until a connection was accepted.</summary>
    public bool WaitForConnection() => _accepted.Wait(TimeSpan.FromSeconds(10));

    private async Task Serve(int? status)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref Requests);
            _accepted.Release();
            if (status == null)
            {
                lock (_held) _held.Add(client); // accept, never answer
                continue;
            }
            // Runs apart from the loop, so a slow client cannot hold up the next connection.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[4096];
                        using var read = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                        read.CancelAfter(TimeSpan.FromSeconds(10));
                        // One read is enough, as the answer does not depend on the request.
                        _ = await stream.ReadAsync(buffer, read.Token);
                        var body = "ok";
                        var reply = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), read.Token);
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                    {
                    }
                }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            foreach (var c in _held) c.Dispose();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
