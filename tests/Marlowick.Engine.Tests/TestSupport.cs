using System.Collections;

// The engine state is process-wide, like a real engine's: cases run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Marlowick.Engine.Tests;

/// <summary>A shared journal that recording components and routines write to.</summary>
public sealed class Journal
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public void Add(string line) => _lines.Add(line);
    public void Clear() => _lines.Clear();

    /// <summary>Lines with the given prefix, prefix removed.</summary>
    public List<string> Of(string prefix) =>
        _lines.Where(l => l.StartsWith(prefix + ":", StringComparison.Ordinal)).Select(l => l[(prefix.Length + 1)..]).ToList();
}

/// <summary>Writes every lifecycle call as "name:Call" to its journal.</summary>
public class Recorder : Component
{
    public Journal? Journal;
    public string Label = "";
    public Action<Recorder>? OnAwake;

    /// <summary>Sees calls made before a journal could be wired (Awake inside AddComponent).</summary>
    public static Action<string, string>? Hook;

    private void Write(string call) => Journal?.Add($"{(Label.Length > 0 ? Label : gameObject.name)}:{call}");

    protected internal override void Awake()
    {
        Write("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void Start() => Write("Start");
    protected internal override void Update() => Write("Update");
    protected internal override void FixedUpdate() => Write("FixedUpdate");
    protected internal override void LateUpdate() => Write("LateUpdate");
    protected internal override void OnDestroy() => Write("OnDestroy");
}

/// <summary>A bare component for routines and lookups.</summary>
public sealed class Host : Component
{
}

public sealed class Marker : Component
{
    public int Value;
}

public static class Routines
{
    public static IEnumerator Steps(Journal j, string name, params object?[] waits)
    {
        j.Add($"{name}:begin");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            j.Add($"{name}:after{i}@{Time.frameCount}");
        }
        j.Add($"{name}:end");
    }
}
