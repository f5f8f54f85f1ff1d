using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Codebase.UI.Shop;

/// <summary>
/// A squash-and-stretch of an element's scale: five steps towards (1.2, 0.8), (0.85, 1.15), (1.1, 0.9),
/// (0.95, 1.05) and back to the original scale, each a little shorter than the one before. Restarting it
/// while it runs starts a new bounce from the scale the element has at that moment.
/// </summary>
public sealed class BounceAnimation : Component
{
    public float totalDuration = 0.5f;
    public Vector3 originalScale;
    public bool AnimationStarted { get; private set; }

    private static readonly (float X, float Y)[] Factors = { (1.2f, 0.8f), (0.85f, 1.15f), (1.1f, 0.9f), (0.95f, 1.05f), (1f, 1f) };

    private bool _captured;
    private int _step;
    private float _t;
    private Vector3 _from;

    protected override void Awake() => Capture();

    private void Capture()
    {
        if (_captured) return;
        originalScale = transform.localScale;
        _captured = true;
    }

    /// <summary>Seconds of step <paramref name="i"/> (0 to 4): a quarter of the total, then 0.95 times the one before; the last as long as the fourth.</summary>
    public float StepDuration(int i) => totalDuration * 0.25f * MathF.Pow(0.95f, Math.Min(i, 3));

    public void StartAnimation()
    {
        Capture();
        AnimationStarted = true;
        _step = 0;
        _t = 0;
        _from = transform.localScale;
    }

    private Vector3 Target(int i) => new(originalScale.X * Factors[i].X, originalScale.Y * Factors[i].Y, originalScale.Z);

    protected override void Update()
    {
        if (!AnimationStarted) return;
        float duration = StepDuration(_step);
        if (_t < duration)
        {
            transform.localScale = _from + (Target(_step) - _from) * Math.Clamp(_t / duration, 0f, 1f);
            _t += Time.deltaTime;
            return;
        }
        transform.localScale = Target(_step);
        _step++;
        _t = 0;
        _from = transform.localScale;
        if (_step >= Factors.Length) AnimationStarted = false;
    }
}
