using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Platform;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;
using Marlowick.Platform;

namespace Marlowick.Game.Tests;

/// <summary>Tests that share the process-wide engine and service locator run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}

/// <summary>
/// Boots the real game headless: fresh engine on a manual clock (1/60 s per frame), fixed seed,
/// a temporary data folder, the real content, and a capture of the debug log.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public GameTestHost(int seed = 12345, DateTime? localStart = null, string? dataDir = null, bool boot = true,
        Func<string, PlatformOptions>? platform = null)
    {
        // Offline unless a test asks for the game services: a guest, no cloud copy, as before they existed.
        PlatformSetup.OptionsOverride = () => platform?.Invoke(Device.PersistentDataPath)
            ?? new PlatformOptions { DataDir = Device.PersistentDataPath, Offline = true };
        Host = new HeadlessHost(seed, localStart ?? new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local));
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "marlowick-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Device.PersistentDataPath = DataDir;
        Log = new LogCapture();
        if (boot) Boot();
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public LogCapture Log { get; }

    public void Boot() => GameSetup.Boot(ContentRoot);

    /// <summary>The game's content folder as built beside the test assembly.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    public static T Service<T>() where T : class, IService =>
        AllServices.Container.Single<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not registered.");

    public GameStateMachine StateMachine =>
        (EngineObject.FindObjectOfType<GameBootstrapper>() ?? throw new InvalidOperationException("No bootstrapper."))
        .Game!._stateMachine;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 30) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Steps until the fishing loop is the active state.</summary>
    public void RunUntilFishing()
    {
        if (!RunUntil(() => StateMachine.ActiveState is GameLoopState, 10))
            throw new TimeoutException("The game did not reach the fishing loop.\n" + string.Join("\n", Log.Messages));
    }

    public void Dispose()
    {
        Log.Dispose();
        AllServices.ResetAll();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
