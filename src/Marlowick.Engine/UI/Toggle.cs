using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>An on/off switch: a click flips it; the check graphic is shown while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _graphic;

    /// <summary>The check mark (or knob) shown only while the switch is on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shows a value without telling the listeners (a screen showing saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake() => UpdateGraphic();

    protected internal override void OnPointerUp(Vector2 canvasPoint, bool inside)
    {
        if (inside && IsInteractable()) isOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (_graphic != null) _graphic.enabled = _isOn;
    }
}
