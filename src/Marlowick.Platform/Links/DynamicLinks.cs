using Marlowick.Engine;

namespace Marlowick.Platform.Links;

/// <summary>
/// Incoming invitation links: from the command line at start, or handed over by a second start. Links that
/// arrive before anyone listens are kept and delivered, on the main thread, to the first listener.
/// </summary>
public sealed class DynamicLinks
{
    private readonly object _gate = new();
    private readonly List<string> _pending = new();
    private Action<string>? _listener;

    /// <summary>Hands a link in; safe from any thread. The listener hears it on the main thread.</summary>
    public void Receive(string url)
    {
        Action<string>? listener;
        lock (_gate)
        {
            listener = _listener;
            if (listener == null)
            {
                _pending.Add(url);
                return;
            }
        }
        MainThread.Post(() => listener(url));
    }

    /// <summary>Starts delivering links (those kept so far first); one listener per run.</summary>
    public void Subscribe(Action<string> listener)
    {
        string[] kept;
        lock (_gate)
        {
            _listener = listener;
            kept = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var url in kept) MainThread.Post(() => listener(url));
    }

    /// <summary>
    /// There is no link shortener on the desktop: the "short" link is the long deep link itself.
    /// </summary>
    public static Task<string> CreateShortLinkAsync(string deepLink) => Task.FromResult(deepLink);
}

/// <summary>The query of a link, parsed strictly: keys and values URL-decoded, a repeated key rejects the whole link.</summary>
public static class LinkQuery
{
    /// <summary>The decoded query; null (with why) when the link is not an absolute address or names a key twice.</summary>
    public static IReadOnlyDictionary<string, string>? Parse(string url, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            problem = "not an absolute address";
            return null;
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var query = uri.Query.StartsWith('?') ? uri.Query[1..] : uri.Query;
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = Decode(eq < 0 ? pair : pair[..eq]);
            string value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            if (!result.TryAdd(key, value))
            {
                problem = $"the key \"{key}\" appears twice";
                return null;
            }
        }
        return result;
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
