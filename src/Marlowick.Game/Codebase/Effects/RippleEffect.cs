using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Engine;

namespace Marlowick.Codebase.Effects;

/// <summary>
/// Small waves on the lake: a height field over a square of the water, stepped by game time at a fixed rate
/// (so the waves travel alike at any frame rate), disturbed by
/// the bobber and by every ripple effect object, and shown by the water's material, which reads the
/// newest field from the float texture "_RippleTex" (height, slope along x, slope along z).
/// </summary>
public sealed class RippleEffect : Component
{
    public const string RippleTextureSlot = "_RippleTex";
    public const string CenterXSlot = "_RippleCenterX";
    public const string CenterZSlot = "_RippleCenterZ";
    public const string SizeSlot = "_RippleSize";
    public const string StrengthSlot = "_RippleStrength";
    /// <summary>
    /// The water shader that reads the field, a content file (Content/Shaders/RippleWater.frag.glsl) the
    /// renderer compiles; a water drawn with the standard surface is switched to it.
    /// </summary>
    public const string ShaderName = "Shaders/RippleWater";

    /// <summary>Game seconds per wave step.</summary>
    public const double StepSeconds = 1.0 / 60;
    /// <summary>Steps one frame may catch up; after a longer stall the waves skip ahead instead of racing.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>Cells a side.</summary>
    public int TextureSize = 256;
    /// <summary>Step the waves even when nothing is drawn (tests); headless runs skip this purely visual work.</summary>
    public bool SimulateWithoutDisplay;
    /// <summary>Centre of the square on the water (world x, z).</summary>
    public Vector2 FieldCenter = new(8, 0);
    /// <summary>Side of the square in world units.</summary>
    public float FieldSize = 36f;
    public float WaterLevel;
    public float Damping = 0.98f;
    /// <summary>How strongly the water's shading follows the waves.</summary>
    public float ShadingStrength = 1f;
    /// <summary>Moves the square to the bobber when it settles far from the square's middle (a new cast point).</summary>
    public bool FollowBobber = true;

