/*
 * Tests the water ripples at two levels: RippleField alone, stamped and stepped by hand, and
 * RippleEffect in a scene, where the host's game time drives the steps and the result is written
 * to a texture. Scene tests start with BuildWater, then disturb the water directly, through a
 * tagged bobber, or through ripple objects and bus events. They read the outcome from the effect's
 * Field, its Steps count or the texture on the material.
 */
using System.Numerics;
using Marlowick.Codebase.Effects;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Hud;

[Collection(GameCollection.Name)]
public sealed class RippleTests : IDisposable
{
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_wave_step_stays_finite_over_ten_thousand_steps_and_dies_away()
    {
        var field = new RippleField(64);
        // The fixed seed gives the same storm on each run, so a failing step number can be
        // reproduced.
        var random = new Random(7);
        float peak = 0;
        for (int step = 0; step < 10_000; step++)
        {
            // A storm of drops, some far too strong, for the first thousand steps; then calm.
            if (step < 1000 && step % 3 == 0)
                field.Stamp(random.Next(0, 64), random.Next(0, 64), random.Next(1, 6), (float)(random.NextDouble() * 40 - 20));
            field.Step();
            float m = field.MaxAbs();
            Assert.True(float.IsFinite(m), $"step {step}: {m}");
            // Strengths run from -20 to 20, so this bound has to hold on each step, also while
            // drops pile up.
            Assert.True(m <= RippleField.MaxHeight);
            peak = MathF.Max(peak, m);
        }
        // Without this check a field that never moved would pass the calm test below.
        Assert.True(peak > 0.5f);
        Assert.True(field.MaxAbs() < 1e-3f, $"still {field.MaxAbs()} after the calm");
    }

    [Fact]
    public void A_drop_spreads_out_as_a_ring_and_bad_stamps_change_nothing()
    {
        var field = new RippleField(65);
        // Each call has one non-finite argument: position, radius, then strength. A single NaN let
        // in would spread to neighbouring cells with later steps.
        field.Stamp(float.NaN, 10, 3, 1);
        field.Stamp(10, 10, float.PositiveInfinity, 1);
        field.Stamp(10, 10, 3, float.NaN);
        Assert.Equal(0f, field.MaxAbs());

        // With 65 cells a side, cell 32 is the exact middle, 32 cells from each edge.
        field.Stamp(32, 32, 2, -1f);
        for (int i = 0; i < 12; i++) field.Step();
        // After a dozen steps the wave front is about eight cells out: much more motion there than far away.
        float ring = Math.Abs(field[32 + 8, 32]) + Math.Abs(field[32, 32 + 8]) + Math.Abs(field[32 - 8, 32]);
        // The first far cell is 28 cells from the drop, 26 beyond its radius of 2. Twelve steps
        // must not carry anything that far, so the check asks for exactly zero.
        float far = Math.Abs(field[32 + 28, 32]) + Math.Abs(field[2, 2]);
        Assert.True(ring > 0.01f, $"ring {ring}");
        Assert.Equal(0f, far);
    }

    private RippleEffect BuildWater(int size = 64)
    {
        var water = new GameObject("Water");
        var renderer = water.AddComponent<MeshRenderer>();
        renderer.mesh = MeshFactory.Plane(40, 40, 2, 2);
        renderer.sharedMaterial = new Material("Water") { shader = "Water" };
        var ripple = water.AddComponent<RippleEffect>();
        ripple.TextureSize = size;
        // Lets the simulation run in tests that have no display.
        ripple.SimulateWithoutDisplay = true;
        ripple.FieldCenter = new Vector2(0, 0);
        ripple.FieldSize = 20;
        return ripple;
    }

    [Fact]
    public void The_water_always_shows_the_newest_field()
    {
        var ripple = BuildWater();
        _f.Step();
        var material = ripple.GetComponent<MeshRenderer>()!.material;
        var texture = material.GetTexture(RippleEffect.RippleTextureSlot);
        Assert.NotNull(texture);
        Assert.Same(ripple.RippleTexture, texture);
        Assert.Equal(20f, material.GetFloat(RippleEffect.SizeSlot));

        ripple.Disturb(new Vector3(2, 0, -3), 0.8f, -1f);
        var shown = new List<float[]>();
        // The version is taken before the loop, so the first frame too must prove that it uploaded
        // new pixels.
        int version = texture!.Version;
        for (int i = 0; i < 6; i++)
        {
            _f.Step();
            // Pixels hold three floats per cell, height first, so each third value gives the
            // heights alone.
            var heights = texture.FloatPixels!.Where((_, k) => k % 3 == 0).ToArray();
            Assert.Equal(ripple.Field!.Current, heights);
            Assert.True(texture.Version > version);
            version = texture.Version;
            shown.Add(heights);
        }
        // Each frame's picture is a new field, never the one from two frames before.
        for (int i = 2; i < shown.Count; i++) Assert.NotEqual(shown[i - 2], shown[i]);
    }

    [Fact]
    public void The_picture_holds_each_cell_with_its_slopes_one_cell_either_side()
    {
        var field = new RippleField(8);
        // The drop sits off centre with unequal x and y, so swapped axes would show up in the
        // comparison.
        field.Stamp(4, 3, 2.5f, 1f);
        field.Step();
        var shading = new float[8 * 8 * 3];
        field.WriteShading(shading);
        // Neighbours are clamped to the grid, so a border cell uses itself for the missing side:
        // at x = 0 the slope is H(1, y) - H(0, y).
        float H(int x, int y) => field[Math.Clamp(x, 0, 7), Math.Clamp(y, 0, 7)];
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
        {
            // Cells are stored row by row with three floats each: cell (4, 3) starts at (3 * 8 +
            // 4) * 3 = 84.
            int o = (y * 8 + x) * 3;
            Assert.Equal(H(x, y), shading[o]);
            Assert.Equal(H(x + 1, y) - H(x - 1, y), shading[o + 1]);
            Assert.Equal(H(x, y + 1) - H(x, y - 1), shading[o + 2]);
        }
        Assert.Contains(shading, v => v != 0);
        // An 8 by 8 field needs 192 floats, so a buffer of 10 has to be refused.
        Assert.Throws<ArgumentException>(() => field.WriteShading(new float[10]));
    }

