using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>Builders of the composite controls (switches, sliders, scroll lists, drop-downs) for templates made in code.</summary>
public static class UiControls
{
    /// <summary>A sliding switch: a rounded track, tinted <paramref name="onColor"/> with the knob at the right while on.</summary>
    public static Toggle Switch(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color offColor, Color onColor)
    {
        var track = UiBuild.Image(parent, name, offColor, anchor, position, size);
        track.shape = ImageShape.RoundedRectangle;
        track.cornerRadius = size.Y / 2;
        float knobSize = size.Y - 10;
        // The knob at the left shows while off; the "on" fill covers it with its own knob at the right.
        var offKnob = UiBuild.Image(track.transform, "OffKnob", Color.white, new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(knobSize, knobSize));
        offKnob.shape = ImageShape.Ellipse;
        offKnob.raycastTarget = false;
        var on = UiBuild.FillImage(track.transform, "On", onColor);
        on.shape = ImageShape.RoundedRectangle;
        on.cornerRadius = size.Y / 2;
        on.raycastTarget = false;
        var knob = UiBuild.Image(on.transform, "Knob", Color.white, new Vector2(1, 0.5f), new Vector2(-5, 0), new Vector2(knobSize, knobSize));
        knob.shape = ImageShape.Ellipse;
        knob.raycastTarget = false;
        var toggle = track.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        toggle.graphic = on;
        return toggle;
    }

    /// <summary>A horizontal slider: a track, a fill from the left to the value and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max,
        Color trackColor, Color fillColor)
    {
        var track = UiBuild.Image(parent, name, trackColor, anchor, position, size);
        track.shape = ImageShape.RoundedRectangle;
        track.cornerRadius = size.Y / 4;
        var fillArea = UiBuild.Panel(track.transform, "Fill Area");
        var fill = UiBuild.FillImage(fillArea, "Fill", fillColor);
        fill.shape = ImageShape.RoundedRectangle;
        fill.cornerRadius = size.Y / 4;
        fill.raycastTarget = false;
        var handle = UiBuild.Image(track.transform, "Handle", Color.white, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f));
        handle.shape = ImageShape.Ellipse;
        handle.outlineColor = fillColor;
        handle.outlineWidth = 3;
        handle.raycastTarget = false;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.targetGraphic = track;
        slider.minValue = min;
        slider.maxValue = max;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        fill.rectTransform.sizeDelta = Vector2.Zero;
        fill.rectTransform.anchoredPosition = Vector2.Zero;
        return slider;
    }

    /// <summary>
    /// A vertical scroll list filling <paramref name="area"/>: a clipping viewport and a content rectangle
    /// anchored to its top whose children a <see cref="VerticalLayoutGroup"/> stacks.
    /// </summary>
    public static ScrollRect ScrollList(RectTransform area, float spacing = 0, float padding = 0)
    {
        // The list takes drags on its empty parts too: a clear picture is still a target for the pointer.
        var hit = area.gameObject.GetComponent<Image>();
        if (hit == null)
        {
            hit = area.gameObject.AddComponent<Image>();
            hit.color = Color.clear;
        }
        var viewport = UiBuild.Panel(area, "Viewport");
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = UiBuild.Rect(viewport, "Content", new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.paddingTop = padding;
        layout.paddingBottom = padding;
        layout.paddingLeft = padding;
        layout.paddingRight = padding;
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.targetGraphic = hit;
        return scroll;
    }

    /// <summary>A drop-down list of type <typeparamref name="T"/>: a rounded box with the chosen option's picture, text and an arrow.</summary>
    public static T Dropdown<T>(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Color textColor,
        float fontSize = 36f) where T : Dropdown, new()
    {
        var box = UiBuild.Image(parent, name, color, anchor, position, size);
        box.shape = ImageShape.RoundedRectangle;
        box.cornerRadius = 16;
        var picture = UiBuild.Image(box.transform, "Caption Image", Color.white, new Vector2(0, 0.5f), new Vector2(16, 0),
            new Vector2(size.Y * 1.1f, size.Y * 0.62f));
        picture.rectTransform.pivot = new Vector2(0, 0.5f);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        var label = UiBuild.Text(box.transform, "Caption", "", fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, TextAlignment.Left, textColor);
        var lr = label.rectTransform;
        lr.anchorMin = Vector2.Zero;
        lr.anchorMax = Vector2.One;
        lr.offsetMin = new Vector2(size.Y * 1.1f + 34, 0);
        lr.offsetMax = new Vector2(-size.Y, 0);
        label.wordWrap = false;
        label.autoSize = true;
        // A chevron of two bars: drawn, so it needs no font.
        var arrow = UiBuild.Rect(box.transform, "Arrow", new Vector2(1, 0.5f), new Vector2(-size.Y / 2, -2), new Vector2(size.Y * 0.5f, size.Y * 0.3f));
        arrow.pivot = new Vector2(0.5f, 0.5f);
        foreach (float side in new[] { -1f, 1f })
        {
            var bar = UiBuild.Image(arrow, "Bar", textColor, new Vector2(0.5f, 0.5f), new Vector2(side * size.Y * 0.09f, 0), new Vector2(size.Y * 0.26f, size.Y * 0.07f));
            bar.shape = ImageShape.RoundedRectangle;
            bar.cornerRadius = size.Y * 0.035f;
            bar.raycastTarget = false;
            bar.transform.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, side * MathF.PI / 4);
        }
        var dropdown = box.gameObject.AddComponent<T>();
        dropdown.targetGraphic = box;
        dropdown.captionText = label;
        dropdown.captionImage = picture;
        return dropdown;
    }
}
