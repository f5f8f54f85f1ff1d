using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>Keeps a panel of a scene or template (not a window) inside the safe area.</summary>
public sealed class SafeAreaSetter : Component
{
    public Canvas? _canvas;
    public RectTransform? _panelSafeArea;
    private UISafeAreaSetter? _uiSafeAreaSetter;
    private bool _applied;

    protected override void Awake() => _uiSafeAreaSetter = new UISafeAreaSetter(_canvas, _panelSafeArea);

    protected override void OnEnable()
    {
        if (_applied) return;
        _applied = true;
        _uiSafeAreaSetter?.ApplySafeArea();
    }

    protected override void Update() => _uiSafeAreaSetter?.UpdateSafeArea();
}
