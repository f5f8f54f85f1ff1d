using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>A list of listeners without arguments, as interface events keep them.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>A list of listeners taking one value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }
}

/// <summary>Something in the interface that reacts to the pointer (buttons, toggles, sliders, joysticks).</summary>
public abstract class Selectable : Component
{
    public bool interactable { get; set; } = true;
    /// <summary>The graphic tinted while pressed; the object's own graphic by default.</summary>
    public Graphic? targetGraphic { get; set; }
    public bool IsPressed { get; internal set; }

    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    protected internal virtual void OnPointerDown(Vector2 canvasPoint) { }
    protected internal virtual void OnPointerUp(Vector2 canvasPoint, bool inside) { }
    protected internal virtual void OnDrag(Vector2 canvasPoint) { }
}

public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    protected internal override void OnPointerUp(Vector2 canvasPoint, bool inside)
    {
        if (inside && IsInteractable()) onClick.Invoke();
    }
}
