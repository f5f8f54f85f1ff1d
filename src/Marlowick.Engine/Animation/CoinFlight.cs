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
    /// <paramref name="returnToStart"/> puts the element back where it started before that. With an
    /// <paramref name="overlay"/> (a rectangle over the whole canvas, drawn last) the element flies inside it,
    /// above the rows of a list and outside its clipping, and goes home to its own parent at the end.
    /// </summary>
    public static IEnumerator Fly(RectTransform element, Vector2 screenPoint, Camera? camera, AnimationCurve xCurve, AnimationCurve yCurve,
        float duration = 1f, bool returnToStart = false, Action? onArrive = null, RectTransform? overlay = null)
    {
        var home = overlay != null ? Lift(element, overlay) : null;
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
        home?.Restore(element, returnToStart);
        onArrive?.Invoke();
    }

    /// <summary>Where an element lived before it was lifted into an overlay.</summary>
    private sealed record Home(Transform Parent, int Sibling, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 SizeDelta, Vector2 AnchoredPosition)
    {
        public void Restore(RectTransform element, bool toStart)
        {
            if (!EngineObject.IsAlive(Parent)) return;
            var at = element.PivotInCanvas;
            element.SetParent(Parent, false);
            element.SetSiblingIndex(Sibling);
            element.anchorMin = AnchorMin;
            element.anchorMax = AnchorMax;
            element.sizeDelta = SizeDelta;
            element.anchoredPosition = AnchoredPosition;
            if (!toStart) element.anchoredPosition += at - element.PivotInCanvas;
        }
    }

    private static Home? Lift(RectTransform element, RectTransform overlay)
    {
        if (element.parent == null) return null;
        var home = new Home(element.parent, element.GetSiblingIndex(), element.anchorMin, element.anchorMax, element.sizeDelta, element.anchoredPosition);
        var box = element.GetCanvasRect();
        var pivotAt = element.PivotInCanvas;
        element.SetParent(overlay, false);
        element.SetAsLastSibling();
        element.anchorMin = Vector2.Zero;
        element.anchorMax = Vector2.Zero;
        element.sizeDelta = new Vector2(box.width, box.height);
        element.anchoredPosition = pivotAt - new Vector2(overlay.GetCanvasRect().x, overlay.GetCanvasRect().y);
        return home;
    }

    /// <summary>The bottom centre target of the reward coins: half the screen's width, 50 pixels up.</summary>
    public static Vector2 BottomCentre => new(Screen.width * 0.5f, 50);
}
