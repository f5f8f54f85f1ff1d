using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>Anything drawn in an interface tree; the topmost one under the pointer takes the press.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{gameObject.name}' is not an interface object.");

    protected internal override void Awake()
    {
        _ = rectTransform;
    }

    /// <summary>Opacity of the surrounding canvas groups multiplied together.</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null) a *= g.alpha;
        }
        return a;
    }

    /// <summary>Whether a press on this graphic may reach something: active, a target, not blocked by a group.</summary>
    public bool AcceptsPointer()
    {
        if (!isActiveAndEnabled || !raycastTarget) return false;
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.blocksRaycasts) return false;
        }
        return true;
    }
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Shapes the renderer can draw without a sprite.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Ellipse,
}

public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    private float _fillAmount = 1f;

    /// <summary>How much of a filled image shows, 0 to 1 (values outside are held at the nearer end).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : MathEx.Clamp01(value);
    }

    public bool fillClockwise { get; set; } = true;
    /// <summary>Where a radial fill starts: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; } = 2;
    public bool preserveAspect { get; set; }
    /// <summary>Shape used when no sprite is set.</summary>
    public ImageShape shape { get; set; } = ImageShape.Rectangle;
    public float cornerRadius { get; set; } = 12f;
    public Color outlineColor { get; set; } = Color.clear;
    public float outlineWidth { get; set; }
}

/// <summary>A picture made from a render texture (the 3D preview).</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture { get; set; }
    public Texture2D? picture { get; set; }
}

public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A font file of the content tree; the renderer loads the glyphs the texts need.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, string file)
    {
        this.name = name;
        File = file;
    }

    public string name { get; }
    /// <summary>Path of the TrueType or OpenType file.</summary>
    public string File { get; }
    public override string ToString() => $"Font({name})";
}

/// <summary>A text label: text, font (changeable at run time), size, alignment, colour, wrapping.</summary>
public sealed class TextLabel : Graphic
{
    private string _text = "";

    public TextLabel() => raycastTarget = false;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public FontAsset? font { get; set; }
    public float fontSize { get; set; } = 36f;
    public TextAlignment alignment { get; set; } = TextAlignment.Center;
    public bool wordWrap { get; set; } = true;
    /// <summary>Shrinks the size (down to half) so the text fits its rectangle.</summary>
    public bool autoSize { get; set; }
    public bool bold { get; set; }
    public Color outlineColor { get; set; } = Color.clear;
    public float outlineWidth { get; set; }
    public Color shadowColor { get; set; } = Color.clear;
    public Vector2 shadowOffset { get; set; } = new(2, -2);
}
