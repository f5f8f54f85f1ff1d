using System.Numerics;

namespace Marlowick.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}

/// <summary>
/// Root of an interface tree. It lays out against a 720×1280 portrait reference and scales to fit the
/// screen: one canvas unit is <see cref="scaleFactor"/> screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(720, 1280);

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera { get; set; }
    /// <summary>Canvases draw in ascending order; later ones cover earlier ones.</summary>
    public int sortingOrder { get; set; }
    public Vector2 referenceResolution { get; set; } = DefaultReference;
    /// <summary>A nested canvas that lays itself out over the whole screen.</summary>
    public bool isRootCanvas { get; set; } = true;

    public float scaleFactor
    {
        get
        {
            float s = MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y);
            return s <= 0 ? 1 : s;
        }
    }

    /// <summary>The canvas in canvas units, origin lower left.</summary>
    public Rect CanvasRect => new(0, 0, Screen.width / scaleFactor, Screen.height / scaleFactor);

    /// <summary>The canvas in screen pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;

    protected internal override void Awake()
    {
        if (gameObject.transform is not RectTransform)
            throw new InvalidOperationException($"Canvas '{gameObject.name}' needs an interface object (GameObject.CreateUI).");
    }

    /// <summary>All live, active canvases in draw order.</summary>
    public static List<Canvas> ActiveCanvases()
    {
        var list = EngineObject.FindObjectsOfType<Canvas>()
            .Where(c => c.enabled && (c.transform.parent == null || c.transform.parent.GetComponentInParent<Canvas>() == null))
            .ToList();
        return list.OrderBy(c => c.sortingOrder).ThenBy(c => c.Order).ToList();
    }
}

/// <summary>Shared opacity and click blocking for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = MathEx.Clamp01(value);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}
