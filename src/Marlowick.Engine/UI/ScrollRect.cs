using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>Clips what its subtree draws, and what the pointer can reach, to its own rectangle.</summary>
public sealed class RectMask2D : Component
{
    protected internal override void Awake()
    {
        if (transform is not RectTransform) throw new InvalidOperationException($"'{gameObject.name}' is not an interface object.");
    }

    /// <summary>The clip rectangle in canvas units.</summary>
    public Rect ClipRect => ((RectTransform)transform).GetCanvasRect();
}

/// <summary>
/// A vertical scroll list: <see cref="content"/> (anchored to the top of the <see cref="viewport"/>, usually
/// with a <see cref="VerticalLayoutGroup"/>) moves up and down inside the viewport by dragging anywhere on
/// the list, also when the press started on a button of a row, or by the mouse wheel. The content never
/// leaves a gap at the top or the bottom.
/// </summary>
public sealed class ScrollRect : Selectable
{
    private Vector2 _dragStart;
    private float _contentStart;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float ScrollRange
    {
        get
        {
            if (content == null) return 0;
            float view = (viewport ?? (RectTransform)transform).GetCanvasRect().height;
            return MathF.Max(0, content.GetCanvasRect().height - view);
        }
    }

    /// <summary>1 at the top, 0 at the bottom (as a scroll bar reads).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float range = ScrollRange;
            return range <= 0 || content == null ? 1 : 1 - MathEx.Clamp01(content.anchoredPosition.Y / range);
        }
        set => SetOffset((1 - MathEx.Clamp01(value)) * ScrollRange);
    }

    /// <summary>How far the content is scrolled down from the top, in canvas units.</summary>
    public float Offset => content?.anchoredPosition.Y ?? 0;

    /// <summary>Scrolls so the content is <paramref name="offset"/> units below its top position (clamped).</summary>
    public void SetOffset(float offset)
    {
        if (content == null) return;
        float y = Math.Clamp(offset, 0, ScrollRange);
        if (content.anchoredPosition.Y == y) return;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
        onValueChanged.Invoke(verticalNormalizedPosition);
    }

    /// <summary>Scrolls the least needed to bring a child of the content fully into view.</summary>
    public void ScrollIntoView(RectTransform child)
    {
        if (content == null) return;
        var view = (viewport ?? (RectTransform)transform).GetCanvasRect();
        var r = child.GetCanvasRect();
        if (r.y + r.height > view.y + view.height) SetOffset(Offset - (r.y + r.height - view.y - view.height));
        else if (r.y < view.y) SetOffset(Offset + (view.y - r.y));
    }

    protected internal override void Update()
    {
        float wheel = Input.mouseScrollDelta;
        if (wheel == 0 || !IsInteractable()) return;
        var canvas = ((RectTransform)transform).Canvas;
        if (canvas == null) return;
        var area = (viewport ?? (RectTransform)transform).GetCanvasRect();
        if (!area.Contains(canvas.ScreenToCanvas(Input.mousePosition))) return;
        // The wheel turned away from the player shows what is further up.
        SetOffset(Offset - wheel * scrollSensitivity);
    }

    protected internal override void OnPointerDown(Vector2 canvasPoint) => BeginDrag(canvasPoint);

    protected internal override void OnDrag(Vector2 canvasPoint)
    {
        if (IsInteractable()) SetOffset(_contentStart + (canvasPoint.Y - _dragStart.Y));
    }

    /// <summary>Starts a drag at a point (the event system hands over a press that began on a row's button).</summary>
    internal void BeginDrag(Vector2 canvasPoint)
    {
        _dragStart = canvasPoint;
        _contentStart = Offset;
    }
}
