/*
 * Turns prefabs into scene objects behind the IAssets service, forwarding each overload to
 * Prefab.Instantiate, so that GameFactory depends on an interface instead of calling the engine
 * itself.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Factory;

public interface IAssets : IService
{
    GameObject Instantiate(Prefab prefab);
    GameObject Instantiate(Prefab prefab, Transform? parent);
    GameObject Instantiate(Prefab prefab, Vector3 at);
    GameObject Instantiate(Prefab prefab, Vector3 at, Transform? parent);
    /// <summary>
    /// The one overload that takes a rotation; the other two with a position use the identity
    /// rotation.
    /// </summary>
    GameObject Instantiate(Prefab prefab, Vector3 at, Quaternion rotation, Transform? parent);
}

/// <summary>Instantiates every object template of the game.</summary>
public sealed class AssetProvider : IAssets
{
    public GameObject Instantiate(Prefab prefab) => prefab.Instantiate();

    public GameObject Instantiate(Prefab prefab, Transform? parent) => prefab.Instantiate(parent);

    /// <summary>
    /// Passes a null parent, so the new object is not placed under another one.
    /// </summary>
    public GameObject Instantiate(Prefab prefab, Vector3 at) => prefab.Instantiate(at, Quaternion.Identity, null);

    public GameObject Instantiate(Prefab prefab, Vector3 at, Transform? parent) => prefab.Instantiate(at, Quaternion.Identity, parent);

    public GameObject Instantiate(Prefab prefab, Vector3 at, Quaternion rotation, Transform? parent) => prefab.Instantiate(at, rotation, parent);
}
