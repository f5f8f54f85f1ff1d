using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Scenes;

/// <summary>
/// The rig every lake carries and the water effects the fishing loop spawns:
/// "FishingRig" (the tagged nodes the tackle models hang on), "RippleFX" and "WaterSplashFX".
/// </summary>
public sealed class RigTemplates : IContentModule
{
    public const string RIG_TEMPLATE = "FishingRig";
    public const string RIPPLE_TEMPLATE = "RippleFX";
    public const string SPLASH_TEMPLATE = "WaterSplashFX";

    /// <summary>The hook hangs this far below the bobber; the line is drawn between them.</summary>
    public const float HookDepth = 1.25f;

    public const float HookMountScale = 0.015f;

    /// <summary>How much larger than its model a bobber is shown.</summary>
    public const float BobberDisplayScale = 2.1f;

    /// <summary>Radius of the bobber's water collider.</summary>
    public const float BobberRadius = 0.18f;

    public int Order => 15;

    public void Register()
    {
        // Meshes are made per engine run, so a renderer never meets one from an earlier window.
        var ring = MeshFactory.Ring(0.8f, 1f, 48);
        var drop = MeshFactory.Sphere(0.07f, 8, 6);
        Templates.Register(RIG_TEMPLATE, BuildRig);
        Templates.Register(RIPPLE_TEMPLATE, root => BuildRipple(root, ring));
        Templates.Register(SPLASH_TEMPLATE, root => BuildSplash(root, ring, drop));
    }

    private static void BuildRig(GameObject rig)
    {
        rig.tag = Constants.FISHING_MAIN_OBJECT_TAG;
        var anchor = new GameObject("AnchorForFloat", rig.transform) { tag = Constants.ANCHOR_FOR_FLOAT_TAG };
        var holder = new GameObject("FloatContainer", anchor.transform) { tag = Constants.FLOAT_CONTAINER_TAG };
        // Bobbers are shown larger than life so that one thirty metres out still reads at a glance.
        holder.transform.localScale = new Vector3(BobberDisplayScale);
        var body = holder.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 1f;
        body.angularDrag = 0.5f;
        var joint = holder.AddComponent<ConfigurableJoint>();
        joint.positionSpring = 20f;
        joint.positionDamper = 2f;
        holder.AddComponent<Buoyancy>().radius = BobberRadius;
        holder.AddComponent<CenterMass>().centerOfMass = new Vector3(0, -0.1f, 0);
        // The water collider sits on the holder, so every bobber model floats and splashes alike.
        holder.AddComponent<SphereCollider>().radius = BobberRadius / BobberDisplayScale;
        holder.AddComponent<ColliderBobber>();

        new GameObject("LineContainer", rig.transform) { tag = Constants.LINE_CONTAINER_TAG }.transform.localPosition = new Vector3(0, 0.2f, 0);
        var hook = new GameObject("HookContainer", rig.transform) { tag = Constants.HOOK_CONTAINER_TAG };
        hook.transform.localPosition = new Vector3(0, -HookDepth, 0);
        // At the factory's full hook scale of 100 a true-to-size hook shows at one and a half times its size.
        new GameObject(Factory.GameFactory.HOOK_MOUNT_NAME, hook.transform).transform.localScale = new Vector3(HookMountScale);
        new GameObject("FishContainer", rig.transform) { tag = Constants.FISH_CONTAINER_TAG }.transform.localPosition = new Vector3(0, -HookDepth, 0);
    }

    private static MeshRenderer WaterRing(Transform parent, string name, Mesh mesh, float height)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0, height, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.castShadows = false;
        r.material = new Material("Ripple") { color = new Color(0.92f, 0.97f, 1f, 0.7f), blend = BlendMode.Transparent, unlit = true };
        return r;
    }

    private static void BuildRipple(GameObject root, Mesh ring)
    {
        var fx = root.AddComponent<RippleRing>();
        for (int i = 0; i < 3; i++) fx.Rings.Add(WaterRing(root.transform, "Ring" + i, ring, 0.012f + 0.002f * i));
    }

    private static void BuildSplash(GameObject root, Mesh ring, Mesh drop)
    {
        var fx = root.AddComponent<WaterSplash>();
        fx.Ring = WaterRing(root.transform, "Ring", ring, 0.012f);
        var dropMaterial = new Material("Drop") { color = new Color(0.85f, 0.93f, 1f, 0.85f), blend = BlendMode.Transparent };
        const int count = 12;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.PI * 2f / count;
            float spread = 0.9f + 0.5f * ((i * 7) % 5) / 4f;
            float up = 2.6f + 1.4f * ((i * 3) % 4) / 3f;
            var d = new GameObject("Drop" + i, root.transform);
            d.transform.localPosition = new Vector3(MathF.Cos(a) * 0.08f, 0.05f, MathF.Sin(a) * 0.08f);
            var r = d.AddComponent<MeshRenderer>();
            r.mesh = drop;
            r.sharedMaterial = dropMaterial;
            fx.Drops.Add(d.transform);
            fx.Velocities.Add(new Vector3(MathF.Cos(a) * spread, up, MathF.Sin(a) * spread));
        }
    }
}
