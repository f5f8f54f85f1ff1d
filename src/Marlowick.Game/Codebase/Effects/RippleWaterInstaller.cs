using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Codebase.Effects;

/// <summary>
/// Gives every lake its small waves: when a scene has loaded, the drawn water surface (on the "Water"
/// layer, named "Water" or carrying the bobber's water trigger) gets a <see cref="RippleEffect"/>, and the
/// scene one ripple effect object that answers the ripple event.
/// </summary>
public sealed class RippleWaterInstaller : IContentModule
{
    public const string RippleWaterFXTemplate = "RippleWaterFX";

    public int Order => 61;

    public void Register() => SceneManager.sceneLoaded += Install;

    public static void Install(Scene scene)
    {
        bool any = false;
        int waterLayer = LayerMask.NameToLayer("Water");
        foreach (var renderer in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            var water = renderer.gameObject;
            bool isWater = (waterLayer >= 0 && water.layer == waterLayer) || water.name == "Water" || water.CompareTag(ColliderBobber.WATER_TRIGGER_TAG);
            if (!isWater || water.GetComponent<RippleEffect>() != null) continue;
            water.AddComponent<RippleEffect>();
            any = true;
        }
        if (any && EngineObject.FindObjectOfType<RippleWaterFX>() == null && Templates.Find(RippleWaterFXTemplate) is { } fx)
            fx.Instantiate();
    }
}
