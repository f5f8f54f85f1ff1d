/*
 * Checks Picking.Raycast against box colliders, using rays from a camera and rays built by hand,
 * and then the layer masks, material slots and destroyed references that picking code relies on.
 * LookingDownZ and Box build the scene for the ray tests. Those tests cast without stepping the
 * host, so colliders must be hit at their current place, size and active state as soon as these
 * are set.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public sealed class PickingTests
{
    /// <summary>
    /// Sets both the field of view and the orthographic size, so one helper serves both
    /// projections. The camera is left unrotated and looks towards positive Z.
    /// </summary>
    private static Camera LookingDownZ(Vector3 at, bool orthographic = false)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = at;
        cam.fieldOfView = 40;
        cam.orthographic = orthographic;
        cam.orthographicSize = 3;
        return cam;
    }

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, string tag = "ShopButton")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_the_projected_centre_of_each_box_hits_that_box_and_beside_them_nothing(bool orthographic)
    {
        _ = new HeadlessHost();
        var cam = LookingDownZ(new Vector3(0, 5, -10), orthographic);
        // From 4 above the boxes and 10 back the direct line drops about 22 degrees, so a pitch of
        // 20 brings them near the middle of the view.
        cam.transform.rotation = MathEx.FromEulerDegrees(20, 0, 0);
        var boxes = new[]
        {
            Box("A", new Vector3(-1.5f, 1, 0), new Vector3(1, 0.5f, 1)),
            Box("B", new Vector3(0, 1, 0), new Vector3(1, 0.5f, 1)),
            Box("C", new Vector3(1.5f, 1, 0.8f), new Vector3(1, 0.5f, 1)),
        };
        foreach (var box in boxes)
        {
            // The projection and the ray below must get the same 0.75, or the ray would not pass
            // back through the box's centre. A null point, for a box that cannot be projected,
            // fails the test at Value.
            var vp = cam.WorldToViewportPoint(box.transform.position, 0.75f)!.Value;
            Assert.True(Picking.Raycast(cam.ViewportPointToRay(vp, 0.75f), out var hit, tag: "ShopButton"));
            Assert.Same(box, hit.collider);
        }
        Assert.False(Picking.Raycast(cam.ViewportPointToRay(new Vector2(0.02f, 0.98f), 0.75f), out _, tag: "ShopButton"));
    }

    [Fact]
    public void The_nearest_box_wins_and_other_tags_distance_and_inactive_boxes_are_passed_over()
    {
        _ = new HeadlessHost();
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        var far = Box("Far", new Vector3(0, 0, 5), Vector3.One);
        var near = Box("Near", new Vector3(0, 0, 0), Vector3.One);
        var untagged = Box("Lid", new Vector3(0, 0, -3), Vector3.One, tag: "Untagged");
        Assert.True(Picking.Raycast(ray, out var hit, tag: "ShopButton"));
        Assert.Same(near, hit.collider);
        // The ray starts at z = -10 and the near box's front face is at -0.5, so the distance is
        // 9.5. It is measured to the surface, not the centre.
        Assert.Equal(9.5f, hit.distance, 3);
        // Without a tag the Lid counts too, and its face at z = -3.5 is the first one reached.
        Assert.True(Picking.Raycast(ray, out hit));
        Assert.Same(untagged, hit.collider);
        // The Lid is close to the ray's start but has the wrong tag, and the nearest tagged box is
        // 9.5 away, beyond the limit of 5.
        Assert.False(Picking.Raycast(ray, out _, maxDistance: 5, tag: "ShopButton"));
        near.gameObject.SetActive(false);
        Assert.True(Picking.Raycast(ray, out hit, tag: "ShopButton"));
        Assert.Same(far, hit.collider);
    }

    [Fact]
    public void A_turned_and_scaled_box_is_hit_by_its_own_shape()
    {
        _ = new HeadlessHost();
        var box = Box("Turned", Vector3.Zero, new Vector3(4, 0.2f, 0.2f));
        box.transform.rotation = MathEx.FromEulerDegrees(0, 0, 90);
        // Scale works along the box's own axes, so the long side stays 4 and the thin ones become
        // 0.4. An unturned box would give the opposite answers: the ray at height 1.8 would miss
        // and the one at x = 1 would hit.
        box.transform.localScale = new Vector3(1, 2, 2);
        // Turned upright: reaches 2 up, but only 0.2 wide.
        Assert.True(Picking.Raycast(new Ray(new Vector3(0, 1.8f, -5), Vector3.UnitZ), out _));
        Assert.False(Picking.Raycast(new Ray(new Vector3(1f, 0, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Layers_are_set_on_a_whole_model_by_name_and_a_camera_mask_selects_them()
    {
        _ = new HeadlessHost();
        var root = new GameObject("Model");
        var child = new GameObject("Part", root.transform);
        var hidden = new GameObject("Hidden", child.transform);
        hidden.SetActive(false);
        // The hidden part is inactive and two levels down, yet must get the layer too, or it would
        // be on the wrong one when shown later.
        root.SetLayerRecursively("ShopItem");
        int shop = LayerMask.NameToLayer("ShopItem");
        Assert.All(new[] { root, child, hidden }, g => Assert.Equal(shop, g.layer));
        // An unknown name leaves the model as it was instead of writing -1 into the layers.
        root.SetLayerRecursively("NoSuchLayer");
        Assert.Equal(shop, hidden.layer);
        var cam = LookingDownZ(Vector3.Zero);
        cam.cullingMask = LayerMask.GetMask("ShopItem", "UI");
        Assert.True(cam.Draws(shop));
        Assert.False(cam.Draws(0));
    }

    [Fact]
    public void Material_slots_replace_one_slot_and_keep_the_others()
    {
        _ = new HeadlessHost();
        var r = new GameObject("Box").AddComponent<MeshRenderer>();
        var wood = new Material("Wood");
        var tray = new Material("Tray");
        r.sharedMaterials = new Material?[] { wood, new Material("Old") };
        r.SetMaterial(1, tray);
        Assert.Same(wood, r.GetMaterial(0));
        Assert.Same(tray, r.GetMaterial(1));
        r.SetMaterial(0, tray);
        // sharedMaterial reads slot 0, so replacing that slot changes it too.
        Assert.Same(tray, r.sharedMaterial);
        Assert.Null(r.GetMaterial(5));
        // Reading past the end gives null, but writing there grows the array: slot 3 on a renderer
        // with two slots makes four, with slot 2 as a gap between them.
        r.SetMaterial(3, wood);
        Assert.Equal(4, r.sharedMaterials.Length);
    }

    [Fact]
    public void A_reference_to_a_destroyed_object_reads_as_absent()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Preview");
        GameObject? kept = go;
        EngineObject.Destroy(go);
        host.StepFrames(1);
        // The variable still points at the object after it is destroyed. IsAlive and the
        // overloaded == both report it as gone, which a plain reference check would not.
        Assert.False(EngineObject.IsAlive(kept));
        Assert.True(kept == null);
    }
}
