/*
 * Creates interface objects under a given parent, places their rectangles and adds the components
 * that draw or react. Rect and Panel are the base: Image and Text start from Rect, FillImage from
 * Panel, and Button combines Image with Text. The finished component or rectangle is returned, so
 * callers can go on adjusting it.
 */
using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>Shortcuts for laying out interface trees in code (templates and scene builders).</summary>
public static class UiBuild
{
    /// <summary>A root canvas over the whole screen.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, parent);
        // The cast needs CreateUI to give the object a RectTransform; the other builders that
        // create objects rely on the same.
        var rt = (RectTransform)go.transform;
        rt.Stretch();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle that fills its parent (with optional insets).</summary>
    public static RectTransform Panel(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        // Insets run left, bottom, right, top; naming them at the call avoids mix-ups.
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>An empty rectangle at an anchor point.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    public static Image Image(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite = null)
    {
        // No pivot is passed on here, so a caller wanting a particular one sets it on the returned
        // image's rectTransform.
        var rt = Rect(parent, name, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>An image that fills its parent.</summary>
    public static Image FillImage(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = Panel(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    public static TextLabel Text(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlignment alignment = TextAlignment.Center, Color? color = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var label = rt.gameObject.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        // Color.white is not a compile-time constant and cannot be a parameter default, so null
        // stands for it.
        label.color = color ?? Color.white;
        return label;
    }

    /// <summary>A button with a rounded background image and an optional caption.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string? caption = null,
        float fontSize = 34f, Sprite? sprite = null)
    {
        var img = Image(parent, name, color, anchor, position, size, sprite);
        // A supplied sprite leaves the image's shape untouched; the rounded rectangle is for
        // buttons without a picture.
        if (sprite == null) img.shape = ImageShape.RoundedRectangle;
        var button = img.gameObject.AddComponent<Button>();
        // The Button shares its object with the background image, which becomes its target
        // graphic.
        button.targetGraphic = img;
        // Null means no caption object at all, while an empty string still creates a label whose
        // text can be filled in later.
        if (caption != null)
        {
            // The caption gets the size passed for the button, centred on it; code that resizes
            // the button later should check the caption as well.
            var t = Text(img.transform, "Caption", caption, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            // Keeps the caption from being a pointer target, so a press over the words is left to
            // the background image.
            t.raycastTarget = false;
        }
        return button;
    }
}
