namespace Marlowick.Engine;

/// <summary>
/// The animation player of a model. For now it only holds the triggers fired at it until something
/// consumes them; switching it off (<see cref="Component.enabled"/>) freezes whatever it plays.
/// </summary>
public class Animator : Component
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Every trigger fired so far, in order (for hosts and tests).</summary>
    public List<string> FiredTriggers { get; } = new();

    public void SetTrigger(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        _triggers.Add(name);
        FiredTriggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether the trigger is set and not yet consumed or reset.</summary>
    public bool GetTrigger(string name) => _triggers.Contains(name);
}
