using System.Numerics;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Engine.RaylibBackend.Rendering;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.Raylib.Tests;

public class ShapeGeometryTests
{
    private static float Area(IReadOnlyList<Vector2> poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) / 2;
    }

    [Theory]
    [InlineData(ImageShape.Rectangle, 0f, 200f * 100f)]
    [InlineData(ImageShape.Ellipse, 0f, MathF.PI * 100f * 50f)]
    [InlineData(ImageShape.RoundedRectangle, 20f, 200f * 100f - (4 - MathF.PI) * 400f)]
    public void Outline_covers_the_shape(ImageShape shape, float radius, float expectedArea)
    {
        var outline = ShapeGeometry.Outline(shape, new Vector2(100, 50), radius, 24);
        Assert.InRange(Area(outline), expectedArea * 0.99f, expectedArea * 1.001f);
    }

    // At eighths of a turn the swept part of a square is exactly that share of its area.
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void Radial_fill_of_a_square_covers_its_share(float amount)
    {
        var square = ShapeGeometry.Outline(ImageShape.Rectangle, new Vector2(50, 50), 0);
        var fan = ShapeGeometry.RadialFan(square, 2, true, amount);
        Assert.Equal(Vector2.Zero, fan[0]);
        Assert.InRange(Area(fan), 10000 * amount - 1, 10000 * amount + 1);
    }

    // Which quadrant a quarter fill covers, by origin and direction (probe at the quadrant's centre).
    [Theory]
    [InlineData(2, true, 1, 1)]    // from the top, clockwise: top right
    [InlineData(2, false, -1, 1)]  // from the top, counter-clockwise: top left
    [InlineData(0, true, -1, -1)]  // from the bottom, clockwise: bottom left
    [InlineData(1, false, 1, 1)]   // from the right, counter-clockwise: top right
    [InlineData(3, true, -1, 1)]   // from the left, clockwise: top left
    public void Quarter_radial_fill_starts_at_its_origin(int origin, bool clockwise, int qx, int qy)
    {
        var square = ShapeGeometry.Outline(ImageShape.Rectangle, new Vector2(50, 50), 0);
        var fan = ShapeGeometry.RadialFan(square, origin, clockwise, 0.25f);
        Assert.True(Contains(fan, new Vector2(25 * qx, 25 * qy)));
        Assert.False(Contains(fan, new Vector2(-25 * qx, -25 * qy)));
    }

    private static bool Contains(List<Vector2> fan, Vector2 p)
    {
        for (int i = 1; i + 1 < fan.Count; i++)
            if (InTriangle(p, fan[0], fan[i], fan[i + 1])) return true;
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float C(Vector2 u, Vector2 v, Vector2 w) => (v.X - u.X) * (w.Y - u.Y) - (v.Y - u.Y) * (w.X - u.X);
        float d1 = C(a, b, p), d2 = C(b, c, p), d3 = C(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 0.7f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.6f, 0f, 0f, 1f, 0.6f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0f, 0.4f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, -1f, 0f, 0f, 1f, 0f)]
    public void Linear_fill_keeps_the_filled_part(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var r = ShapeGeometry.LinearFill(method, origin, amount);
        Assert.Equal((x0, y0, x1, y1), (r.X0, r.Y0, r.X1, r.Y1), new ApproxTuple());
    }

    private sealed class ApproxTuple : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && MathF.Abs(a.Item3 - b.Item3) < 1e-5f && MathF.Abs(a.Item4 - b.Item4) < 1e-5f;

        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    [Fact]
    public void Clipping_an_ellipse_to_its_left_half_halves_it()
    {
        var ellipse = ShapeGeometry.Outline(ImageShape.Ellipse, new Vector2(100, 50), 0, 32);
        var left = ShapeGeometry.ClipToBox(ellipse, new Vector2(-100, -50), new Vector2(0, 50));
        Assert.InRange(Area(left), Area(ellipse) / 2 - 1, Area(ellipse) / 2 + 1);
        Assert.All(left, p => Assert.True(p.X <= 1e-4f));
    }

    [Theory]
    [InlineData(200, 100, 100, 100, 50, 0, 100, 100)]  // square picture in a wide box: centred horizontally
    [InlineData(100, 200, 200, 100, 0, 75, 100, 50)]   // wide picture in a tall box: centred vertically
    public void Preserve_aspect_fits_and_centres(float bw, float bh, float pw, float ph, float x, float y, float w, float h)
    {
        var r = ShapeGeometry.FitAspect(new Rect(0, 0, bw, bh), pw, ph);
        Assert.Equal(new Rect(x, y, w, h), r);
    }
}

