using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Codebase.Logic;

/// <summary>Keeps the body on this object at the centre of mass set in the template (a low one keeps a bobber upright).</summary>
public sealed class CenterMass : Component
{
    public Vector3 centerOfMass;

    protected override void Update()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.centerOfMass = centerOfMass;
    }
}
