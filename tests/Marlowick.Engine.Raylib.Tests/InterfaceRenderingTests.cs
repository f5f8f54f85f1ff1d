/*
 * Draws small interface scenes in a window and checks the captured frame, by single pixels or by
 * counting bright ones. Each test hands Render a callback that builds the scene on Canvas(), whose
 * camera clears to black, so black means that nothing was drawn there. Render returns the capture
 * of its last frame. CanvasPoint turns canvas units from the centre, with y upwards, into window
 * pixels; in the default 360 × 640 window one unit is half a pixel.
 */
using System.Numerics;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Engine.UI;
using Marlowick.Tests.Shared;
using static Marlowick.Engine.Raylib.Tests.RenderHarness;

namespace Marlowick.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class InterfaceRenderingTests
{
    /// <summary>
    /// The pivot is set to the anchor so that a square at position zero touches its anchor point
    /// from inside: with (1, 1) its top right corner lies on the canvas's top right corner.
    /// </summary>
    private static Image Square(Transform parent, Color color, Vector2 anchor, Vector2 size, Vector2? position = null)
    {
        var img = UiBuild.Image(parent, "Square", color, anchor, position ?? Vector2.Zero, size);
        img.rectTransform.pivot = anchor;
        return img;
    }

    // Portrait at two sizes and landscape: corners stay corners, sizes follow the canvas scale.
    [WindowTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(640, 360)]
    public void Anchored_images_keep_to_their_corners_at_any_window_size(int width, int height)
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            Square(canvas, Color.red, new Vector2(1, 1), new Vector2(100, 100));
            Square(canvas, Color.green, new Vector2(0, 0), new Vector2(100, 100));
        }, width, height);
        Assert.Equal((width, height), (f.Width, f.Height));
        // The canvas is 720 × 1280 units and the tighter side decides the scale. For 640 × 360
        // that is min(0.889, 0.281) = 0.281, so a 100-unit square is about 28 pixels wide, and the
        // probes lie 14 and 42 pixels from the edges.
        float s = MathF.Min(width / 720f, height / 1280f);
        int inside = (int)(50 * s), outside = (int)(150 * s);
        AssertColour(f, (width - inside, inside), (255, 0, 0));
        AssertColour(f, (width - outside, inside), (0, 0, 0));
        // The engine's origin is the bottom left: green sits at the bottom of the window.
        AssertColour(f, (inside, height - inside), (0, 255, 0));
        AssertColour(f, (inside, height - outside), (0, 0, 0));
    }

    /// <summary>
    /// The bar reaches 100 units to each side and 30 up and down. A quarter turn swaps the two, so
    /// (80, 0) leaves it and (0, 80) enters it; at scale 0.5 it reaches only 50, which drops 80 but
    /// keeps 40.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, 1f, 80f, 0f, true)]
    [InlineData(0f, 1f, 0f, 80f, false)]
    [InlineData(90f, 1f, 80f, 0f, false)]
    [InlineData(90f, 1f, 0f, 80f, true)]
    [InlineData(0f, 0.5f, 80f, 0f, false)]
    [InlineData(0f, 0.5f, 40f, 0f, true)]
    public void Scale_and_rotation_turn_an_element_about_its_pivot(float degrees, float scale, float px, float py, bool covered)
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var bar = Square(canvas, Color.white, new Vector2(0.5f, 0.5f), new Vector2(200, 60));
            bar.transform.localRotation = MathEx.FromEulerDegrees(0, 0, degrees);
            bar.transform.localScale = new Vector3(scale, scale, 1);
        });
        AssertColour(f, CanvasPoint(f, px, py), covered ? (255, 255, 255) : (0, 0, 0));
    }

    [WindowFact]
    public void Children_follow_their_parents_scale()
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var parent = UiBuild.Rect(canvas, "Parent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            parent.localScale = new Vector3(0.5f, 0.5f, 1);
            UiBuild.Image(parent, "Child", Color.white, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(100, 100));
        });
        // Unscaled the child would span x 50 to 150; at half scale about the parent's centre, 25 to 75.
        AssertColour(f, CanvasPoint(f, 50, 0), (255, 255, 255));
        // 110 lies inside the unscaled span, so black here shows that the parent's scale reached
        // the child.
        AssertColour(f, CanvasPoint(f, 110, 0), (0, 0, 0));
    }

    /// <summary>
    /// Both probes lie inside the 200-unit square, so the black one is due to the fill alone.
    /// Expected are the left half for Horizontal with origin 0, the top half for Vertical with
    /// origin 1, and the upper right quarter for Radial360 with origin 2 at 0.25.
    /// </summary>
    [WindowTheory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, -50f, 0f, 50f, 0f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 50f, 0f, -50f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 50f, 50f, -50f, 50f)]
    public void Filled_images_show_only_their_filled_part(FillMethod method, int origin, float amount, float inX, float inY, float outX, float outY)
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var img = Square(canvas, Color.white, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            img.type = ImageType.Filled;
            img.fillMethod = method;
            img.fillOrigin = origin;
            img.fillAmount = amount;
        });
        AssertColour(f, CanvasPoint(f, inX, inY), (255, 255, 255));
        AssertColour(f, CanvasPoint(f, outX, outY), (0, 0, 0));
    }

    /// <summary>
    /// The shapes reach 100 units from the centre. (90, 90) is about 127 away and so outside the
    /// ellipse. The rounded corner's arc has its centre at (60, 60) and radius 40; (97, 97) is
    /// about 52 from there and so cut off, while (97, 0) is on the straight side.
    /// </summary>
    [WindowTheory]
    [InlineData(ImageShape.Ellipse, 90f, 90f, false)]
    [InlineData(ImageShape.Ellipse, 95f, 0f, true)]
    [InlineData(ImageShape.RoundedRectangle, 97f, 97f, false)]
    [InlineData(ImageShape.RoundedRectangle, 97f, 0f, true)]
    [InlineData(ImageShape.Rectangle, 97f, 97f, true)]
    public void Built_in_shapes_have_their_outline(ImageShape shape, float px, float py, bool covered)
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var img = Square(canvas, Color.white, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            img.shape = shape;
            img.cornerRadius = 40;
        });
        AssertColour(f, CanvasPoint(f, px, py), covered ? (255, 255, 255) : (0, 0, 0));
    }

    [WindowFact]
    public void Outlines_draw_inside_the_edge()
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var img = Square(canvas, Color.clear, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            img.outlineColor = Color.red;
            img.outlineWidth = 16;
        });
        // The 16-unit band runs from 84 to 100, and 92 is its middle. The clear fill leaves the
        // centre black, and 110 would be red if the band grew outwards instead.
        AssertColour(f, CanvasPoint(f, 92, 0), (255, 0, 0));
        AssertColour(f, CanvasPoint(f, 0, 0), (0, 0, 0));
        AssertColour(f, CanvasPoint(f, 110, 0), (0, 0, 0));
    }

    /// <summary>
    /// White over black shows the product of both alphas directly: 0.5 × 0.5 × 255 is about 64, and
    /// an outer alpha of 0 hides the square whatever the inner one is.
    /// </summary>
    [WindowTheory]
    [InlineData(1f, 1f, 255)]
    [InlineData(0.5f, 1f, 128)]
    [InlineData(0.5f, 0.5f, 64)]
    [InlineData(0f, 1f, 0)]
    public void Canvas_groups_multiply_their_alpha_down_the_tree(float outer, float inner, int grey)
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var a = UiBuild.Panel(canvas, "Outer");
            a.gameObject.AddComponent<CanvasGroup>().alpha = outer;
            var b = UiBuild.Panel(a, "Inner");
            b.gameObject.AddComponent<CanvasGroup>().alpha = inner;
            Square(b, Color.white, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        });
        AssertColour(f, CanvasPoint(f, 0, 0), (grey, grey, grey), 6);
    }

    [WindowFact]
    public void Later_siblings_draw_on_top_and_inactive_objects_not_at_all()
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            Square(canvas, Color.red, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            Square(canvas, Color.green, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
            // Added last and largest, the blue square would cover all three probes if it were
            // drawn; 130 is beyond the red square's edge at 100, so only blue could colour it.
            Square(canvas, Color.blue, new Vector2(0.5f, 0.5f), new Vector2(300, 300)).gameObject.SetActive(false);
        });
        AssertColour(f, CanvasPoint(f, 0, 0), (0, 255, 0));
        AssertColour(f, CanvasPoint(f, 80, 0), (255, 0, 0));
        AssertColour(f, CanvasPoint(f, 130, 0), (0, 0, 0));
    }

    [WindowFact]
    public void Pixel_sprites_draw_stretched_or_with_their_aspect()
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var tex = new Texture2D(2, 1);
            tex.SetPixel(0, 0, Color.red);
            tex.SetPixel(1, 0, Color.blue);
            tex.Apply();
            var sprite = new Sprite(tex);
            // Centred at y 200, the stretched picture reaches from 100 to 300. The probes at 290
            // hit it only if the aspect is ignored, since at 2:1 it would end at 250.
            UiBuild.Image(canvas, "Stretched", Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(200, 200), sprite);
            var kept = UiBuild.Image(canvas, "Kept", Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(200, 200), sprite);
            kept.preserveAspect = true;
        });
        AssertColour(f, CanvasPoint(f, -90, 290), (255, 0, 0), 40);
        AssertColour(f, CanvasPoint(f, 90, 290), (0, 0, 255), 40);
        // Kept at 2:1 the picture is 200 × 100: nothing 80 units above the centre.
        AssertColour(f, CanvasPoint(f, 0, -200 + 80), (0, 0, 0));
        AssertColour(f, CanvasPoint(f, -90, -200), (255, 0, 0), 40);
    }

    [WindowFact]
    public void Sprites_from_picture_files_draw_with_their_tint()
    {
        var dir = Directory.CreateTempSubdirectory("marlowick-sprite-").FullName;
        try
        {
            var file = Path.Combine(dir, "white.png");
            var img = Raylib_cs.Raylib.GenImageColor(8, 8, new Raylib_cs.Color(255, 255, 255, 255));
            Assert.True(Raylib_cs.Raylib.ExportImage(img, file));
            // The image's pixels are unmanaged memory that the garbage collector does not free.
            Raylib_cs.Raylib.UnloadImage(img);
            var f = Render(_ =>
            {
                var canvas = Canvas();
                UiBuild.Image(canvas, "Picture", new Color(1, 0.5f, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), Sprite.FromFile(file));
            });
            // The white pixels take on the tint itself: 0.5 × 255 is about 128.
            AssertColour(f, CanvasPoint(f, 0, 0), (255, 128, 0));
            AssertColour(f, CanvasPoint(f, 130, 0), (0, 0, 0));
        }
        finally
        {
            // Runs even when an assertion throws; true is needed because the directory still holds
            // white.png.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Counts pixels with red above 128, which is enough for light text on black. The upper bounds
    /// are exclusive, so boxes that share an edge count no pixel twice, and clamping to the frame
    /// lets callers pass boxes that reach beyond it.
    /// </summary>
    private static int BrightPixels(FrameCapture f, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(f.Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(f.Width, x1); x++)
            if (f.At(x, y).R > 128) n++;
        return n;
    }

    [WindowTheory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Right)]
    public void Labels_draw_their_text_aligned_in_their_box(TextAlignment alignment)
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            UiBuild.Text(canvas, "Label", "HELLO", 60, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100), alignment);
        });
        var (cx, cy) = CanvasPoint(f, 0, 0);
        float s = f.Width / 720f;
        int halfW = (int)(300 * s), halfH = (int)(50 * s);
        // The box is split at its centre. The other half can only be expected empty because HELLO
        // at size 60 is narrower than 300 units, half of the box.
        int left = BrightPixels(f, cx - halfW, cy - halfH, cx, cy + halfH);
        int right = BrightPixels(f, cx, cy - halfH, cx + halfW, cy + halfH);
        if (alignment == TextAlignment.Left) Assert.True(left > 50 && right == 0, $"left {left}, right {right}");
        else Assert.True(right > 50 && left == 0, $"left {left}, right {right}");
        // Nothing outside the label's box.
        Assert.Equal(0, BrightPixels(f, 0, 0, f.Width, cy - halfH - 2) + BrightPixels(f, 0, cy + halfH + 2, f.Width, f.Height));
    }

    [WindowFact]
    public void Wrapped_labels_stack_lines_and_auto_size_keeps_them_inside()
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var label = UiBuild.Text(canvas, "Label", "ONE TWO THREE FOUR FIVE SIX SEVEN", 60, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
            label.autoSize = true;
        });
        var (cx, cy) = CanvasPoint(f, 0, 0);
        float s = f.Width / 720f;
        int halfW = (int)(150 * s), halfH = (int)(100 * s);
        Assert.True(BrightPixels(f, cx - halfW, cy - halfH, cx + halfW, cy + halfH) > 100);
        // These two strips take the full window height beside the label, with 2 pixels of margin,
        // so a line that was not wrapped or shrunk enough would be counted here.
        Assert.Equal(0, BrightPixels(f, 0, 0, cx - halfW - 2, f.Height) + BrightPixels(f, cx + halfW + 2, 0, f.Width, f.Height));
    }

    /// <summary>
    /// Returns the first match in the order listed, or null when no directory has the font; the
    /// tests that need it then fail with a message.
    /// </summary>
    private static string? FindFont()
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu" })
        {
            var file = Path.Combine(dir, "DejaVuSans.ttf");
            if (File.Exists(file)) return file;
        }
        return null;
    }

    [WindowFact]
    public void Font_files_load_again_only_for_new_code_points()
    {
        var file = FindFont();
        Assert.True(file != null, "The font tests need DejaVuSans.ttf (Debian: fonts-dejavu-core).");
        TextLabel? label = null;
        var loads = new Dictionary<long, int>();
        var f = Render(_ =>
        {
            var canvas = Canvas();
            label = UiBuild.Text(canvas, "Label", "abc", 60, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
            label.font = new FontAsset("DejaVuSans", file!);
        }, frames: 6, everyFrame: frame =>
        {
            // The count is recorded before the text changes, so a change made in one frame's
            // callback shows in the next frame's count.
            loads[frame.Frame] = frame.Uploads.Fonts;
            if (frame.Frame == 2) label!.text = "cab";
            if (frame.Frame == 3) label!.text = "Grüße";
            if (frame.Frame == 5) label!.text = "ßüG";
        });
        Assert.Equal(1, loads[2]);
        Assert.Equal(1, loads[3]); // same letters
        Assert.Equal(2, loads[4]); // new letters
        // ßüG was set in frame 5 and uses only letters already loaded for Grüße, so the total
        // stays at 2.
        Assert.Equal(2, loads[6]);
        var (cx, cy) = CanvasPoint(f, 0, 0);
        Assert.True(BrightPixels(f, cx - 200, cy - 40, cx + 200, cy + 40) > 50);
    }

    [WindowFact]
    public void A_label_drawn_before_its_atlas_grows_in_the_same_frame_keeps_its_letters()
    {
        var file = FindFont();
        Assert.True(file != null, "The font tests need DejaVuSans.ttf (Debian: fonts-dejavu-core).");
        TextLabel? late = null;
        FrameCapture? before = null;
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var font = new FontAsset("DejaVuSans", file!);
            // Drawn first: its letters are in the atlas already.
            UiBuild.Text(canvas, "Early", "abc", 60, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(600, 100)).font = font;
            // Drawn next: new letters make the same atlas load again, in the middle of the frame.
            late = UiBuild.Text(canvas, "Late", "abc", 60, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(600, 100));
            late.font = font;
        }, frames: 3, everyFrame: frame =>
        {
            if (frame.Frame == 2)
            {
                // Frame 2 still shows abc in both labels. The new text is drawn in frame 3, the
                // last one, whose capture Render returns.
                before = frame.Capture();
                late!.text = "xyzw";
            }
        });
        // Only the early label is counted: the late one is 300 units, or 150 pixels, lower, and
        // the box reaches 40 pixels from its centre.
        var (cx, cy) = CanvasPoint(f, 0, 150);
        int was = BrightPixels(before!, cx - 200, cy - 40, cx + 200, cy + 40), now = BrightPixels(f, cx - 200, cy - 40, cx + 200, cy + 40);
        // Without this check an empty label in both frames would pass, as 0 lies in the range 0 to
        // 0.
        Assert.True(was > 50, $"only {was} bright pixels before");
        Assert.InRange(now, was * 0.9, was * 1.1);
    }

    [WindowFact]
    public void A_missing_font_file_falls_back_to_the_built_in_font()
    {
        var f = Render(_ =>
        {
            var canvas = Canvas();
            var label = UiBuild.Text(canvas, "Label", "HELLO", 60, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
            label.font = new FontAsset("Missing", "/no/such/font.ttf");
        });
        var (cx, cy) = CanvasPoint(f, 0, 0);
        // Only the presence of letters is tested, not their shape.
        Assert.True(BrightPixels(f, cx - 200, cy - 40, cx + 200, cy + 40) > 50);
    }
}
