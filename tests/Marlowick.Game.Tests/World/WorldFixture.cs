/*
 * Builds the world that the scene and factory tests run in: a real game factory over fake
 * services, with small templates in place of the game's models. The constructor registers the
 * templates, points the catalogue at their names and puts the factory into the shared service
 * container. From there a test either calls BuildRig to get a rig without loading a scene, or
 * StartOnEmptyScene and FishingLoop to run the real loading. The rig properties search below Rig,
 * so they need BuildRig first.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Scenes;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Preview;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.FishPrview;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Game.Tests.Framework;

namespace Marlowick.Game.Tests.World;

/// <summary>A saved-data reader on a heads-up display.</summary>
internal sealed class ReaderWidget : Component, ISavedDataReader
{
    /// <summary>
    /// Counts calls so that a test can tell a display that was loaded once from one that was missed
    /// or loaded twice.
    /// </summary>
    public int Loads;
    public void LoadData(Marlowick.Codebase.Data.StoredData data) => Loads++;
}

/// <summary>A heads-up widget that reads and writes saved data.</summary>
internal sealed class ReaderWriterWidget : Component, ISavedData
{
    /// <summary>
    /// Both methods are empty because this widget only has to be found as a reader and a writer;
    /// nothing is counted or stored.
    /// </summary>
    public void LoadData(Marlowick.Codebase.Data.StoredData data) { }
    public void UpdateData(Marlowick.Codebase.Data.StoredData data) { }
}

/// <summary>
/// Gives the preview template a controller component that can be found and called without showing
/// anything.
/// </summary>
internal sealed class PreviewStub : Component, IPreviewController
{
    public void ShowFish(FishID fishID) { }
    public void ShowFishLine(FishLineID fishLineID) { }
    public void ShowBobber(BobberID bobberID) { }
    public void ShowBait(BaitID baitID) { }
    public void ShowFishingRod(FishingRodID fishingRodID) { }
    public void ShowHook(HookID hookID) { }
}

/// <summary>
/// The real game factory over the fake services: the fixture catalogue with small tackle, fish, barrel,
/// heads-up and preview templates of our own, the real rig template, and a fake audio service.
/// </summary>
internal sealed class WorldFixture : FakeServicesFixture
{
    /// <summary>
    /// The base constructor runs first and supplies the windows, data, catalogue and bus used
    /// below. Templates and catalogue entries are filled in before the factory is created over
    /// them.
    /// </summary>
    public WorldFixture(int seed = 12345) : base(seed)
    {
        Audio = new FakeAudio();
        Assets = new AssetProvider();
        new RigTemplates().Register();
        RegisterTemplates();
        // These values are template names, so each "T." name must match one registered in
        // RegisterTemplates. The ripple and the splash use the real templates from RigTemplates.
        Prefabs = new PrefabStaticData
        {
            HudPrefab = "T.Hud", ChampionShipHudPrefab = "T.ChampionHud", PreviewPrefab = "T.Preview", FishPreviewBaitItem = "T.BaitItem",
            BarelPrefab = "T.Barrel", RippleFXPrefab = RigTemplates.RIPPLE_TEMPLATE, WaterSplashFXPrefab = RigTemplates.SPLASH_TEMPLATE,
        };
        Catalogue.Prefabs = Prefabs;
        Factory = new GameFactory(Assets, AllServices.Container, Windows, Data, Catalogue, new Codebase.Infrastructure.Services.Randomizer.RandomService(),
            Audio, Bus, new FakeLog());
        // Code that asks the container for IGameFactory now gets the same instance that the tests
        // hold.
        AllServices.Container.RegisterSingle<IGameFactory>(Factory);
    }

    public FakeAudio Audio { get; }
    public AssetProvider Assets { get; }
    public PrefabStaticData Prefabs { get; }
    public GameFactory Factory { get; }

    /// <summary>
    /// Stays null until BuildRig runs. Loading a lake scene does not set it, so the node properties
    /// below cannot be used on a scene's own rig.
    /// </summary>
    public GameObject Rig { get; private set; } = null!;
    /// <summary>
    /// Each read searches the rig again instead of caching, so the answer follows the current Rig.
    /// </summary>
    public Transform Anchor => Node(Constants.ANCHOR_FOR_FLOAT_TAG);
    public Transform FloatContainer => Node(Constants.FLOAT_CONTAINER_TAG);
    public Transform LineContainer => Node(Constants.LINE_CONTAINER_TAG);
    public Transform HookContainer => Node(Constants.HOOK_CONTAINER_TAG);
    public Transform FishContainer => Node(Constants.FISH_CONTAINER_TAG);
    /// <summary>
    /// Found by name under the hook container, unlike the nodes above, which are found by tag.
    /// </summary>
    public Transform HookMount => HookContainer.Find(GameFactory.HOOK_MOUNT_NAME)!;

    /// <summary>Where the test bobber's line is tied, above the bobber's centre.</summary>
    public static readonly Vector3 BobberTop = new(0, 0.3f, 0);

    /// <summary>
    /// Registers the templates first as build actions by name, then writes those names into the
    /// catalogue entries the factory reads.
    /// </summary>
    private void RegisterTemplates()
    {
        Templates.Register("T.Bobber", root =>
        {
            root.AddComponent<MeshRenderer>();
            // AddComponent returns the pivot component, and its transform is that of the new
            // child. The tie point therefore sits 0.3 units above the bobber's root.
            new GameObject("Top", root.transform).AddComponent<FloatPivotPoint>().transform.localPosition = BobberTop;
        });
        Templates.Register("T.Hook", root => root.AddComponent<MeshRenderer>());
        // The line template is an empty object; nothing is added to it here.
        Templates.Register("T.Line", root => { });
        Templates.Register("T.Bait", root => root.AddComponent<MeshRenderer>());
        Templates.Register("T.Fish", root => root.AddComponent<MeshRenderer>());
        Templates.Register("T.Barrel", root => root.AddComponent<MeshRenderer>());
        // Both displays come from one builder and differ only in the writer widget, which the
        // championship display lacks.
        Templates.Register("T.Hud", root => BuildHud(root, withWriter: true));
        Templates.Register("T.ChampionHud", root => BuildHud(root, withWriter: false));
        Templates.Register("T.Preview", root => new GameObject("Controller", root.transform).AddComponent<PreviewStub>());
        Templates.Register("T.BaitItem", root => root.AddComponent<FishPreviewBaitItem>());
        Templates.Register("T.ShopModel", root => new GameObject("Part", root.transform).AddComponent<MeshRenderer>());

        // Only this bobber, Hook1 and FishingRod1 are given templates here, whereas all lines,
        // baits and fish are filled in by loops. A test that picks another bobber, hook or rod
        // must set its entry itself.
        Catalogue.Bobbers[BobberID.Barrel]._prefab = "T.Bobber";
        Catalogue.Bobbers[BobberID.Barrel]._prefabForShop = "T.ShopModel";
        Catalogue.Bobbers[BobberID.Barrel]._scaleForShop = 2.5f;
        Catalogue.Bobbers[BobberID.Barrel]._rotationInShopBox = new Vector3(0, 90, 0);
        Catalogue.Hooks[HookID.Hook1]._prefab = "T.Hook";
        foreach (var line in Catalogue.Lines.Values)
        {
            line._prefab = "T.Line";
            line._prefabForShop = "T.ShopModel";
            line._scaleForShop = 1.5f;
            line._rotationInShopBox = new Vector3(30, 0, 0);
        }
        // Created once and captured by the generator, so loading "Test/LineMaterial" hands back
        // this same instance and not a new one.
        var material = new Material("Line");
        Catalogue.Lines[FishLineID.Fishline1]._fishlineColor = new Color(0.9f, 0.2f, 0.1f);
        Catalogue.Lines[FishLineID.Fishline1]._material = "Test/LineMaterial";
        Resources.RegisterGenerated("Test/LineMaterial", () => material);
        Catalogue.Rods[FishingRodID.FishingRod1]._prefabFolded = "T.ShopModel";
        Catalogue.Rods[FishingRodID.FishingRod1]._scaleForShop = 3f;
        foreach (var bait in Catalogue.Baits.Values) bait._prefab = "T.Bait";
        foreach (var fish in Catalogue.Fishes.Values) fish._fishObject = "T.Fish";
    }

    /// <summary>
    /// Puts one or two saved-data widgets and two window buttons on a canvas. The reader is present
    /// in both displays, the writer only on request.
    /// </summary>
    private static void BuildHud(GameObject root, bool withWriter)
    {
        var canvas = UiBuild.Canvas("Canvas", parent: root.transform);
        canvas.gameObject.AddComponent<ReaderWidget>();
        if (withWriter) canvas.gameObject.AddComponent<ReaderWriterWidget>();
        var shop = UiBuild.Button(canvas.transform, "Shop", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.white);
        shop.gameObject.AddComponent<OpenWindowButton>().WindowId = Codebase.StaticData.Windows.WindowId.Shop;
        var hidden = UiBuild.Button(canvas.transform, "Trophy", new Vector2(0.2f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.white);
        hidden.gameObject.AddComponent<OpenWindowButton>().WindowId = Codebase.StaticData.Windows.WindowId.Trophy;
        // Leaves the display with one inactive button, which a search over active objects alone
        // would miss.
        hidden.gameObject.SetActive(false);
    }

    /// <summary>A lake rig from the real template, its nodes handed to the factory as the lake loading does.</summary>
    public void BuildRig(Vector3? at = null)
    {
        // Rig is assigned before the factory calls because Anchor and the containers are looked up
        // beneath it.
        Rig = Templates.Get(RigTemplates.RIG_TEMPLATE).Instantiate();
        // Without an argument the rig stands at (4, 0, 0).
        Rig.transform.position = at ?? new Vector3(4, 0, 0);
        Factory.SetFishingMainObject(Rig);
        Factory.SetAnchorForFloat(Anchor);
        Factory.SetFishContainer(FishContainer);
        Factory.SetFloatContainer(FloatContainer);
        Factory.SetHookContainer(HookContainer);
        Factory.SetLineContainer(LineContainer);
    }

    /// <summary>
    /// Registers the lake scenes and loads an empty start scene; returns the routine runner that stands in for
    /// the bootstrapper and outlives the scene loads.
    /// </summary>
    public TestRunner StartOnEmptyScene()
    {
        // Registration only makes the lakes loadable by name; the scene that is actually loaded
        // here is the empty one.
        new LakeScenes().Register();
        SceneManager.Register("Start", _ => { });
        SceneManager.LoadScene("Start");
        // The runner is made after the scene load, which would otherwise clear it away, and is
        // then marked to survive later loads.
        var runner = new GameObject("Runner").AddComponent<TestRunner>();
        EngineObject.DontDestroyOnLoad(runner);
        return runner;
    }

    /// <summary>The fishing loop in this world, with fakes for the services the world does not hold.</summary>
    public GameLoopState FishingLoop(ICoroutineRunner runner, IGameFactory? factory = null, IWindowService? windows = null) =>
        new(factory ?? Factory, windows ?? Windows, Bus, Data, new FakeSaveLoad(), new FakeLoadLevel(), Catalogue, new FakeLog(),
            new FakeAds(), runner, Audio, new FakeShake(Bus), new FakeAchievements());

    /// <summary>
    /// Inactive nodes are included. Single throws when the rig has no node with the tag or more
    /// than one, so a broken template shows up at once.
    /// </summary>
    private Transform Node(string tag) =>
        Rig.GetComponentsInChildren<Transform>(true).Single(t => t.gameObject.tag == tag);

    /// <summary>Live children of a holder once the frame's destruction has run.</summary>
    public List<GameObject> LiveChildren(Transform holder) =>
        holder.Children.Select(c => c.gameObject).Where(g => g != null && !g.IsDestroyPending).ToList();
}