    private RippleField? _field;
    private Texture2D? _texture;
    private Material? _material;
    private Transform? _bobber;
    private Vector3 _lastBobberPosition;
    private bool _hasBobberPosition;
    private readonly HashSet<Component> _stampedSources = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Vector3 At, float Radius, float Amount)> _pending = new();
    private double _owed;
    private float[]? _shading;

    public RippleField? Field => _field;
    /// <summary>The picture the water reads: always the newest field, a cell's height and its slopes along x and z.</summary>
    public Texture2D? RippleTexture => _texture;
    public int Steps { get; private set; }

    protected override void Start() => Prepare();

    /// <summary>Makes the field and its texture and binds the texture to the water's material (once).</summary>
    public void Prepare()
    {
        if (_field != null) return;
        int size = Math.Clamp(TextureSize, 8, 2048);
        _field = new RippleField(size, Damping);
        _shading = new float[size * size * 3];
        _texture = new Texture2D(size, size) { name = "RippleHeights", FloatPixels = _shading, FloatChannels = 3 };
        var renderer = GetComponent<MeshRenderer>();
        _material = renderer?.material;
        if (_material != null)
        {
            if (string.IsNullOrEmpty(_material.shader)) _material.shader = ShaderName;
            _material.SetTexture(RippleTextureSlot, _texture);
            _material.SetFloat(CenterXSlot, FieldCenter.X);
            _material.SetFloat(CenterZSlot, FieldCenter.Y);
            _material.SetFloat(SizeSlot, FieldSize);
            _material.SetFloat(StrengthSlot, ShadingStrength);
        }
    }

    protected override void Update()
    {
        if (!Application.hasDisplay && !SimulateWithoutDisplay) return;
        if (_field == null) Prepare();
        GatherDisturbances();
        for (int i = StepsFor(Time.deltaTime); i > 0; i--) Step();
    }

    /// <summary>How many wave steps the game time of this frame owes (a tiny tolerance absorbs rounding).</summary>
    private int StepsFor(double seconds)
    {
        _owed += Math.Max(0, seconds);
        int steps = (int)Math.Floor((_owed + 1e-6) / StepSeconds);
        if (steps > MaxStepsPerFrame)
        {
            _owed = 0;
            return MaxStepsPerFrame;
        }
        _owed = Math.Max(0, _owed - steps * StepSeconds);
        return steps;
    }

    /// <summary>Queues a disturbance for the next step: a bump (positive) or dip (negative) at a world point.</summary>
    public void Disturb(Vector3 worldPosition, float radius, float amount) => _pending.Add((worldPosition, radius, amount));

    /// <summary>One step: stamp what disturbs the water, move the waves on, show the newest field.</summary>
    public void Step()
    {
        if (_field == null) Prepare();
        var field = _field!;
        float cellsPerUnit = field.Size / FieldSize;
        foreach (var (at, radius, amount) in _pending)
        {
            var cell = ToCell(at);
            field.Stamp(cell.X, cell.Y, MathF.Max(1.5f, radius * cellsPerUnit), amount);
        }
        _pending.Clear();
        field.Step();
        // The picture always shows the field just made: its heights and their slopes.
        if (_texture != null && _shading != null)
        {
            field.WriteShading(_shading);
            _texture.Apply();
        }
        Steps++;
    }

    /// <summary>A world point as a cell position in the field (x along world x, y along world z).</summary>
    public Vector2 ToCell(Vector3 world)
    {
        int n = _field?.Size ?? TextureSize;
        float u = (world.X - FieldCenter.X) / FieldSize + 0.5f;
        float v = (world.Z - FieldCenter.Y) / FieldSize + 0.5f;
        return new Vector2(u * n, v * n);
    }

    private bool IsWellInside(Vector3 p) =>
        MathF.Abs(p.X - FieldCenter.X) < FieldSize * 0.3f && MathF.Abs(p.Z - FieldCenter.Y) < FieldSize * 0.3f;

    /// <summary>Moves the square of waves to a new centre on the water; the old waves are dropped.</summary>
    public void Recentre(Vector2 center)
    {
        FieldCenter = center;
        _field?.Clear();
        if (_material == null) return;
        _material.SetFloat(CenterXSlot, center.X);
        _material.SetFloat(CenterZSlot, center.Y);
    }

    private void GatherDisturbances()
    {
        if (_bobber == null) _bobber = GameObject.FindWithTag(Constants.FLOAT_CONTAINER_TAG)?.transform;
        if (_bobber != null)
        {
            var p = _bobber.position;
            if (FollowBobber && MathF.Abs(p.Y - WaterLevel) < 0.6f && !IsWellInside(p)) Recentre(new Vector2(p.X, p.Z));
            if (_hasBobberPosition && MathF.Abs(p.Y - WaterLevel) < 0.6f)
            {
                var d = p - _lastBobberPosition;
                float dip = MathF.Abs(d.Y);
                float drift = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                // A dip pushes a ring out; a drift leaves a faint wake.
                float amount = MathF.Min(0.5f, dip * 2.5f + drift * 0.4f);
                if (amount > 0.002f) Disturb(p, 0.35f, -amount);
            }
            _lastBobberPosition = p;
            _hasBobberPosition = true;
        }
        else _hasBobberPosition = false;

        foreach (var source in EngineObject.FindObjectsOfType<RippleSource>())
        {
            if (!_stampedSources.Add(source)) continue;
            Disturb(source.transform.position, source.Radius, -source.Strength);
        }
        // The lake's ring effects drop their rings into the waves where they appear.
        foreach (var ring in EngineObject.FindObjectsOfType<Logic.RippleRing>())
        {
            if (!_stampedSources.Add(ring)) continue;
            Disturb(ring.transform.position, 0.45f, -1.2f);
        }
        _stampedSources.RemoveWhere(c => c.IsDestroyed);
    }
}

/// <summary>Marks an effect object that drops a ring into the lake's waves once, where it appears.</summary>
public sealed class RippleSource : Component
{
    public float Radius = 0.5f;
    public float Strength = 1.2f;
}
