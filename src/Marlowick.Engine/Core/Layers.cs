namespace Marlowick.Engine;

/// <summary>Putting a whole model on one render layer, inactive parts included.</summary>
public static class LayerExtensions
{
    public static void SetLayerRecursively(this GameObject obj, int layer)
    {
        if (!EngineObject.IsAlive(obj) || layer is < 0 or > 31) return;
        obj.layer = layer;
        foreach (var child in obj.transform.Children) child.gameObject.SetLayerRecursively(layer);
    }

    /// <summary>By the layer's name; an unknown name changes nothing.</summary>
    public static void SetLayerRecursively(this GameObject obj, string layerName) => obj.SetLayerRecursively(LayerMask.NameToLayer(layerName));

    /// <summary>Whether a camera draws objects of the layer.</summary>
    public static bool Draws(this Camera camera, int layer) => layer is >= 0 and < 32 && (camera.cullingMask & (1 << layer)) != 0;
}
