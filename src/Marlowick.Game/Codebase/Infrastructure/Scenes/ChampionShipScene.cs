using System.Numerics;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Scenes;

/// <summary>
/// The championship lake: the lakes' world (cameras, water and its trigger) with four seats on the water,
/// each with its own rig. The own seat sits in front of the viewer, the three others further out.
/// </summary>
public sealed class ChampionShipScene : IContentModule
{
    /// <summary>Seat tags in the order the loading state registers them, and where each sits.</summary>
    public static readonly (string Tag, Vector3 Position)[] Seats =
    {
        (Constants.CHAMPIONSHIP_PLAYER_1_TAG, new Vector3(14f, 0f, -7f)),
        (Constants.CHAMPIONSHIP_PLAYER_2_TAG, new Vector3(20f, 0f, 0.5f)),
        (Constants.CHAMPIONSHIP_PLAYER_3_TAG, new Vector3(14f, 0f, 8f)),
        (Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG, new Vector3(4f, 0f, 0f)),
    };

    // After the lake scenes, whose plain championship lake this replaces.
    public int Order => 25;

    public void Register() => SceneManager.Register(LoadChampionShipState.SceneName, Build);

    public static void Build(Scene scene)
    {
        LakeScenes.BuildWorld(scene, LevelID.ChampionShip);
        // The water tells each bobber when it touches the surface.
        GameObject.FindWithTag(ColliderBobber.WATER_TRIGGER_TAG)?.AddComponent<ChampionShipBobberInWaterTriggerEnter>();
        foreach (var (tag, position) in Seats) BuildSeat(tag, position);
    }

    internal static ChampionShipPlayer BuildSeat(string tag, Vector3 position)
    {
        var root = new GameObject(tag) { tag = tag };
        root.transform.position = position;
        var container = new GameObject("FishingContainer", root.transform);
        var anchor = new GameObject("BobberAnchor", container.transform);
        var spawn = new GameObject("BobberSpawn", anchor.transform);
        var body = spawn.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 1f;
        body.angularDrag = 0.5f;
        var joint = spawn.AddComponent<ConfigurableJoint>();
        joint.positionSpring = 20f;
        joint.positionDamper = 2f;
        spawn.AddComponent<Buoyancy>().radius = RigTemplates.BobberRadius;
        var bobberCollider = new GameObject("BobberWaterCollider", spawn.transform);
        bobberCollider.AddComponent<SphereCollider>().radius = RigTemplates.BobberRadius;
        bobberCollider.AddComponent<ChampionShipBobberInWaterCollider>()._isShowRippleWater = tag == Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG;

        var hook = new GameObject("HookSpawn", spawn.transform);
        hook.transform.localPosition = new Vector3(0, -RigTemplates.HookDepth, 0);
        new GameObject(GameFactory.HOOK_MOUNT_NAME, hook.transform).transform.localScale = new Vector3(RigTemplates.HookMountScale);
        var hookCollider = new GameObject("HookWaterCollider", hook.transform);
        hookCollider.AddComponent<SphereCollider>().radius = 0.1f;

        var seat = root.AddComponent<ChampionShipPlayer>();
        seat._fishingContainer = container;
        seat._bobberAnchor = anchor.transform;
        seat._bobberSpawn = spawn.transform;
        seat._bobberRigidBody = body;
        seat._hookSpawn = hook.transform;
        seat._bobberWaterCollider = bobberCollider.transform;
        seat._hookWaterCollider = hookCollider.transform;
        seat._scaleBobber = RigTemplates.BobberDisplayScale;
        seat._scaleColliderWithoutFish = 1f;
        seat._scaleColliderWithFish = 2.5f;
        return seat;
    }
}