public class TextLayoutTests
{
    // Every character is 10 pixels wide at size 10 and scales with the size.
    private static float Mono(string s, float size) => s.EnumerateRunes().Count() * size;

    [Theory]
    [InlineData("short", 100f, true, new[] { "short" })]
    [InlineData("one two three", 75f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 75f, false, new[] { "one two three" })]
    [InlineData("abcdefghij", 40f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("first\nsecond line", 300f, true, new[] { "first", "second line" })]
    [InlineData("", 50f, true, new[] { "" })]
    [InlineData("いいえ、結構です", 50f, true, new[] { "いいえ、", "結構です" })]  // after the ideographic comma, no space added
    [InlineData("いいえ、結構です", 80f, true, new[] { "いいえ、結構です" })]
    [InlineData("終わり。", 30f, true, new[] { "終わり", "。" })]                  // a closing stop alone is not a break
    public void Wrap_breaks_between_words_and_inside_long_ones(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, width, 10, Mono, wrap));
    }

    [Fact]
    public void Wrap_keeps_surrogate_pairs_together()
    {
        var lines = TextLayout.Wrap("😀😀😀", 20f, 10, Mono, true);
        Assert.Equal(new[] { "😀😀", "😀" }, lines);
    }

    [Theory]
    [InlineData("fits", 10f, 100f, 100f, 10f)]          // already fits: unchanged
    [InlineData("abcdefghij", 10f, 60f, 11.5f, 6f)]     // one line of ten letters must shrink to 6 px
    [InlineData("abcdefghijklmnop", 10f, 10f, 5f, 5f)]  // never below half
    public void Auto_size_shrinks_to_fit_but_not_below_half(string text, float size, float w, float h, float expected)
    {
        float fit = TextLayout.FitSize(text, size, new Vector2(w, h), Mono, false, true);
        Assert.InRange(fit, expected - 0.01f, expected + 0.01f);
    }

    [Theory]
    [InlineData("いいえ、結構です", 40f, 186f, 90f, 38f)]  // two whole halves at 38 px, not "いいえ、結構で" + "す" at 40
    [InlineData("結構です", 40f, 100f, 90f, 24f)]          // no break at all: shrinks to one line
    [InlineData("abcdefghijklmnop", 10f, 40f, 100f, 10f)]  // nothing whole fits down to half: broken at the largest size
    public void Auto_size_prefers_whole_words_to_a_larger_broken_word(string text, float size, float w, float h, float expected)
    {
        float fit = TextLayout.FitSize(text, size, new Vector2(w, h), Mono, true, true);
        Assert.InRange(fit, expected - 0.01f, expected + 0.01f);
    }

    [Fact]
    public void Without_auto_size_the_size_stays()
    {
        Assert.Equal(30f, TextLayout.FitSize("a very long text indeed", 30f, new Vector2(10, 10), Mono, true, false));
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Center, 70f, 44.25f)]
    [InlineData(TextAlignment.BottomRight, 140f, 88.5f)]
    public void Arrange_places_the_block_by_alignment(TextAlignment alignment, float x, float y)
    {
        // "abc" is 30 px wide in a 170 × 100 box; one line of size 10 is 11.5 px tall.
        var placed = TextLayout.Arrange(new[] { "abc" }, 10, new Vector2(170, 100), alignment, Mono);
        Assert.InRange(placed[0].Offset.X, x - 0.01f, x + 0.01f);
        Assert.InRange(placed[0].Offset.Y, y + 0.75f - 0.01f, y + 0.75f + 0.01f);
    }
}

