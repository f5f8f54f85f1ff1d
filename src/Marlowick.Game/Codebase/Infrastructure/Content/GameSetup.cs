using System.Reflection;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Infrastructure.Content;

/// <summary>
/// A piece of the game's content (scenes, object templates, resource loaders, generated assets) that
/// registers itself with the engine before the boot. Modules are found by type and run in
/// <see cref="Order"/>, then by name.
/// </summary>
public interface IContentModule
{
    int Order => 100;
    void Register();
}

/// <summary>Prepares a fresh engine run for the game and starts it in scene "Initial".</summary>
public static class GameSetup
{
    /// <summary>The content folder shipped beside the game assembly.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Registers loaders, scenes and templates (the engine must have been reset).</summary>
    public static void RegisterContent(string? contentRoot = null)
    {
        Resources.Root = contentRoot ?? DefaultContentRoot;
        RegisterBasicLoaders();
        foreach (var module in Modules()) module.Register();
    }

    /// <summary>Registers the content and loads scene "Initial"; its entry object starts the game.</summary>
    public static void Boot(string? contentRoot = null)
    {
        // The realtime database opens later in the boot; its library gets ready meanwhile.
        Marlowick.Platform.Realtime.SqliteRealtimeDatabase.WarmUp();
        // So are the catalogue's record files, read while the content registers.
        Services.StaticData.CatalogueJson.StartReadAhead(contentRoot ?? DefaultContentRoot, Services.StaticData.StaticDataService.RecordFolders);
        AllServices.ResetAll();
        RegisterContent(contentRoot);
        Platform.PlatformSetup.Start();
        SceneManager.LoadScene(LevelTypeID.INIT);
    }

    /// <summary>
    /// True while the booted game is still on its way to its first screen: its state machine has not yet
    /// entered a state, or is in one of the states that load (the saved game, the sign-in, a lake).
    /// </summary>
    public static bool LoadingFirstScreen() =>
        EngineObject.FindObjectOfType<GameBootstrapper>() is { } bootstrapper
        && bootstrapper.Game?._stateMachine.ActiveState is null or BootstrapState or LoadStoredDataState or LoadCloudDataState
            or LoadLevelState or LoadChampionShipState;

    /// <summary>
    /// A check for the window's host: the game is loading until <see cref="LoadingFirstScreen"/> ends and then for
    /// one frame more, in which the first lake's heads-up display and windows build themselves (their first frame).
    /// </summary>
    public static Func<bool> UntilFirstScreenBuilt()
    {
        bool lastFrame = false;
        return () =>
        {
            if (LoadingFirstScreen()) return true;
            if (lastFrame) return false;
            lastFrame = true;
            return true;
        };
    }

    public static IReadOnlyList<IContentModule> Modules() =>
        typeof(GameSetup).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.IsInterface && typeof(IContentModule).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IContentModule)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Order).ThenBy(m => m.GetType().FullName, StringComparer.Ordinal)
            .ToList();

    private static void RegisterBasicLoaders()
    {
        Resources.RegisterLoader(Sprite.FromFile, ".png");
        Resources.RegisterLoader(Texture2D.FromFile, ".png");
        Resources.RegisterLoader(file => new FontAsset(Path.GetFileNameWithoutExtension(file), file), ".ttf", ".otf", ".ttc");
        Resources.RegisterLoader(ReadMaterial, ".mat.json");
    }

    private static Material ReadMaterial(string file)
    {
        var def = Services.StaticData.CatalogueJson.Read<MaterialFile>(file);
        var m = new Material(Path.GetFileName(file).Replace(".mat.json", "", StringComparison.Ordinal))
        {
            color = def.color,
            unlit = def.unlit,
            blend = def.blend,
            shader = def.shader ?? "",
            emission = def.emission,
        };
        if (!string.IsNullOrEmpty(def.texture)) m.mainTexture = Resources.Load<Texture2D>(def.texture);
        return m;
    }

    /// <summary>A material file as written; read by the same strict field reader as the catalogue.</summary>
    private sealed class MaterialFile
    {
        public Color color = Color.white;
        public bool unlit;
        public BlendMode blend;
        public string? shader;
        public Color emission = Color.black;
        public string? texture;
    }
}
