/*
 * Renders boxes with a MeshOutline in a window and checks pixels just beside their projected
 * edges. Both tests place the camera at Eye without a turn and pass the same pose to WorldPoint,
 * which finds the pixel of a world point; if the two poses differed, the probes would miss the
 * edges.
 */
using System.Numerics;
using Marlowick.Tests.Shared;
using static Marlowick.Engine.Raylib.Tests.RenderHarness;

namespace Marlowick.Engine.Raylib.Tests;

/// <summary>The rim a switched-on <see cref="MeshOutline"/> draws: just outside the model, never over it.</summary>
[Collection(WindowCollection.Name)]
public class OutlineRenderingTests
{
    private static readonly Vector3 Eye = new(0, 0, -10);
    private static readonly Color Backdrop = new(0.1f, 0.2f, 0.6f);
    /// <summary>
    /// Backdrop times 255: 0.1 gives 25.5, rounded to 26.
    /// </summary>
    private static readonly (int, int, int) BackdropBytes = (26, 51, 153);

    [WindowTheory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 35f)]
    public void A_switched_on_outline_rims_the_silhouette_in_its_colour_and_leaves_the_model_as_it_is(bool on, float yaw)
    {
        var turn = MathEx.FromEulerDegrees(0, yaw, 0);
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var box = Box("Red", Vector3.Zero, new Vector3(2, 2, 2), Color.red);
            box.transform.rotation = turn;
            var outline = box.gameObject.AddComponent<MeshOutline>();
            outline.color = Color.green;
            outline.width = 6;
            outline.enabled = on;
        });
        // The silhouette's right and top edges, seen from the camera.
        float right = new[] { new Vector3(1, 0, -1), new Vector3(1, 0, 1) }.Max(c => WorldPoint(f, Vector3.Transform(c, turn), Eye, Quaternion.Identity).X);
        var top = WorldPoint(f, Vector3.Transform(new Vector3(0, 1, -1), turn), Eye, Quaternion.Identity);
        // The middle of the front face turns with the box; it must stay red with the rim on or
        // off.
        var centre = WorldPoint(f, Vector3.Transform(new Vector3(0, 0, -1), turn), Eye, Quaternion.Identity);
        // A component that is switched off must leave the backdrop untouched right beside the
        // edge.
        var rim = on ? (0, 255, 0) : BackdropBytes;
        // Three pixels out is within the rim of width 6.
        AssertColour(f, ((int)right + 3, centre.Y), rim);
        AssertColour(f, (centre.X, top.Y - 3), rim);
        AssertColour(f, centre, (255, 0, 0));
        // Beyond the rim's width the backdrop shows again.
        AssertColour(f, ((int)right + 12, centre.Y), BackdropBytes);
    }

    [WindowFact]
    public void A_model_in_front_hides_the_rim_of_one_behind_it()
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var back = Box("Red", new Vector3(0, 0, 2), new Vector3(2, 2, 2), Color.red);
            var outline = back.gameObject.AddComponent<MeshOutline>();
            outline.color = Color.green;
            outline.width = 6;
            // The block spans x from -0.4 to 1.6 and stands nearer to the camera, so it covers the
            // box's right edge at 1 and leaves the left edge at -1 open.
            Box("White", new Vector3(0.6f, 0, -2), new Vector3(2, 4, 1), Color.white);
        });
        // The back box's left edge is in the open; its right edge lies behind the white block.
        var left = WorldPoint(f, new Vector3(-1, 0, 1), Eye, Quaternion.Identity);
        var right = WorldPoint(f, new Vector3(1, 0, 1), Eye, Quaternion.Identity);
        AssertColour(f, (left.X - 3, left.Y), (0, 255, 0));
        AssertColour(f, (right.X + 3, right.Y), (255, 255, 255));
    }
}