public class CameraMathTests
{
    [Theory]
    [InlineData(3f, 0f, 10f, true, false)]   // right of the view axis lands right of centre
    [InlineData(-3f, 0f, 10f, false, false)]
    [InlineData(0f, 3f, 10f, false, true)]   // above lands above centre
    public void A_camera_looking_along_z_sees_x_right_and_y_up(float x, float y, float z, bool right, bool up)
    {
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60, 1, 0.1f, 100);
        var p = CameraMath.WorldToViewport(new Vector3(x, y, z), vp)!.Value;
        if (x != 0) Assert.Equal(right, p.X > 0.5f);
        if (y != 0) Assert.Equal(up, p.Y > 0.5f);
    }

    [Fact]
    public void Points_behind_the_camera_do_not_land()
    {
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60, 1, 0.1f, 100);
        Assert.Null(CameraMath.WorldToViewport(new Vector3(0, 0, -5), vp));
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(100f, 1f)]
    public void Depth_runs_from_near_to_far(float distance, float expected)
    {
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60, 1, 0.5f, 100);
        var p = CameraMath.WorldToViewport(new Vector3(0, 0, distance), vp)!.Value;
        Assert.InRange(p.Z, expected - 1e-3f, expected + 1e-3f);
    }

    [Fact]
    public void A_turned_camera_sees_what_is_in_front_of_it()
    {
        var rot = MathEx.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var vp = CameraMath.View(new Vector3(0, 2, 0), rot) * CameraMath.Perspective(50, 0.5625f, 0.1f, 100);
        var p = CameraMath.WorldToViewport(new Vector3(10, 2, 0), vp)!.Value;
        Assert.InRange(p.X, 0.499f, 0.501f);
        Assert.InRange(p.Y, 0.499f, 0.501f);
    }

    [Theory]
    [InlineData(0f, 0.5f)]      // level: horizon across the middle
    [InlineData(20f, 1.1f)]     // looking 20° down with a 40° view: horizon above the top... at the edge or beyond
    [InlineData(-10f, 0.0f)]    // looking up: horizon below the middle
    public void Horizon_height_follows_the_pitch(float pitchDown, float bound)
    {
        var rot = MathEx.FromEulerDegrees(pitchDown, 0, 0);
        float h = CameraMath.HorizonHeight(rot, CameraMath.Perspective(40, 1, 0.1f, 100));
        if (pitchDown == 0) Assert.InRange(h, 0.499f, 0.501f);
        else if (pitchDown > 0) Assert.True(h >= 1f && h < bound + 1f);
        else Assert.True(h < 0.5f && h > bound);
    }
}

public class HostHelperTests
{
    [Theory]
    [InlineData(new[] { false, false, true, false }, new[] { 0, 0, 0, 1 })]         // focus only counts once the window had it
    [InlineData(new[] { true, false, true }, new[] { 0, 1, -1 })]                   // lose and regain
    [InlineData(new[] { true, true, true }, new[] { 0, 0, 0 })]                     // no change, no call
    public void Focus_loss_pauses_only_after_the_window_had_focus(bool[] focused, int[] expected)
    {
        var tracker = new FocusTracker();
        var got = focused.Select(f => tracker.Update(f, false) switch { true => 1, false => -1, null => 0 }).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Minimising_pauses_even_without_focus_history()
    {
        var tracker = new FocusTracker();
        Assert.True(tracker.Update(false, true));
        Assert.False(tracker.Update(false, false));
    }

    [Fact]
    public void The_shake_key_feeds_a_shake_strong_enough_to_strike()
    {
        // The shake detector takes anything at or above 3.6 g; a resting device reads 1 g.
        Assert.InRange(RaylibHost.ShakeAcceleration.Length(), 4.3f, 4.7f);
        Assert.Equal(1f, RaylibHost.RestAcceleration.Length(), 3);
    }

    [Theory]
    [InlineData(12f, 10, 32)]
    [InlineData(40f, 10, 64)]
    [InlineData(100f, 10, 128)]
    [InlineData(300f, 10, 128)]
    [InlineData(100f, 2000, 64)]  // a large glyph set keeps its atlas at the middle size
    public void Font_atlases_come_in_a_few_sizes(float pixelSize, int glyphs, int expected)
    {
        Assert.Equal(expected, FontCache.PickSize(pixelSize, glyphs));
    }
}

public class MeshPartTests
{
    /// <summary>Every triangle of the mesh, as mesh vertex numbers, in the order the parts hold them.</summary>
    private static List<(int, int, int)> Triangles(IEnumerable<(int[] Map, ushort[] Indices)> parts) =>
        parts.SelectMany(p => p.Indices.Chunk(3).Select(t => (p.Map[t[0]], p.Map[t[1]], p.Map[t[2]]))).ToList();

