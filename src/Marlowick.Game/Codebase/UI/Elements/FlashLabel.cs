using System.Collections;
using Marlowick.Engine;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>
/// A label that flashes for a few seconds of real time. Each show starts its own hide timer, so a second
/// show within the time is hidden by the first one's timer.
/// </summary>
public abstract class FlashLabel : Component
{
    public const float ShowSeconds = 3f;

    protected abstract GameObject? LabelObject { get; }

    protected void Flash()
    {
        var label = LabelObject;
        if (label == null) return;
        label.SetActive(true);
        PlayPop(label);
        if (isActiveAndEnabled) StartCoroutine(HideLater(label));
    }

    /// <summary>Plays the object's "flash" clip from its first frame, if it has one.</summary>
    public static void PlayPop(GameObject target)
    {
        var animator = target.GetComponent<Animator>();
        if (animator != null && animator.GetClip("flash") != null) animator.Play("flash");
    }

    private static IEnumerator HideLater(GameObject label)
    {
        yield return new WaitForSecondsRealtime(ShowSeconds);
        if (label != null) label.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Its timers end with the display; a flash must not stay on when it comes back.
        LabelObject?.SetActive(false);
    }
}
