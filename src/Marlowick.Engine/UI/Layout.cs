using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>Size wishes of one child of a layout group; without one the child keeps its own height.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Height the layout gives the child (canvas units); negative: the child's current height.</summary>
    public float preferredHeight { get; set; } = -1;
    /// <summary>A child the layout leaves where it is (a flying coin, an overlay).</summary>
    public bool ignoreLayout { get; set; }
}

/// <summary>
/// Stacks the active children from the top down: each child is anchored to the top edge, stretched to the
/// group's width less the padding, and placed below the previous one with <see cref="spacing"/> between.
/// With <see cref="fitHeightToContent"/> the group's own height becomes that of the stack (a scroll list's
/// content). The pass runs every late update and on demand through <see cref="LayoutRebuilder"/>.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float paddingLeft { get; set; }
    public float paddingRight { get; set; }
    public float paddingTop { get; set; }
    public float paddingBottom { get; set; }
    public float spacing { get; set; }
    /// <summary>Children take the group's width (less the padding); otherwise they keep their width, centred.</summary>
    public bool childControlWidth { get; set; } = true;
    public bool fitHeightToContent { get; set; } = true;

    /// <summary>Height of the stack laid out last, padding included.</summary>
    public float ContentHeight { get; private set; }

    protected internal override void Awake()
    {
        if (transform is not RectTransform) throw new InvalidOperationException($"'{gameObject.name}' is not an interface object.");
    }

    protected internal override void LateUpdate() => SetLayout();

    /// <summary>Lays the children out now.</summary>
    public void SetLayout()
    {
        var rt = (RectTransform)transform;
        float y = paddingTop;
        bool first = true;
        foreach (var child in rt.Children)
        {
            if (child is not RectTransform c || !c.gameObject.activeSelf) continue;
            var element = c.gameObject.GetComponent<LayoutElement>();
            if (element is { ignoreLayout: true }) continue;
            if (!first) y += spacing;
            first = false;
            float height = element is { preferredHeight: >= 0 } ? element.preferredHeight : c.GetCanvasRect().height;
            if (childControlWidth)
            {
                c.anchorMin = new Vector2(0, 1);
                c.anchorMax = new Vector2(1, 1);
                c.pivot = new Vector2(0.5f, 1);
                c.sizeDelta = new Vector2(-(paddingLeft + paddingRight), height);
                c.anchoredPosition = new Vector2((paddingLeft - paddingRight) / 2, -y);
            }
            else
            {
                c.anchorMin = new Vector2(0.5f, 1);
                c.anchorMax = new Vector2(0.5f, 1);
                c.pivot = new Vector2(0.5f, 1);
                c.sizeDelta = new Vector2(c.sizeDelta.X, height);
                c.anchoredPosition = new Vector2((paddingLeft - paddingRight) / 2, -y);
            }
            y += height;
        }
        ContentHeight = y + paddingBottom;
        if (fitHeightToContent) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, ContentHeight);
    }
}

/// <summary>The synchronous layout pass: positions are right as soon as the call returns, not a frame later.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out every group in the subtree, innermost first (a row's own layout decides its height).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        var groups = new List<(int Depth, VerticalLayoutGroup Group)>();
        Collect(root, 0, groups);
        foreach (var (_, g) in groups.OrderByDescending(x => x.Depth)) g.SetLayout();
    }

    /// <summary>Lays out every group under every live canvas.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var canvas in Canvas.ActiveCanvases())
            if (canvas.transform is RectTransform rt) ForceRebuildLayoutImmediate(rt);
    }

    private static void Collect(Transform t, int depth, List<(int, VerticalLayoutGroup)> into)
    {
        var g = t.gameObject.GetComponent<VerticalLayoutGroup>();
        if (g != null && !g.IsDestroyed) into.Add((depth, g));
        foreach (var child in t.Children) Collect(child, depth + 1, into);
    }
}
