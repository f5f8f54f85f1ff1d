using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Codebase.Logic;

/// <summary>
/// Rings that spread on the water surface from where a fish touched the bobber, fading as they grow;
/// the effect object removes itself when the last ring is gone.
/// </summary>
public sealed class RippleRing : Component
{
    public float Duration = 1.9f;
    public float StartRadius = 0.12f;
    public float EndRadius = 2.1f;
    public float RingDelay = 0.3f;
    public float StartAlpha = 0.9f;
    public List<MeshRenderer> Rings = new();

    private float _age;

    public float Age => _age;
    public float Lifetime => Duration + RingDelay * Math.Max(0, Rings.Count - 1);

    protected override void Start() => Apply();

    protected override void Update()
    {
        _age += Time.deltaTime;
        Apply();
        if (_age >= Lifetime) Destroy(gameObject);
    }

    private void Apply()
    {
        for (int i = 0; i < Rings.Count; i++)
        {
            var ring = Rings[i];
            if (ring == null) continue;
            float t = MathEx.Clamp01((_age - i * RingDelay) / Duration);
            bool visible = _age >= i * RingDelay && t < 1f;
            ring.enabled = visible;
            // Fast at first, slowing as it spreads, like a real ring on still water.
            float eased = 1f - (1f - t) * (1f - t);
            float r = StartRadius + (EndRadius - StartRadius) * eased * (1f - 0.18f * i);
            ring.transform.localScale = new Vector3(r, 1f, r);
            var m = ring.material;
            m.color = m.color.WithAlpha(StartAlpha * (1f - t) * (1f - 0.2f * i));
        }
    }
}

/// <summary>
/// The splash of a cast bobber: a crown of drops thrown up and falling back, and a ring on the water.
/// Drops follow a fixed pattern, so a splash draws nothing from the game's random numbers.
/// </summary>
public sealed class WaterSplash : Component
{
    public float Duration = 1.1f;
    public float Gravity = 9f;
    public List<Transform> Drops = new();
    public List<Vector3> Velocities = new();
    public MeshRenderer? Ring;

    private float _age;

    public float Age => _age;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        float t = MathEx.Clamp01(_age / Duration);
        for (int i = 0; i < Drops.Count && i < Velocities.Count; i++)
        {
            var drop = Drops[i];
            if (drop == null) continue;
            var v = Velocities[i];
            v.Y -= Gravity * dt;
            Velocities[i] = v;
            var p = drop.localPosition + v * dt;
            // A drop that falls back into the lake is gone.
            if (p.Y < 0f)
            {
                drop.gameObject.SetActive(false);
                continue;
            }
            drop.localPosition = p;
            drop.localScale = Vector3.One * (1f - 0.5f * t);
        }
        if (Ring != null)
        {
            float r = 0.25f + 1.6f * (1f - (1f - t) * (1f - t));
            Ring.transform.localScale = new Vector3(r, 1f, r);
            var m = Ring.material;
            m.color = m.color.WithAlpha(0.8f * (1f - t));
        }
        if (_age >= Duration) Destroy(gameObject);
    }
}
