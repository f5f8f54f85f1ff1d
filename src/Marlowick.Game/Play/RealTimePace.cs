namespace Marlowick.Play;

/// <summary>
/// Keeps a headless run's game clock from running faster than real time while the game talks to a server
/// that keeps real time (the championship): the server's gathering and match clocks are real seconds, and a
/// game stepped as fast as the machine allows would count its own countdown down before the server starts.
/// A run that falls behind (a slow machine, a long frame) is not allowed to catch up either: its clock then
/// simply runs slower than the server's, which the championship tolerates.
/// </summary>
public sealed class RealTimePace
{
    /// <summary>A lag up to this much is made up (timer jitter); a longer one is written off.</summary>
    public const double CatchUpSeconds = 0.1;

    /// <summary>No single wait is longer than this, so the host stays responsive.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromMilliseconds(100);

    private readonly TimeProvider _time;
    private long _wallStart;
    private double _gameStart = double.NaN;

    public RealTimePace(TimeProvider time) => _time = time;

    /// <summary>
    /// How long to wait before stepping the next frame: zero unless <paramref name="live"/> and the game clock
    /// (<paramref name="gameSeconds"/>) is ahead of the real time passed since pacing began.
    /// </summary>
    public TimeSpan Wait(double gameSeconds, bool live)
    {
        if (!live)
        {
            _gameStart = double.NaN;
            return TimeSpan.Zero;
        }
        if (double.IsNaN(_gameStart)) Anchor(gameSeconds);
        double ahead = gameSeconds - _gameStart - _time.GetElapsedTime(_wallStart).TotalSeconds;
        if (ahead < -CatchUpSeconds)
        {
            Anchor(gameSeconds);
            return TimeSpan.Zero;
        }
        if (ahead <= 0) return TimeSpan.Zero;
        var wait = TimeSpan.FromSeconds(ahead);
        return wait < MaxWait ? wait : MaxWait;
    }

    private void Anchor(double gameSeconds)
    {
        _gameStart = gameSeconds;
        _wallStart = _time.GetTimestamp();
    }
}
