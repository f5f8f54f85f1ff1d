using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>
/// Desktop play: Space presses the main button, as a click on it would, but only while the button is
/// shown, switched on and uncovered and no catch window is open.
/// </summary>
public sealed class MainButtonKeyboard : Component
{
    public MainButton? _mainButton;
    public KeyCode _key = KeyCode.Space;

    protected override void Update()
    {
        if (!Input.GetKeyDown(_key) || _mainButton == null || !_mainButton.CanBePressed()) return;
        if (IsCatchWindowOpen()) return;
        _mainButton.GetComponent<Animator>()?.SetTrigger("press");
        _mainButton._button?.onClick.Invoke();
    }

    private static bool IsCatchWindowOpen() =>
        EngineObject.FindObjectsOfType<WindowBase>().Any(w => w is CatchedFishInfoWindow or CatchedADSInfoWindow && !w.IsClosed);
}
