using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>Fits a panel to the screen's safe area (notches, rounded corners) by its anchors.</summary>
public sealed class UISafeAreaSetter
{
    private readonly Canvas? _canvas;
    private readonly RectTransform? _panelSafeArea;
    private Rect _currentSafeArea;
    private ScreenOrientation _currentOrientation = ScreenOrientation.AutoRotation;

    public UISafeAreaSetter(Canvas? canvas, RectTransform? panelSafeArea)
    {
        _canvas = canvas;
        _panelSafeArea = panelSafeArea;
    }

    public void ApplySafeArea()
    {
        if (_panelSafeArea == null) return;
        var area = Screen.safeArea;
        var pixels = _canvas != null ? _canvas.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        float w = pixels.width, h = pixels.height;
        _panelSafeArea.anchorMin = new System.Numerics.Vector2(area.x / w, area.y / h);
        _panelSafeArea.anchorMax = new System.Numerics.Vector2((area.x + area.width) / w, (area.y + area.height) / h);
        _currentOrientation = Screen.orientation;
        _currentSafeArea = area;
    }

    /// <summary>Fits the panel again when the screen turned or its safe area changed.</summary>
    public void UpdateSafeArea()
    {
        if (Screen.orientation != _currentOrientation || Screen.safeArea != _currentSafeArea) ApplySafeArea();
    }
}