    /// <summary>The field after a drop and one second of game time played at the frame rate.</summary>
    private float[] WaveAfterOneSecond(int framesPerSecond)
    {
        var ripple = BuildWater();
        // Makes the field ready before the first frame, so the drop lands before any game time has
        // passed at either frame rate.
        ripple.Prepare();
        ripple.Disturb(new Vector3(1, 0, 2), 1.2f, -1f);
        // At 15 frames per second each frame covers four steps of 1/60 second, so both rates end
        // at 60 steps.
        for (int i = 0; i < framesPerSecond; i++) _f.Host.Step(1.0 / framesPerSecond);
        // The copy keeps the result independent of the effect, which is destroyed just below.
        var field = (float[])ripple.Field!.Current.Clone();
        Assert.Equal(60, ripple.Steps);
        // Takes this water out of the scene before the next call builds its own.
        EngineObject.Destroy(ripple.gameObject);
        _f.Host.Step();
        return field;
    }

    [Fact]
    public void The_waves_travel_by_game_time_alike_at_15_and_60_frames_per_second()
    {
        var at60 = WaveAfterOneSecond(60);
        var at15 = WaveAfterOneSecond(15);
        // Two flat fields would also be equal, so a wave must still be left for the comparison to
        // mean anything.
        Assert.True(at60.Max(MathF.Abs) > 0.01f, "no wave left after a second");
        // Exact equality is right here: the same drop followed by the same number of steps gives
        // the same floats.
        Assert.Equal(at60, at15);
    }

    [Fact]
    public void A_long_stall_catches_up_only_a_few_steps()
    {
        var ripple = BuildWater();
        // A stall of 0.3 seconds is worth 18 steps at 60 a second, but one frame may run no more
        // than the cap.
        _f.Host.Step(0.3);
        Assert.Equal(RippleEffect.MaxStepsPerFrame, ripple.Steps);
        // Faster frames than the step: one step every few frames.
        for (int i = 0; i < 12; i++) _f.Host.Step(1.0 / 240);
        // Twelve frames of 1/240 second make 0.05 seconds, or three steps. Any more would mean
        // that the backlog of the stall had been carried over.
        Assert.Equal(RippleEffect.MaxStepsPerFrame + 3, ripple.Steps);
    }

    [Fact]
    public void The_bobber_dipping_and_every_ripple_object_disturb_the_water()
    {
        var ripple = BuildWater();
        var bobber = new GameObject("FloatContainer") { tag = Constants.FLOAT_CONTAINER_TAG };
        bobber.transform.position = new Vector3(1, 0, 1);
        _f.Step(5);
        // A bobber resting at water level for five frames must leave the field flat, so the motion
        // below comes from the dip alone.
        Assert.Equal(0f, ripple.Field!.MaxAbs());

        bobber.transform.position = new Vector3(1, -0.2f, 1);
        _f.Step();
        Assert.True(ripple.Field.MaxAbs() > 0.05f);

        // Far out of the water the bobber stirs nothing.
        ripple.Field.Clear();
        bobber.transform.position = new Vector3(1, 8, 1);
        _f.Step(2);
        bobber.transform.position = new Vector3(3, 9, 1);
        _f.Step(2);
        Assert.Equal(0f, ripple.Field.MaxAbs());

        var ring = new GameObject("RippleFX");
        ring.transform.position = new Vector3(-4, 0, 4);
        ring.AddComponent<RippleSource>();
        _f.Step();
        var cell = ripple.ToCell(ring.transform.position);
        Assert.True(Math.Abs(ripple.Field[(int)cell.X, (int)cell.Y]) > 0.05f);
    }

    [Fact]
    public void The_ripple_event_lights_the_effect_object_which_drops_rings_at_the_bobber_and_ends_itself()
    {
        var ripple = BuildWater();
        var bobber = new GameObject("FloatContainer") { tag = Constants.FLOAT_CONTAINER_TAG };
        bobber.transform.position = new Vector3(-2, 0, 3);
        GameObject fx = null!;
        new Prefab("RippleWaterFX", root =>
        {
            var c = root.AddComponent<RippleWaterFX>();
            fx = new GameObject("Burst", root.transform);
            fx.AddComponent<RippleBurst>();
            // The burst starts switched off, so only the event can light it.
            fx.SetActive(false);
            c._fxObject = fx;
        }).Instantiate();
        _f.Step(3);
        // Wipes whatever the bobber stirred up while settling, so the motion measured later comes
        // from the burst.
        ripple.Field!.Clear();

        _f.Bus.SendEvent(EventID.RippleWater);
        // Checked without a step in between: the event has to switch the object on during the send
        // itself.
        Assert.True(fx.activeSelf);
        _f.Step();
        var cell = ripple.ToCell(bobber.transform.position);
        Assert.True(Math.Abs(ripple.Field[(int)cell.X, (int)cell.Y]) > 0.05f);
        _f.RunFor(0.4);
        Assert.False(fx.activeSelf);
    }
}
