using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>
/// Layout rectangle of an interface object: anchors in the parent's rectangle, a pivot, a position of the
/// pivot relative to the anchors and a size delta. Units are canvas units (reference pixels).
/// Its <see cref="position"/> is the pivot relative to the canvas centre.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = this.offsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = this.offsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
        }
    }

    /// <summary>Anchors at both corners of the parent and no offsets: fills the parent.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>Places the rectangle at one anchor point with a size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
    }

    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The rectangle in canvas space, origin at the canvas's lower-left corner.</summary>
    public Rect GetCanvasRect()
    {
        var own = gameObject.GetComponent<Canvas>();
        if (own != null && (parent is not RectTransform || own.isRootCanvas)) return own.CanvasRect;
        Rect p;
        if (parent is RectTransform prt) p = prt.GetCanvasRect();
        else
        {
            var canvas = Canvas;
            p = canvas?.CanvasRect ?? new Rect(0, 0, Screen.width, Screen.height);
        }
        float minX = p.x + anchorMin.X * p.width, minY = p.y + anchorMin.Y * p.height;
        float maxX = p.x + anchorMax.X * p.width, maxY = p.y + anchorMax.Y * p.height;
        float w = maxX - minX + sizeDelta.X;
        float h = maxY - minY + sizeDelta.Y;
        float refX = minX + (maxX - minX) * pivot.X;
        float refY = minY + (maxY - minY) * pivot.Y;
        float px = refX + anchoredPosition.X;
        float py = refY + anchoredPosition.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>The rectangle relative to the pivot, as the layout sees it.</summary>
    public Rect rect
    {
        get
        {
            var r = GetCanvasRect();
            return new Rect(-pivot.X * r.width, -pivot.Y * r.height, r.width, r.height);
        }
    }

    /// <summary>The pivot point in canvas space (origin lower left).</summary>
    public Vector2 PivotInCanvas
    {
        get
        {
            var r = GetCanvasRect();
            return new Vector2(r.x + pivot.X * r.width, r.y + pivot.Y * r.height);
        }
    }

    /// <summary>Pivot relative to the canvas centre; setting it moves the anchored position to match.</summary>
    public override Vector3 position
    {
        get
        {
            var canvas = Canvas;
            var c = canvas?.CanvasRect ?? new Rect(0, 0, Screen.width, Screen.height);
            var p = PivotInCanvas;
            return new Vector3(p.X - c.width / 2, p.Y - c.height / 2, 0);
        }
        set
        {
            var current = position;
            anchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = parent is RectTransform prt ? prt.GetCanvasRect() : Canvas?.CanvasRect ?? new Rect(0, 0, Screen.width, Screen.height);
        if (axis == Axis.Horizontal)
            sizeDelta = new Vector2(size - (anchorMax.X - anchorMin.X) * p.width, sizeDelta.Y);
        else
            sizeDelta = new Vector2(sizeDelta.X, size - (anchorMax.Y - anchorMin.Y) * p.height);
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }
}
