namespace Marlowick.Engine;

/// <summary>Where sound goes: the host sets one; without it the game is silent.</summary>
public interface IAudioBackend
{
    /// <summary>Opens the output device; false when none opens (the game then runs silent).</summary>
    bool Start();

    /// <summary>Called once per frame after the engine step.</summary>
    void Update();

    void Stop();
}

public static class AudioBackend
{
    public static IAudioBackend? Current { get; set; }
}