    [Fact]
    public void A_small_mesh_is_one_part_with_its_vertices_as_they_are()
    {
        var plane = MeshFactory.Plane(1, 1, 3, 3);
        var parts = MeshParts.Split(plane.vertices.Length, plane.triangles, 100).ToList();
        var part = Assert.Single(parts);
        Assert.Equal(Enumerable.Range(0, 16), part.VertexMap);
        Assert.Equal(plane.triangles.Select(t => (ushort)t), part.Indices);
    }

    [Theory]
    [InlineData(300, 300, 65535)]
    [InlineData(20, 20, 50)]
    [InlineData(7, 3, 3)]
    public void A_large_mesh_splits_into_parts_that_keep_every_triangle(int segX, int segZ, int max)
    {
        var plane = MeshFactory.Plane(1, 1, segX, segZ);
        var parts = MeshParts.Split(plane.vertices.Length, plane.triangles, max).ToList();
        Assert.True(parts.Count > 1);
        Assert.All(parts, p =>
        {
            Assert.InRange(p.VertexMap.Length, 3, max);
            Assert.All(p.Indices, i => Assert.InRange(i, 0, p.VertexMap.Length - 1));
        });
        var expected = plane.triangles.Chunk(3).Select(t => (t[0], t[1], t[2])).ToList();
        Assert.Equal(expected, Triangles(parts));
    }

    [Fact]
    public void Triangles_naming_missing_vertices_are_dropped()
    {
        int[] tris = { 0, 1, 2, 0, 2, 9, 1, 2, 3, 4 };
        var parts = MeshParts.Split(4, tris, 100).ToList();
        Assert.Equal(new[] { (0, 1, 2), (1, 2, 3) }, Triangles(parts));
        Assert.Empty(MeshParts.Split(0, Array.Empty<int>(), 100));
    }

    [Theory]
    [InlineData(0, 1, 2, true)]   // a real triangle
    [InlineData(0, 1, 3, false)]  // corners 1 and 3 at one point
    [InlineData(3, 1, 2, false)]
    [InlineData(0, 0, 2, false)]  // one vertex named twice
    [InlineData(0, 1, 4, false)]  // three corners on a line
    [InlineData(0, 1, 9, true)]   // a missing vertex is left for the split to drop
    public void Triangles_without_area_are_dropped(int a, int b, int c, bool kept)
    {
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) };
        int[] tris = { 0, 2, 1, a, b, c };
        var expected = kept ? tris : new[] { 0, 2, 1 };
        Assert.Equal(expected, MeshParts.WithoutDegenerate(v, tris));
    }

    [Fact]
    public void A_sphere_loses_only_its_pole_triangles()
    {
        var sphere = MeshFactory.Sphere(1f, 8, 5);
        var kept = MeshParts.WithoutDegenerate(sphere.vertices, sphere.triangles);
        // Each pole fans out to one real triangle per slice; the other half of that stack is a sliver of nothing.
        Assert.Equal(sphere.triangles.Length / 3 - 2 * 8, kept.Length / 3);
    }
}

public class ViewCullingTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, false)]     // straight ahead
    [InlineData(0f, 0f, -10f, 1f, true)]     // behind the camera
    [InlineData(-40f, 0f, 10f, 1f, true)]    // far off to the left
    [InlineData(0f, 30f, 10f, 1f, true)]     // far above
    [InlineData(0f, 0f, 900f, 1f, true)]     // beyond the far plane
    [InlineData(0f, 0f, 0f, 50f, false)]     // round the camera
    [InlineData(-4f, 0f, 10f, 1.5f, false)]  // reaching into the view from the side
    [InlineData(-7f, 0f, 10f, 1.5f, true)]   // just beyond the side (the view is narrow: a phone upright)
    public void Boxes_wholly_outside_the_view_are_culled(float x, float y, float z, float half, bool outside)
    {
        var view = CameraMath.View(Vector3.Zero, Quaternion.Identity);
        var projection = CameraMath.Perspective(60, 9f / 16, 0.1f, 500);
        var at = Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(outside, CameraMath.IsOutsideView(new Vector3(-half), new Vector3(half), at * view * projection));
    }
}
