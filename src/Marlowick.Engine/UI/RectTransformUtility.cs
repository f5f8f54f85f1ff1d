using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>Conversions between screen pixels and interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point (pixels, origin lower left) as a point of the rectangle's own frame: canvas units
    /// from its pivot, undoing the rectangle's own scale (which turns it about that pivot). A canvas drawn through a camera
    /// covers the camera's screen; an overlay canvas ignores <paramref name="camera"/>. False when the
    /// rectangle is not on a canvas.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        var canvas = rect.Canvas;
        if (canvas == null) return false;
        // Interface cameras draw over the whole screen here (no viewport rectangles), so the camera only
        // decides whether the canvas is drawn at all.
        if (canvas.renderMode == RenderMode.ScreenSpaceCamera && camera != null && !camera.enabled) return false;
        var p = canvas.ScreenToCanvas(screenPoint) - rect.PivotInCanvas;
        var scale = new Vector2(rect.localScale.X, rect.localScale.Y);
        localPoint = new Vector2(scale.X == 0 ? 0 : p.X / scale.X, scale.Y == 0 ? 0 : p.Y / scale.Y);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);
}
