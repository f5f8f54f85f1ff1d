/*
 * Checks the art tool from single pixels up to whole scenes: coverage recovered from two shots,
 * PNG files, canvas smoothing and scaling, flag colours, the list of pictures, and camera framing.
 * Pixel arrays hold four bytes per pixel, red, green, blue and coverage, row after row, so index
 * (y * width + x) * 4 + 3 is a pixel's coverage. The catalogue and framing tests create a
 * HeadlessHost before they touch the engine.
 */
using System.Numerics;
using Marlowick.ArtGen;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Engine;
using Marlowick.Tests.Shared;

namespace Marlowick.ArtGen.Tests;

/// <summary>Tests that share the engine run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

[Collection(EngineCollection.Name)]
public sealed class ArtToolTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// In the second row red goes from 100 to 227. Black and white differ by 255 times the
    /// uncovered share, so coverage is 255 - 127 = 128 and the colour 100 * 255 / 128, about 199.
    /// </summary>
    [Theory]
    // over black, over white -> colour and coverage
    [InlineData(200, 40, 40, 200, 40, 40, 200, 40, 40, 255)]
    [InlineData(100, 20, 20, 227, 147, 147, 200, 40, 40, 128)]
    [InlineData(0, 0, 0, 255, 255, 255, 0, 0, 0, 0)]
    public void Two_shots_over_black_and_white_give_colour_and_coverage(
        byte br, byte bg, byte bb, byte wr, byte wg, byte wb, byte r, byte g, byte b, byte a)
    {
        var overBlack = new Picture(1, 1, new byte[] { br, bg, bb, 255 });
        var overWhite = new Picture(1, 1, new byte[] { wr, wg, wb, 255 });
        var px = Picture.FromBlackAndWhite(overBlack, overWhite).Rgba;
        Assert.InRange(px[3], a - 1, a + 1);
        if (a == 0) return;
        Assert.InRange(px[0], r - 2, r + 2);
        Assert.InRange(px[1], g - 2, g + 2);
        Assert.InRange(px[2], b - 2, b + 2);
    }

    [Fact]
    public void Written_pictures_read_back_pixel_for_pixel()
    {
        var rgba = new byte[3 * 2 * 4];
        // Multiplying by 37 and wrapping at 256 gives 24 different bytes (i = 7 gives 259 - 256 =
        // 3), coverage included, so swapped or dropped channels would show.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        var file = Path.Combine(Path.GetTempPath(), $"artgen-{Guid.NewGuid():N}.png");
        try
        {
            Png.Write(file, 3, 2, rgba);
            var read = PngFile.Read(file);
            Assert.Equal((3, 2), (read.Width, read.Height));
            Assert.Equal(rgba, read.Rgba);
            Assert.Equal(rgba, Png.Read(file).Rgba);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Shapes_are_smoothed_at_their_edges_and_scaling_down_keeps_every_pixel()
    {
        var c = new Canvas(4, 1, 4);
        // Covers the first pixel fully and half of the second.
        c.Rect(0, 0, 1.5f, 1, Color.red);
        var px = c.ToRgba();
        // Indexes 3, 7 and 11 are the coverage of the first three pixels; half of 255 is 127.5,
        // hence the range.
        Assert.Equal(255, px[3]);
        Assert.InRange(px[7], 120, 136);
        Assert.Equal(0, px[11]);

        // A one-pixel line in a 4x4 picture halved to 2x2 leaves a quarter of its colour in each pixel it touches.
        var rgba = new byte[4 * 4 * 4];
        // Fills the second row. Each upper pixel of the result averages two opaque and two clear
        // ones, (255 + 255) / 4 = 127.5, while the lower ones see none.
        for (int x = 0; x < 4; x++) rgba[(1 * 4 + x) * 4 + 3] = 255;
        var small = new Picture(4, 4, rgba).Resize(2, 2);
        Assert.InRange(small.Rgba[3], 120, 136);
        Assert.Equal(0, small.Rgba[(1 * 2 + 0) * 4 + 3]);
    }

    [Theory]
    [InlineData("Japanese", 60, 40, "#BC002D")]
    [InlineData("Japanese", 15, 40, "#FFFFFF")]
    [InlineData("Ukrainian", 60, 20, "#0057B7")]
    [InlineData("Ukrainian", 60, 60, "#FFD700")]
    [InlineData("German", 60, 14, "#000000")]
    [InlineData("Czech", 8, 40, "#11457E")]
    [InlineData("Arabic", 10, 40, "#FF0000")]
    [InlineData("Vietnamese", 60, 38, "#FFFF00")]
    public void Flags_show_their_colours_where_they_belong(string language, int x, int y, string hex)
    {
        var px = Flags.Draw(language).ToRgba();
        // Rows count from the top: on the Ukrainian flag y = 20 is blue and y = 60 yellow.
        int i = (y * Flags.Width + x) * 4;
        var want = Color.FromHex(hex).ToBytes();
        // The card's sheen lightens the top a little.
        Assert.InRange(px[i], want.R - 12, want.R + 42);
        Assert.InRange(px[i + 1], want.G - 12, want.G + 42);
        Assert.InRange(px[i + 2], want.B - 12, want.B + 42);
        Assert.Equal(255, px[i + 3]);
        // Rounded corners are see-through.
        Assert.Equal(0, px[3]);
    }

    [Fact]
    public void The_tool_makes_exactly_the_pictures_the_catalogue_names()
    {
        _ = new HeadlessHost();
        GameSetup.RegisterContent(ContentRoot);
        var catalogue = new StaticDataService();
        catalogue.LoadStaticData();
        // Repeated names collapse here, while on the made side they are kept, so the distinct
        // count below catches a picture made twice.
        var named = ContactSheet.CataloguePictures(catalogue).ToHashSet();
        var made = Pictures.All().SelectMany(s => s.Extras.Select(e => e.Name).Prepend(s.Name))
            .Concat(Flags.Languages.Select(l => $"Flags/{l}"))
            .Select(n => $"{Pictures.Folder}/{n}").ToList();
        Assert.Equal(made.Count, made.Distinct().Count());
        Assert.Equal(named.Order(), made.Order());
    }

    [Fact]
    public void Framing_centres_the_subject_and_fills_the_asked_share()
    {
        _ = new HeadlessHost();
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 30;
        var points = new List<Vector3> { new(2, 1, 5), new(4, 2, 5), new(2, 2, 5.5f), new(4, 1, 4.5f) };
        Studio.Frame(cam, points, 0.5f, 0.5f, 1f);
        // Projects the points through the camera's final pose, with its field of view of 30 and an
        // aspect of 1, so the checks measure what a picture would show.
        var vp = Marlowick.Engine.RaylibBackend.Rendering.CameraMath.View(cam.transform.position, cam.transform.rotation)
                 * Marlowick.Engine.RaylibBackend.Rendering.CameraMath.Perspective(30, 1, 0.01f, 1000);
        var v = points.Select(p => Marlowick.Engine.RaylibBackend.Rendering.CameraMath.WorldToViewport(p, vp)!.Value).ToList();
        float x0 = v.Min(p => p.X), x1 = v.Max(p => p.X), y0 = v.Min(p => p.Y), y1 = v.Max(p => p.Y);
        Assert.InRange((x0 + x1) / 2, 0.49f, 0.51f);
        Assert.InRange((y0 + y1) / 2, 0.49f, 0.51f);
        // The larger span has to reach the asked half; the other may stay smaller, since the
        // subject keeps its proportions.
        Assert.InRange(MathF.Max(x1 - x0, y1 - y0), 0.49f, 0.51f);
    }
}
