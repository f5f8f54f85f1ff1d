using System.Collections;
using System.Numerics;
using Marlowick.Engine.UI;

namespace Marlowick.Engine;

/// <summary>
/// An interface element flying from where it stands to a point of the screen: each frame, the first one
/// included, its anchored position is start + (end − start) scaled per axis by the two curves at t, then t
/// grows by the frame time; once t reaches the duration the flight is over. The coins of the trophy rows
/// and of the challenge rewards fly this way.
/// </summary>
public static class CoinFlight
{
    /// <summary>
    /// The anchored position at which the element's pivot sits on the screen point (pixels, origin lower
    /// left), found through the element's own rectangle, so its anchors do not matter.
    /// </summary>
    public static Vector2 EndFor(RectTransform element, Vector2 screenPoint, Camera? camera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(element, screenPoint, camera, out var local)) return element.anchoredPosition;
        var s = new Vector2(element.localScale.X, element.localScale.Y);
        return element.anchoredPosition + local * s;
    }

    /// <summary>
    /// The routine of one flight. <paramref name="onArrive"/> runs once, after the last frame of the flight.
    /// <paramref name="returnToStart"/> puts the element back where it started before that.
    /// </summary>
    public static IEnumerator Fly(RectTransform element, Vector2 screenPoint, Camera? camera, AnimationCurve xCurve, AnimationCurve yCurve,
        float duration = 1f, bool returnToStart = false, Action? onArrive = null)
    {
        var start = element.anchoredPosition;
        var end = EndFor(element, screenPoint, camera);
        float t = 0;
        while (t < duration)
        {
            float u = duration > 0 ? t / duration : 1;
            var delta = end - start;
            element.anchoredPosition = start + new Vector2(delta.X * xCurve.Evaluate(u), delta.Y * yCurve.Evaluate(u));
            yield return null;
            if (!EngineObject.IsAlive(element)) yield break;
            t += Time.deltaTime;
        }
        if (returnToStart) element.anchoredPosition = start;
        onArrive?.Invoke();
    }

    /// <summary>The bottom centre target of the reward coins: half the screen's width, 50 pixels up.</summary>
    public static Vector2 BottomCentre => new(Screen.width * 0.5f, 50);
}
