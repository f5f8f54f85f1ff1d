using Marlowick.Engine;

namespace Marlowick.Platform.Connectivity;

/// <summary>How one GET ended, as the phone's web request reports it.</summary>
public enum ProbeResult
{
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>An HTTP GET of one address; the result reaches the completion on the main thread, on a later frame.</summary>
public interface IConnectivityProbe
{
    void Get(Uri address, Action<ProbeResult> completion);
}

/// <summary>
/// A real GET with no headers of our own. Every request has its own time-out (a server that accepts and never
/// answers counts as a connection error after it), measured on the given clock.
/// </summary>
public sealed class HttpProbe : IConnectivityProbe, IDisposable
{
    private readonly HttpClient _client;
    private readonly TimeProvider _time;
    private readonly TimeSpan _timeout;
    private readonly List<Task> _inFlight = new();

    public HttpProbe(TimeProvider time, TimeSpan timeout)
    {
        _time = time;
        _timeout = timeout;
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, UseProxy = false, UseCookies = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public void Get(Uri address, Action<ProbeResult> completion)
    {
        Task? delivery = null;
        lock (_inFlight)
        {
            delivery = GetAsync(address).ContinueWith(t =>
            {
                MainThread.Post(() => completion(t.Result));
                lock (_inFlight) _inFlight.Remove(delivery!);
            }, TaskScheduler.Default);
            _inFlight.Add(delivery);
        }
    }

    /// <summary>The requests whose result is not yet posted to the main thread (tests wait on them before stepping a frame).</summary>
    public Task[] InFlight
    {
        get
        {
            lock (_inFlight) return _inFlight.ToArray();
        }
    }

    public async Task<ProbeResult> GetAsync(Uri address)
    {
        using var cts = new CancellationTokenSource(_timeout, _time);
        try
        {
            using var response = await _client.GetAsync(address, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? ProbeResult.Success : ProbeResult.ProtocolError;
        }
        catch (OperationCanceledException)
        {
            return ProbeResult.ConnectionError;
        }
        catch (HttpRequestException ex) when (ex.HttpRequestError is HttpRequestError.InvalidResponse or HttpRequestError.ConfigurationLimitExceeded)
        {
            // Something answered, but not with a readable response.
            return ProbeResult.DataProcessingError;
        }
        catch (HttpRequestException)
        {
            return ProbeResult.ConnectionError;
        }
        catch (IOException)
        {
            return ProbeResult.ConnectionError;
        }
    }

    public void Dispose() => _client.Dispose();
}
