using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Logic;

/// <summary>Turns the curtain's activity ring while loading (real time, so it spins even when the game is paused).</summary>
public sealed class LoaderSpinner : Component
{
    public float DegreesPerSecond = 240f;

    protected override void Update()
    {
        var img = GetComponent<Image>();
        if (img == null) return;
        img.fillClockwise = true;
        transform.localRotation = MathEx.FromEulerDegrees(0, 0, -(Time.unscaledTime * DegreesPerSecond % 360f));
    }
}
