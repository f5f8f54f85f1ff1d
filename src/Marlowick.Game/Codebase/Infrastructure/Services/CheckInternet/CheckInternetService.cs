using System.Collections;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Platform;
using Marlowick.Platform.Connectivity;

namespace Marlowick.Codebase.Infrastructure.Services.CheckInternet;

public interface ICheckInternetService : IService
{
    void CheckConnection(Action callback);
}

/// <summary>
/// Fetches the probe addresses in order; anything but a connection error means the internet is there and the
/// callback runs. When every address fails, the no-internet window opens.
/// </summary>
public sealed class CheckInternetService : ICheckInternetService
{
    private readonly ICoroutineRunner _coroutineRunner;
    private readonly IWindowService _windowService;
    private readonly IConnectivityProbe _probe;
    private Action? _callback;
    public readonly IReadOnlyList<Uri> uris;

    public CheckInternetService(ICoroutineRunner coroutineRunner, IWindowService windowService)
        : this(coroutineRunner, windowService, GamePlatform.Current.Probe, GamePlatform.Current.Options.ProbeAddresses)
    {
    }

    internal CheckInternetService(ICoroutineRunner coroutineRunner, IWindowService windowService, IConnectivityProbe probe, IReadOnlyList<Uri> addresses)
    {
        _coroutineRunner = coroutineRunner;
        _windowService = windowService;
        _probe = probe;
        uris = addresses;
    }

    public void CheckConnection(Action callback)
    {
        _callback = callback;
        // Each check keeps its own callback: a second check started meanwhile must not take over the first one's.
        _coroutineRunner.StartCoroutine(CheckInternetConnection(callback));
    }

    private IEnumerator CheckInternetConnection(Action callback)
    {
        foreach (var uri in uris)
        {
            ProbeResult? result = null;
            _probe.Get(uri, r => result = r);
            while (result == null) yield return null;
            if (result != ProbeResult.ConnectionError)
            {
                callback?.Invoke();
                yield break;
            }
        }
        _windowService.Open(WindowId.NoInternetWindow);
    }

    /// <summary>The callback of the last check started.</summary>
    internal Action? LastCallback => _callback;
}
