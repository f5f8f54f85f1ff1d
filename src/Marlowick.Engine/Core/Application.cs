namespace Marlowick.Engine;

public static class Application
{
    private static ApplicationState S => EngineRuntime.Current.ApplicationState;

    public static bool isPaused => S.Paused;

    /// <summary>Frames are drawn on a screen (a window host runs); headless runs draw nothing.</summary>
    public static bool hasDisplay
    {
        get => S.HasDisplay;
        set => S.HasDisplay = value;
    }
    public static bool runInBackground
    {
        get => S.RunInBackground;
        set => S.RunInBackground = value;
    }

    public static bool QuitRequested => S.QuitRequested;

    public static string persistentDataPath => Device.PersistentDataPath;

    public static void Quit() => S.QuitRequested = true;

    /// <summary>Ends the run with an exit code for the host to return (non-zero: the game could not go on).</summary>
    public static void Quit(int exitCode)
    {
        S.ExitCode = exitCode;
        S.QuitRequested = true;
    }

    public static int exitCode => S.ExitCode;

    /// <summary>Tells every component the application was paused or resumed (host: focus loss, minimising).</summary>
    public static void SetPaused(bool paused)
    {
        if (S.Paused == paused) return;
        S.Paused = paused;
        EngineRuntime.Current.World.SendApplicationPause(paused);
        EngineRuntime.Current.World.SendApplicationFocus(!paused);
    }
}

internal sealed class ApplicationState
{
    public bool Paused;
    public bool HasDisplay;
    public bool RunInBackground;
    public bool QuitRequested;
    public int ExitCode;
}

/// <summary>Named layers (the engine's 32 render layers).</summary>
public static class LayerMask
{
    private static readonly string[] Names =
    {
        "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "ShopItem", "Preview",
    };

    public static int NameToLayer(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i < 0 || name.Length == 0 ? -1 : i;
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
