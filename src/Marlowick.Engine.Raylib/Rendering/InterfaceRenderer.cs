/*
 * Paints the active canvases with raylib in one pass per Draw call. Draw sets the blend state and
 * DrawNode walks each tree, handing scale, screen height and accumulated alpha down as arguments
 * while local scale and rotation travel on rlgl's matrix stack. Each graphic's rectangle goes
 * through ToScreen and on to DrawImage, DrawRawImage or DrawText. Shapes, partial fills and
 * outlines are polygons in a frame centred on the box with y up, flipped only as their vertices
 * are emitted. The matrix depth and the clip stack are shared fields, and DrawNode must undo each
 * push it makes before it returns.
 */
using System.Numerics;
using Marlowick.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs;
using Image = Marlowick.Engine.UI.Image;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// Draws the interface canvases over the screen: each tree depth first, later siblings on top. Canvas
/// units become pixels by the canvas's scale factor, and the engine's bottom-left origin becomes raylib's
/// top-left. An element's local scale and z rotation turn it and its children about its pivot.
/// </summary>
internal sealed class InterfaceRenderer
{
    private readonly GpuResources _gpu;
    private readonly FontCache _fonts;
    /// <summary>
    /// Matrix pushes now open. rlgl's matrix stack has a fixed size, so at 24 DrawNode stops
    /// pushing and deeper elements draw without their own scale and rotation.
    /// </summary>
    private int _matrixDepth;
    /// <summary>
    /// Clips in force in screen pixels, innermost on top. Each was intersected with the one below
    /// when pushed, so the top entry alone is the scissor to set.
    /// </summary>
    private readonly Stack<RL.Rectangle> _clips = new();

