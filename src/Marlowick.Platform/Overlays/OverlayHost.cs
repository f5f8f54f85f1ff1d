namespace Marlowick.Platform.Overlays;

public enum OverlayKind
{
    Toast,
    Leaderboard,
    ReviewDialog,
    Banner,
    Interstitial,
    RewardedVideo,
    StoreDialog,
}

/// <summary>A button of an overlay: an id tests press by, the English word it shows, and what it does.</summary>
public sealed record OverlayButton(string Id, string Word, Action? OnPress = null);

/// <summary>One line of a table overlay (the leaderboard): cells shown as they are, except a word cell.</summary>
public sealed record OverlayRow(bool IsHeading, string Word, IReadOnlyList<string> Cells);

/// <summary>
/// One thing the platform shows above the game. <see cref="Title"/> and <see cref="Message"/> are English words
/// the game translates; <see cref="Detail"/> is shown as it is. A modal overlay takes all input while open.
/// </summary>
public sealed class Overlay
{
    public required OverlayKind Kind { get; init; }
    public required string Title { get; init; }
    public string? Message { get; init; }
    public string? Detail { get; set; }
    public bool Modal { get; init; }
    public IReadOnlyList<OverlayButton> Buttons { get; set; } = Array.Empty<OverlayButton>();
    public IReadOnlyList<OverlayRow> Rows { get; init; } = Array.Empty<OverlayRow>();

    /// <summary>How long it stays before it closes by itself (toasts); null: until a button closes it.</summary>
    public TimeSpan? Lifetime { get; init; }

    public Action? OnClosed { get; init; }

    public bool IsOpen { get; internal set; }
    internal long OpenedAt;
}

/// <summary>
/// The one layer drawn above every window: toasts, the leaderboard screen, the review dialog. It is a model:
/// the game draws it, and tests drive it without a window (<see cref="Press"/>). Toasts show one after another.
/// </summary>
public sealed class OverlayHost
{
    private readonly TimeProvider _time;
    private readonly List<Overlay> _open = new();
    private readonly Queue<Overlay> _toasts = new();
    private readonly List<Overlay> _history = new();

    public OverlayHost(TimeProvider time) => _time = time;

    /// <summary>Raised after anything opened, closed or changed.</summary>
    public event Action? Changed;

    /// <summary>Raised once per frame (countdowns of the ad overlays run here).</summary>
    public event Action? Ticking;

    /// <summary>Bumped on every change, so a view knows when to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>Open overlays, bottom first (the last is drawn on top).</summary>
    public IReadOnlyList<Overlay> Open => _open;

    /// <summary>Everything ever shown, in order (tests and the log read it).</summary>
    public IReadOnlyList<Overlay> History => _history;

    public bool IsModal => _open.Any(o => o.Modal);

    public Overlay? Top(OverlayKind kind) => _open.LastOrDefault(o => o.Kind == kind);

    public Overlay Show(Overlay overlay)
    {
        if (overlay.Kind == OverlayKind.Toast && _open.Any(o => o.Kind == OverlayKind.Toast))
        {
            _toasts.Enqueue(overlay);
            return overlay;
        }
        overlay.IsOpen = true;
        overlay.OpenedAt = _time.GetTimestamp();
        _open.Add(overlay);
        _history.Add(overlay);
        Marlowick.Engine.Debug.Log($"Overlay shown: {overlay.Kind} \"{overlay.Title}\"" + (overlay.Detail == null ? "" : $" ({overlay.Detail})"));
        Bump();
        return overlay;
    }

    public void Close(Overlay overlay)
    {
        if (!overlay.IsOpen) return;
        overlay.IsOpen = false;
        _open.Remove(overlay);
        Bump();
        overlay.OnClosed?.Invoke();
        if (overlay.Kind == OverlayKind.Toast && _toasts.Count > 0) Show(_toasts.Dequeue());
    }

    /// <summary>Presses a button of the topmost open overlay that has it; false when none has.</summary>
    public bool Press(string buttonId)
    {
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var o = _open[i];
            var b = o.Buttons.FirstOrDefault(x => x.Id == buttonId);
            if (b == null) continue;
            Close(o);
            b.OnPress?.Invoke();
            return true;
        }
        return false;
    }

    /// <summary>Tells the view that an open overlay's detail or buttons changed.</summary>
    public void Refresh(Overlay overlay)
    {
        if (overlay.IsOpen) Bump();
    }

    /// <summary>Closes the overlays whose time is up; the game calls it once per frame.</summary>
    public void Tick()
    {
        Ticking?.Invoke();
        foreach (var o in _open.Where(o => o.Lifetime != null).ToList())
            if (_time.GetElapsedTime(o.OpenedAt) >= o.Lifetime!.Value) Close(o);
    }

    private void Bump()
    {
        Version++;
        Changed?.Invoke();
    }
}
