using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>
/// Routes the pointer to the interface: the topmost graphic under the pointer (in draw order, among active
/// targets not blocked by a canvas group) decides which selectable gets the press; covered elements get nothing.
/// </summary>
public static class EventSystem
{
    private static Selectable? _pressed;
    private static bool _installed;
    private static Vector2 _pressPoint;

    /// <summary>Canvas units the pointer must move before a press on a list's row becomes a scroll of the list.</summary>
    public const float DragThreshold = 12f;

    /// <summary>Hooks pointer routing into the frame loop (before the per-frame updates).</summary>
    public static void Install()
    {
        _pressed = null;
        FrameLoop.BeforeUpdate -= Process;
        FrameLoop.BeforeUpdate += Process;
        _installed = true;
    }

    public static bool IsInstalled => _installed;

    /// <summary>True when the pointer is over an interface element that takes presses.</summary>
    public static bool IsPointerOverUI(Vector2 screen) => HitTest(screen) != null;

    private static void Process()
    {
        if (_pressed != null && !EngineObject.IsAlive(_pressed)) _pressed = null;
        if (Input.GetMouseButtonDown(0))
        {
            var hit = HitTest(Input.mousePosition);
            var sel = hit == null ? null : SelectableFor(hit.Value.Graphic);
            if (sel != null && sel.IsInteractable())
            {
                _pressed = sel;
                _pressPoint = hit!.Value.CanvasPoint;
                sel.IsPressed = true;
                sel.OnPointerDown(hit!.Value.CanvasPoint);
            }
        }
        else if (Input.GetMouseButton(0) && _pressed != null)
        {
            var canvas = (_pressed.transform as RectTransform)?.Canvas;
            if (canvas != null)
            {
                var cp = canvas.ScreenToCanvas(Input.mousePosition);
                HandOverToScrollList(cp);
                _pressed.OnDrag(cp);
            }
        }
        if (Input.GetMouseButtonUp(0) && _pressed != null)
        {
            var sel = _pressed;
            _pressed = null;
            sel.IsPressed = false;
            var hit = HitTest(Input.mousePosition);
            bool inside = hit != null && SelectableFor(hit.Value.Graphic) == sel;
            var canvas = (sel.transform as RectTransform)?.Canvas;
            var cp = canvas?.ScreenToCanvas(Input.mousePosition) ?? Input.mousePosition;
            if (EngineObject.IsAlive(sel)) sel.OnPointerUp(cp, inside);
        }
    }

    // A press that starts on a row's button and then moves becomes a drag of the list around it: the button
    // is let go without a click, as a finger sliding over a list must not buy or sell anything.
    private static void HandOverToScrollList(Vector2 canvasPoint)
    {
        if (_pressed is ScrollRect || Vector2.Distance(canvasPoint, _pressPoint) < DragThreshold) return;
        var list = _pressed!.transform.parent?.gameObject.GetComponentInParent<ScrollRect>();
        if (list == null || !list.IsInteractable()) return;
        _pressed.IsPressed = false;
        _pressed.OnPointerUp(canvasPoint, inside: false);
        _pressed = list;
        list.IsPressed = true;
        list.BeginDrag(_pressPoint);
    }

    public readonly record struct Hit(Graphic Graphic, Vector2 CanvasPoint);

    /// <summary>The topmost graphic that takes the pointer at a screen point (pixels, origin lower left).</summary>
    public static Hit? HitTest(Vector2 screen)
    {
        Hit? best = null;
        foreach (var canvas in Canvas.ActiveCanvases())
        {
            if (!canvas.gameObject.activeInHierarchy) continue;
            var cp = canvas.ScreenToCanvas(screen);
            Walk(canvas.transform, cp, ref best);
        }
        return best;
    }

    private static void Walk(Transform t, Vector2 cp, ref Hit? best)
    {
        if (!t.gameObject.activeSelf) return;
        var mask = t.gameObject.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled && !mask.ClipRect.Contains(cp)) return;
        foreach (var c in t.gameObject.Components)
        {
            if (c is Graphic g && g.AcceptsPointer() && g.rectTransform.GetCanvasRect().Contains(cp))
                best = new Hit(g, cp);
        }
        foreach (var child in t.Children) Walk(child, cp, ref best);
    }

    /// <summary>The selectable that owns a graphic: on its object or the nearest parent.</summary>
    public static Selectable? SelectableFor(Graphic g)
    {
        for (Transform? t = g.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>Screen point (pixels) of the centre of an interface element, for tests and scripted input.</summary>
    public static Vector2 ScreenCenterOf(RectTransform rt)
    {
        var canvas = rt.Canvas ?? throw new InvalidOperationException("Element is not on a canvas.");
        var r = rt.GetCanvasRect();
        return canvas.CanvasToScreen(r.center);
    }
}
