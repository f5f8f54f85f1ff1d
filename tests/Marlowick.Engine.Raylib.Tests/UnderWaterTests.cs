using System.Numerics;
using Marlowick.Engine.RaylibBackend.Rendering;

namespace Marlowick.Engine.Raylib.Tests;

public class UnderWaterTests
{
    // A lake sheet at height 0 over x, z in [-10, 10]; the angler's camera stands on the shore outside it.
    private static readonly Vector3 WaterMin = new(-10, 0, -10);
    private static readonly Vector3 WaterMax = new(10, 0, 10);

    [Theory]
    // A hook hanging under the float, seen from above the water: hidden.
    [InlineData(2f, -0.6f, -0.1f, -12f, 2f, 0f, true)]
    // The float itself reaches above the surface: drawn.
    [InlineData(2f, -0.1f, 0.05f, -12f, 2f, 0f, false)]
    // Touching the surface from below is not under it.
    [InlineData(2f, -0.5f, 0f, -12f, 2f, 0f, false)]
    // Deep under the water's near edge, seen low from the shore: the sight line to it dips below the
    // level under the bank, before the sheet begins, so it may show.
    [InlineData(-9.8f, -3f, -0.1f, -12f, 0.5f, 0f, false)]
    // Past the sheet's far edge, below the level: the sight line meets the level beyond the sheet.
    [InlineData(30f, -1f, -0.5f, -12f, 2f, 0f, false)]
    // Just past the far edge but seen steeply through the water: hidden by it.
    [InlineData(14f, -1f, -0.5f, -12f, 2f, 0f, true)]
    // The camera under the water sees what is under it.
    [InlineData(2f, -3f, -2f, 0f, -1f, 0f, false)]
    // The camera at the water's own level: drawn.
    [InlineData(2f, -3f, -2f, -12f, 0f, 0f, false)]
    public void A_box_is_hidden_only_when_every_sight_line_to_it_goes_through_the_water(
        float x, float bottom, float top, float cameraX, float cameraY, float cameraZ, bool hidden)
    {
        var min = new Vector3(x - 0.1f, bottom, -0.1f);
        var max = new Vector3(x + 0.1f, top, 0.1f);
        Assert.Equal(hidden, UnderWater.IsHidden(min, max, WaterMin, WaterMax, new Vector3(cameraX, cameraY, cameraZ)));
    }

    [Fact]
    public void A_sheet_with_waves_hides_only_what_lies_below_its_lowest_point()
    {
        var waveMin = new Vector3(-10, -0.3f, -10);
        var waveMax = new Vector3(10, 0.3f, 10);
        var camera = new Vector3(-12, 2, 0);
        Assert.False(UnderWater.IsHidden(new Vector3(1.9f, -1f, -0.1f), new Vector3(2.1f, -0.2f, 0.1f), waveMin, waveMax, camera));
        Assert.True(UnderWater.IsHidden(new Vector3(1.9f, -1f, -0.1f), new Vector3(2.1f, -0.4f, 0.1f), waveMin, waveMax, camera));
    }

    [Fact]
    public void World_bounds_follow_the_objects_place_turn_and_size()
    {
        var world = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, -1, 0);
        var (min, max) = UnderWater.WorldBounds(new Vector3(0, 0, 0), new Vector3(1, 1, 3), world);
        Assert.Equal(5f, min.X, 4);
        Assert.Equal(11f, max.X, 4);
        Assert.Equal(-1f, min.Y, 4);
        Assert.Equal(1f, max.Y, 4);
        Assert.Equal(-2f, min.Z, 4);
        Assert.Equal(0f, max.Z, 4);
    }
}
