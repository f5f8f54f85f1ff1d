namespace Marlowick.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    public static TheoryData<float, float> FlatEndsCases() => new()
    {
        { -5f, 2f }, { 0f, 2f }, { 1f, 6f }, { 2f, 4f }, { 2.5f, 4f }, { 100f, 4f }, { float.NaN, 2f },
    };

    /// <summary>Through every key; before the first and after the last key the curve holds the end values.</summary>
    [Theory]
    [MemberData(nameof(FlatEndsCases))]
    public void The_curve_passes_through_its_keys_and_is_clamped_outside_them(float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(2, 4, -3, 9), new Keyframe(0, 2, 5, 5), new Keyframe(1, 6, 0, 0));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    public static TheoryData<float, float, float, float> HermiteCases() => new()
    {
        // out tangent of the first key, in tangent of the second, time, value
        { 0, 0, 0.5f, 0.5f },
        { 0, 0, 0.25f, 0.15625f },
        { 1, 1, 0.25f, 0.25f },
        { 2, 0, 0.5f, 0.75f },
        { 0, 2, 0.5f, 0.25f },
        { -4, 0, 0.2f, -0.408f },
    };

    /// <summary>Between two keys (0, 0) and (1, 1): the cubic Hermite of the leaving and the arriving slope.</summary>
    [Theory]
    [MemberData(nameof(HermiteCases))]
    public void Between_keys_the_curve_is_the_hermite_of_the_two_tangents(float outTangent, float inTangent, float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, 99, outTangent), new Keyframe(1, 1, inTangent, 99));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Tangents_are_slopes_per_second_on_a_segment_of_any_length()
    {
        // A straight line from (2, 10) to (6, 30) has slope 5 and stays straight with tangents 5.
        var line = AnimationCurve.Linear(2, 10, 6, 30);
        foreach (float t in new[] { 2f, 3f, 4.5f, 6f }) Assert.Equal(10 + 5 * (t - 2), line.Evaluate(t), 4);
        var ease = AnimationCurve.EaseInOut(0, 0, 2, 1);
        Assert.Equal(0.5f, ease.Evaluate(1), 5);
        Assert.True(ease.Evaluate(0.2f) < 0.1f / 2, "flat at the start");
    }

    [Fact]
    public void Empty_and_single_key_curves_and_key_replacement()
    {
        Assert.Equal(0, new AnimationCurve().Evaluate(3));
        var single = new AnimationCurve(new Keyframe(1, 7));
        Assert.Equal(7, single.Evaluate(-1));
        Assert.Equal(7, single.Evaluate(5));
        single.AddKey(1, 3);
        Assert.Equal(1, single.length);
        Assert.Equal(3, single.Evaluate(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => single.AddKey(float.NaN, 1));
    }
}