    public InterfaceRenderer(GpuResources gpu, FontCache fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    public void Draw(int screenHeight)
    {
        // rlgl queues vertices and draws them later, so geometry queued earlier is flushed before
        // the state changes below can affect it.
        Rlgl.DrawRenderBatchActive();
        // A negative local scale mirrors vertices and reverses their winding, which culling would
        // drop. With the depth test off as well, draw order alone decides what lies on top.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        foreach (var canvas in Canvas.ActiveCanvases())
        {
            // Parents of the canvas are checked here; below it activeSelf is enough, because an
            // inactive node ends the walk for its whole subtree.
            if (!canvas.gameObject.activeInHierarchy) continue;
            DrawNode(canvas.transform, canvas.scaleFactor, screenHeight, 1f, isCanvasRoot: true);
        }
        // The last queued vertices must be drawn while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawNode(Transform t, float scale, float screenHeight, float alpha, bool isCanvasRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        // Nested groups multiply: 0.5 inside 0.5 leaves 0.25 for everything below. An alpha near
        // zero skips the subtree, children included.
        if (group != null) alpha *= group.alpha;
        if (alpha <= 0.002f) return;

        bool pushed = false;
        // The root's own scale and rotation are not applied; its size reaches the tree through the
        // scale argument.
        if (t is RectTransform rt && !isCanvasRoot && _matrixDepth < 24)
        {
            var s = rt.localScale;
            float angle = RotationZ(rt.localRotation);
            if (s.X != 1 || s.Y != 1 || MathF.Abs(angle) > 1e-4f)
            {
                var pivot = rt.PivotInCanvas;
                // The pivot in pixels with y turned over: pivot (100, 50) at scale 2 on a 1080
                // high screen gives (200, 980).
                float px = pivot.X * scale, py = screenHeight - pivot.Y * scale;
                Rlgl.PushMatrix();
                // The calls act on a vertex in reverse order: pivot to the origin, scale, rotate,
                // then back. Reordering them would make the element drift from its pivot.
                Rlgl.Translatef(px, py, 0);
                // Counter-clockwise in the engine is clockwise-negative once y points down.
                Rlgl.Rotatef(-angle, 0, 0, 1);
                Rlgl.Scalef(s.X, s.Y, 1);
                Rlgl.Translatef(-px, -py, 0);
                _matrixDepth++;
                pushed = true;
            }
        }

        if (t is RectTransform own)
        {
            foreach (var c in go.Components)
            {
                // Graphics draw in component order. A disabled one skips only itself; the node's
                // children are still drawn.
                if (c is not Graphic g || !g.enabled || c.IsDestroyed) continue;
                // ToScreen measures from the top edge: y 50 and height 20 at scale 2 on a 1080
                // high screen give a top of 1080 - 140 = 940.
                var box = ToScreen(own.GetCanvasRect(), scale, screenHeight);
                switch (g)
                {
                    case Image image:
                        DrawImage(image, box, scale, alpha);
                        break;
                    case RawImage raw:
                        DrawRawImage(raw, box, alpha);
                        break;
                    case TextLabel label:
                        DrawText(label, box, scale, alpha);
                        break;
                }
            }
        }

        var mask = go.GetComponent<RectMask2D>();
        bool clipped = mask != null && mask.enabled && t is RectTransform;
        // Pushed after the node's own graphics, so a mask clips its children and not the element
        // that carries it.
        if (clipped) PushClip(ToScreen(((RectTransform)t).GetCanvasRect(), scale, screenHeight));

        foreach (var child in t.Children.ToArray()) DrawNode(child, scale, screenHeight, alpha, false);

        if (clipped) PopClip();

        if (pushed)
        {
            Rlgl.PopMatrix();
            _matrixDepth--;
        }
    }

    // Scroll lists clip their rows: a scissor rectangle, the intersection with any clip already in force.
    private void PushClip(RL.Rectangle box)
    {
        if (_clips.TryPeek(out var outer))
        {
            // With an outer clip from x 100 to 300, a box from 250 to 400 keeps 250 to 300.
            // Rectangles that don't meet get size 0 instead of a negative one, and are still
            // pushed so that PopClip stays balanced.
            float x0 = MathF.Max(box.X, outer.X), y0 = MathF.Max(box.Y, outer.Y);
            float x1 = MathF.Min(box.X + box.Width, outer.X + outer.Width), y1 = MathF.Min(box.Y + box.Height, outer.Y + outer.Height);
            box = new RL.Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(box);
        Scissor(box);
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_clips.TryPeek(out var outer)) Scissor(outer);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    private static void Scissor(RL.Rectangle box)
    {
        // The scissor acts when the batch is drawn, not when vertices are queued, so what is
        // waiting goes out under the old rectangle first.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)MathF.Floor(box.X), (int)MathF.Floor(box.Y), (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
    }

    /// <summary>Degrees about the z axis (counter-clockwise with y up).</summary>
    public static float RotationZ(Quaternion q)
    {
        // Turns the x axis and reads its angle on the xy plane, from -180 to 180: a quarter turn
        // gives (0, 1) and so 90. An axis pointing straight along z has no such angle and yields
        // 0.
        var rotated = Vector3.Transform(Vector3.UnitX, q);
        if (MathF.Abs(rotated.X) < 1e-7f && MathF.Abs(rotated.Y) < 1e-7f) return 0;
        return MathF.Atan2(rotated.Y, rotated.X) * 180f / MathF.PI;
    }

    /// <summary>A canvas rectangle (units, origin bottom left) as a screen rectangle (pixels, origin top left).</summary>
    public static RL.Rectangle ToScreen(Rect r, float scale, float screenHeight) =>
        new(r.x * scale, screenHeight - (r.y + r.height) * scale, r.width * scale, r.height * scale);

    private static RL.Color Tint(Color c, float alpha) => WorldRenderer.Convert(new Color(c.r, c.g, c.b, c.a * alpha));

    private void DrawImage(Image image, RL.Rectangle box, float scale, float alpha)
    {
        var tint = Tint(image.color, alpha);
        var sprite = image.sprite;
        // A sprite for which no texture comes back is drawn as the plain shape in the branch
        // below.
        RL.Texture2D? tex = sprite != null ? _gpu.Texture(sprite.texture) : null;
        if (tex is { } texture && sprite != null)
        {
            var src = SourceRect(sprite, texture);
            if (image.preserveAspect)
            {
                var fitted = ShapeGeometry.FitAspect(new Rect(box.X, box.Y, box.Width, box.Height), MathF.Abs(src.Width), MathF.Abs(src.Height));
                // The box itself is replaced, so the fill and the outline further down both follow
                // the fitted picture.
                box = new RL.Rectangle(fitted.x, fitted.y, fitted.width, fitted.height);
            }
            if (tint.A > 0)
            {
                // A sliced image whose border is all zero has nothing to hold fixed and is drawn
                // stretched.
                if (image.type == ImageType.Sliced && sprite.border != Vector4.Zero)
                {
                    var info = new NPatchInfo
                    {
                        Source = src,
                        Left = (int)sprite.border.X,
                        Bottom = (int)sprite.border.Y,
                        Right = (int)sprite.border.Z,
                        Top = (int)sprite.border.W,
                        Layout = NPatchLayout.NinePatch,
                    };
                    Raylib.DrawTextureNPatch(texture, info, box, Vector2.Zero, 0, tint);
                }
                else if (image.type == ImageType.Filled)
                {
                    // The polygon is cut but its texture coordinates still come from the whole
                    // box, so a partial fill reveals part of the picture instead of squeezing it.
                    var poly = FilledPolygon(image, ImageShape.Rectangle, box, 0);
                    FillPolygon(poly, box, tint, texture, src);
                }
                else
                {
                    Raylib.DrawTexturePro(texture, src, box, Vector2.Zero, 0, tint);
                }
            }
        }
        else if (tint.A > 0)
        {
            var poly = image.type == ImageType.Filled
                ? FilledPolygon(image, image.shape, box, image.cornerRadius * scale)
                : ShapeGeometry.Outline(image.shape, new Vector2(box.Width, box.Height) / 2, image.cornerRadius * scale, Segments(image.shape, box));
            FillPolygon(poly, box, tint, null, default);
        }

        if (image.outlineWidth > 0 && image.outlineColor.a > 0)
        {
            var shape = sprite != null ? ImageShape.Rectangle : image.shape;
            float w = image.outlineWidth * scale;
            float radius = image.cornerRadius * scale;
            var half = new Vector2(box.Width, box.Height) / 2;
            // One segment count serves both outlines, since DrawRing pairs their points by index
            // and draws nothing if the counts differ.
            int seg = Segments(shape, box);
            var outer = ShapeGeometry.Outline(shape, half, radius, seg);
            var inner = ShapeGeometry.InsetOutline(shape, half, radius, w, seg);
            DrawRing(outer, inner, box, Tint(image.outlineColor, alpha));
        }
    }

    /// <summary>
    /// Segments grow with the longer side, within 6 to 24: 40 pixels give 3, raised to 6; 200 give
    /// 16; 600 give 50, cut to 24.
    /// </summary>
    private static int Segments(ImageShape shape, RL.Rectangle box) =>
        shape == ImageShape.Rectangle ? 1 : Math.Clamp((int)(MathF.Max(box.Width, box.Height) / 12), 6, 24);

    private static List<Vector2> FilledPolygon(Image image, ImageShape shape, RL.Rectangle box, float radius)
    {
        var half = new Vector2(box.Width, box.Height) / 2;
        var outline = ShapeGeometry.Outline(shape, half, radius, Segments(shape, box));
        if (image.fillMethod == FillMethod.Radial360)
            return ShapeGeometry.RadialFan(outline, image.fillOrigin, image.fillClockwise, image.fillAmount);
        var (x0, y0, x1, y1) = ShapeGeometry.LinearFill(image.fillMethod, image.fillOrigin, image.fillAmount);
        // Fractions of the box become centred coordinates: in a box 200 wide, 0 is -100, 0.25 is
        // -50 and 1 is 100.
        var min = new Vector2(-half.X + x0 * box.Width, -half.Y + y0 * box.Height);
        var max = new Vector2(-half.X + x1 * box.Width, -half.Y + y1 * box.Height);
        return ShapeGeometry.ClipToBox(outline, min, max);
    }

    /// <summary>The sprite's region in raylib's texel frame (origin top left).</summary>
    private static RL.Rectangle SourceRect(Sprite sprite, RL.Texture2D texture)
    {
        var r = sprite.rect;
        // The sprite's y counts from the bottom: a region at y 0, 64 high, in a 256 high texture
        // starts at row 192.
        return new RL.Rectangle(r.x, texture.Height - r.y - r.height, r.width, r.height);
    }

    /// <summary>Fans a polygon (centred frame, +Y up) from its first point, optionally textured by position.</summary>
    private static void FillPolygon(List<Vector2> poly, RL.Rectangle box, RL.Color tint, RL.Texture2D? texture, RL.Rectangle src)
    {
        if (poly.Count < 3) return;
        float cx = box.X + box.Width / 2, cy = box.Y + box.Height / 2;
        // A fan of n points has n - 2 triangles, so 5 points need 9 vertices. Room is made before
        // Begin.
        Rlgl.CheckRenderBatchLimit((poly.Count - 2) * 3);
        // rlgl's default texture is plain white, so an untextured polygon shows the tint
        // unchanged.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(4);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            Vertex(poly[0]);
            Vertex(poly[i]);
            Vertex(poly[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            if (texture is { } t)
            {
                float fx = box.Width > 0 ? (p.X + box.Width / 2) / box.Width : 0;
                float fy = box.Height > 0 ? (p.Y + box.Height / 2) / box.Height : 0;
                // Points have y up but texture rows run down, hence 1 - fy: the box's top edge has
                // fy 1 and reads the first row of the source.
                Rlgl.TexCoord2f((src.X + fx * src.Width) / t.Width, (src.Y + (1 - fy) * src.Height) / t.Height);
            }
            Rlgl.Vertex2f(cx + p.X, cy - p.Y);
        }
    }

    private static void DrawRing(List<Vector2> outer, List<Vector2> inner, RL.Rectangle box, RL.Color tint)
    {
        if (outer.Count != inner.Count || outer.Count < 3) return;
        float cx = box.X + box.Width / 2, cy = box.Y + box.Height / 2;
        Rlgl.CheckRenderBatchLimit(outer.Count * 6);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(4);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < outer.Count; i++)
        {
            // The index wraps so the last edge closes the ring. Each edge is a quad of two
            // triangles, six vertices.
            int j = (i + 1) % outer.Count;
            V(outer[i]); V(inner[i]); V(outer[j]);
            V(outer[j]); V(inner[i]); V(inner[j]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void V(Vector2 p) => Rlgl.Vertex2f(cx + p.X, cy - p.Y);
    }

    private void DrawRawImage(RawImage raw, RL.Rectangle box, float alpha)
    {
        var tint = Tint(raw.color, alpha);
        if (tint.A == 0) return;
        if (raw.texture != null)
        {
            // Offscreen targets are stored bottom row first: flip the source.
            if (!_gpu.TryGetTarget(raw.texture, out var target)) return;
            var src = new RL.Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            Raylib.DrawTexturePro(target.Texture, src, box, Vector2.Zero, 0, tint);
        }
        else if (raw.picture != null && _gpu.Texture(raw.picture) is { } tex)
        {
            Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, tex.Width, tex.Height), box, Vector2.Zero, 0, tint);
        }
    }

    private void DrawText(TextLabel label, RL.Rectangle box, float scale, float alpha)
    {
        string text = label.text;
        if (text.Length == 0) return;
        var color = Tint(label.color, alpha);
        if (color.A == 0 && label.outlineColor.a <= 0 && label.shadowColor.a <= 0) return;
        float size = label.fontSize * scale;
        if (size < 1) return;
        // The font is requested with the shaped text, because those are the characters that get
        // drawn.
        var font = _fonts.Get(label.font, size, TextShaping.Shape(text));
        TextLayout.Measure measure = (s, px) => Raylib.MeasureTextEx(font.Font, s, px, font.Spacing(px)).X;
        // Lines break in reading order; each line is then shaped (right-to-left text is reordered per line).
        TextLayout.Measure measureShaped = (s, px) => measure(TextShaping.Shape(s), px);
        var boxSize = new Vector2(box.Width, box.Height);
        // Fitting and wrapping see unshaped text and measure it through measureShaped. Arrange
        // gets lines already shaped, so it takes the plain measure and nothing is shaped twice.
        float fit = TextLayout.FitSize(text, size, boxSize, measureShaped, label.wordWrap, label.autoSize);
        var lines = TextLayout.Wrap(text, box.Width, fit, measureShaped, label.wordWrap).Select(TextShaping.Shape).ToList();
        var placed = TextLayout.Arrange(lines, fit, boxSize, label.alignment, measure);
        float spacing = font.Spacing(fit);
        var origin = new Vector2(box.X, box.Y);

        if (label.shadowColor.a > 0)
        {
            var shadow = Tint(label.shadowColor, alpha);
            // The label's offset has y up and the screen has y down: (2, -2) at scale 2 moves the
            // shadow 4 pixels right and 4 down.
            var off = new Vector2(label.shadowOffset.X, -label.shadowOffset.Y) * scale;
            DrawLines(font.Font, placed, origin + off, fit, spacing, shadow, label.bold);
        }
        if (label.outlineWidth > 0 && label.outlineColor.a > 0)
        {
            var outline = Tint(label.outlineColor, alpha);
            float w = label.outlineWidth * scale;
            // The outline is eight copies of the text, 45 degrees apart at distance w. The main
            // text must come last to cover their middle.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                DrawLines(font.Font, placed, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, fit, spacing, outline, label.bold);
            }
        }
        DrawLines(font.Font, placed, origin, fit, spacing, color, label.bold);
    }

    private static void DrawLines(RL.Font font, List<TextLine> lines, Vector2 origin, float size, float spacing, RL.Color color, bool bold)
    {
        if (color.A == 0) return;
        // Fake bold: the same glyphs again, a hair to the right.
        float boldShift = MathF.Max(1f, size / 28f);
        // The bold shift is 1 pixel up to size 28 and grows from there, so size 56 shifts by 2.
        // Offsets are already fixed, so skipping an empty line moves no other.
        foreach (var line in lines)
        {
            if (line.Text.Length == 0) continue;
            var at = origin + line.Offset;
            Raylib.DrawTextEx(font, line.Text, at, size, spacing, color);
            if (bold) Raylib.DrawTextEx(font, line.Text, at + new Vector2(boldShift, 0), size, spacing, color);
        }
    }
}
