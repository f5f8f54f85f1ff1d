/*
 * Replaces the game's object factory with a small lake built in code and plain properties that a
 * test can read. The constructor stores the services and calls BuildLake, which creates the
 * objects and baits the hook through InitBait; the getters then hand out those same objects. Bait,
 * catch, hook scale and ripples are kept as values instead of models, and selected calls are also
 * written to Calls in order. Members the fishing loop needs no result from do nothing or return
 * null.
 */
using System.Numerics;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.Preview;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>
/// The lake rig as a lake scene lays it out (rig, anchor, bobber holder with its body, joint and float,
/// bobber model with its water collider and animation player, water trigger), with the tackle and the
/// object on the hook kept as plain state.
/// </summary>
internal sealed class FakeGameFactory : IGameFactory
{
    private readonly IPersistentDataService _data;
    private readonly IStaticDataService _catalogue;
    private readonly IAudioService _audio;

    /// <summary>
    /// The services have to be stored before BuildLake runs, because it ends in InitBait, which
    /// reads the persistent data. A new factory therefore already has one "InitBait" in Calls.
    /// </summary>
    public FakeGameFactory(IPersistentDataService data, IStaticDataService catalogue, IAudioService audio)
    {
        _data = data;
        _catalogue = catalogue;
        _audio = audio;
        BuildLake();
    }

    /// <summary>
    /// Holds only what goes through Call, in order, with the argument after a colon where there is
    /// one, as in "CatchFish:" plus the fish ID. Changes to the hook's scale or visibility are not
    /// listed here and have to be read from their properties.
    /// </summary>
    public List<string> Calls { get; } = new();
    public LevelID CurrentLevel { get; set; } = LevelID.Level_Europe_1;
    public bool BaitOnHook { get; private set; }
    public string? OnHook { get; private set; }
    /// <summary>
    /// Stays null until a scale is set while something is on the hook, and goes back to null when
    /// the catch is destroyed.
    /// </summary>
    public Vector3? OnHookScale { get; private set; }
    public float HookScale { get; private set; } = 100;
    public bool HookShown { get; private set; } = true;
    public List<Vector3> Ripples { get; } = new();

    // The championship's seats and cards (own first), as the loading state registers them.
    private readonly ChampionShipPlayerCardUI?[] _cards = new ChampionShipPlayerCardUI?[4];
    /// <summary>
    /// Index 0 is the player's own seat and 1 to 3 match the number in the method names; _cards
    /// uses the same order. An entry is null until its setter is called.
    /// </summary>
    private readonly ChampionShipPlayer?[] _players = new ChampionShipPlayer?[4];

    /// <summary>
    /// The null! initialisers of this group hold only until the constructor calls BuildLake, which
    /// assigns them all. A rebuild replaces the objects, so read them again instead of keeping old
    /// references.
    /// </summary>
    public GameObject Water { get; private set; } = null!;
    public GameObject Rig { get; private set; } = null!;
    public Transform Anchor { get; private set; } = null!;
    public Transform FloatContainer { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;
    public ConfigurableJoint Joint { get; private set; } = null!;
    public Animator BobberAnimator { get; private set; } = null!;
    public Transform HookContainer { get; private set; } = null!;
    public Transform FishContainer { get; private set; } = null!;

    /// <summary>Builds a fresh lake (after a scene change the old objects are gone).</summary>
    public void BuildLake()
    {
        Water = new GameObject("Water") { tag = ColliderBobber.WATER_TRIGGER_TAG };
        var box = Water.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // A centre at -1 with a height of 2 spans y from -2 to 0, which puts the water surface at
        // exactly y = 0. The 200 by 200 base reaches 100 units to each side.
        box.center = new Vector3(0, -1, 0);
        box.size = new Vector3(200, 2, 200);

        Rig = new GameObject("FishingMainObject");
        Rig.transform.position = new Vector3(3, 0, 0);
        Anchor = new GameObject("AnchorForFloat", Rig.transform).transform;
        var holder = new GameObject("FloatContainer", Anchor);
        FloatContainer = holder.transform;
        Body = holder.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces or gravity, so the float rests at its anchor
        // until other code releases it.
        Body.isKinematic = true;
        Joint = holder.AddComponent<ConfigurableJoint>();
        holder.AddComponent<Buoyancy>();
        holder.AddComponent<CenterMass>().centerOfMass = new Vector3(0, -0.1f, 0);
        var model = new GameObject("Bobber", FloatContainer);
        model.AddComponent<SphereCollider>().radius = 0.18f;
        model.AddComponent<ColliderBobber>();
        BobberAnimator = model.AddComponent<Animator>();
        // The hook and fish containers hang directly from the rig, not from the float, so they
        // follow the rig's transform but not the bobber's own movement.
        HookContainer = new GameObject("HookContainer", Rig.transform).transform;
        FishContainer = new GameObject("FishContainer", Rig.transform).transform;
        // Runs last and sets BaitOnHook from the current data, so a rebuilt lake is baited again
        // if baits are left. The catch, hook scale and hook visibility keep their values through a
        // rebuild.
        InitBait();
    }

    private void Call(string what) => Calls.Add(what);

    public GameObject? CreateHud() => null;
    public GameObject? CreateChampionShipHud() => null;
    public List<ISavedDataReader> SavedDataReaders { get; } = new();
    public List<ISavedData> SavedDataWriters { get; } = new();
    public void ShowUIControl() { }
    public void HideUIControl() { }
    public IAudioService GetAudioFactory() => _audio;
    public void SetCurrentLevel(LevelID level) => CurrentLevel = level;
    public LevelID GetCurrentLevel() => CurrentLevel;
    public void SetUiCamera(Camera? camera) { }
    /// <summary>
    /// Throws instead of doing nothing, so a test that reaches the map camera fails visibly.
    /// </summary>
    public void ShowMapCamera(bool isShow) => throw new NotImplementedException();
    public void Cleanup() => Call("Cleanup");
    public void CreatePreview() { }
    public void DestroyPreview() { }
    public IPreviewController? GetPreviewController() => null;
    public void FillBaitsForFish(FishID fishID, Transform container, WindowBase parentWindow) { }
    public GameObject? CreateFishLineForShop(Transform parent) => null;
    public GameObject? CreateBobberForShop(Transform parent) => null;
    public GameObject? CreateFishingRodForShop(Transform parent) => null;
    /// <summary>
    /// This setter and the five after it ignore their argument: the getters keep returning the
    /// objects made by BuildLake, whatever a caller passes in.
    /// </summary>
    public void SetAnchorForFloat(Transform? anchor) { }
    public void SetFloatContainer(Transform? container) { }
    public void SetLineContainer(Transform? container) { }
    public void SetHookContainer(Transform? container) { }
    public void SetFishContainer(Transform? container) { }
    public void SetFishingMainObject(GameObject? fishingMainObject) { }
    public void InitBobber() => Call("InitBobber");
    public void InitHook() => Call("InitHook");
    public void InitFishLine() => Call("InitFishLine");

    /// <summary>
    /// The hook is baited only if the selected bait's count is above zero: a count of 3 gives true,
    /// 0 gives false. The count itself is only read, so using up a bait is left to the caller.
    /// </summary>
    public void InitBait()
    {
        Call("InitBait");
        BaitOnHook = _data.StoredData.gameData.baitData.GetCountSelectedBait() > 0;
    }

    /// <summary>
    /// Clears the hook but not the stored count, so a later InitBait puts bait back while any
    /// remains. The caller's name goes into the log to tell apart the places that remove bait.
    /// </summary>
    public void DestroyBait(string callname)
    {
        Call("DestroyBait:" + callname);
        BaitOnHook = false;
    }

    public Transform? GetAnchorForFloat() => Anchor;
    public GameObject? GetFishingMainObject() => Rig;
    public Rigidbody? GetBobberRigidBody() => Body;

    /// <summary>
    /// Filters by CurrentLevel at the time of the call and returns a new list each time. A fish
    /// with no level list is left out instead of causing a null error.
    /// </summary>
    public List<FishStaticData> GetFishListForLevel() =>
        _catalogue.GetFishList().Where(f => f._levelsLive != null && f._levelsLive.Contains(CurrentLevel)).ToList();

    public void SetHookScaleMax() => HookScale = 100;
    public void SetHookScaleMin() => HookScale = 15;
    public void ShowHideHook(bool isShow) => HookShown = isShow;
    public bool IsBaitDestroyed() => !BaitOnHook;
    public Transform? GetFloatContainer() => FloatContainer;

    /// <summary>
    /// Switches the two containers' objects together and leaves HookShown alone, which follows only
    /// ShowHideHook.
    /// </summary>
    public void ShowHideFishingContainer(bool isShow)
    {
        FishContainer.gameObject.SetActive(isShow);
        HookContainer.gameObject.SetActive(isShow);
    }

    public void CatchBarel()
    {
        Call("CatchBarel");
        OnHook = "BarelADS";
    }

    public void DestroCatchedObject()
    {
        OnHook = null;
        OnHookScale = null;
    }

    public bool IsCatchedObjectDestroyed() => OnHook == null;

    public void CatchFish(FishStaticData fishStaticData)
    {
        Call("CatchFish:" + fishStaticData._idFish);
        OnHook = "Fish:" + fishStaticData._idFish;
    }

    /// <summary>
    /// A scale that arrives with nothing on the hook is dropped, so OnHookScale cannot describe a
    /// catch that is already gone.
    /// </summary>
    public void SetCatchedObjectScale(Vector3 scale)
    {
        if (OnHook != null) OnHookScale = scale;
    }

    public Camera? GetUiCamera() => null;
    public void SetPlayerCard1(ChampionShipPlayerCardUI? card) => _cards[1] = card;
    public void SetPlayerCard2(ChampionShipPlayerCardUI? card) => _cards[2] = card;
    public void SetPlayerCard3(ChampionShipPlayerCardUI? card) => _cards[3] = card;
    public void SetPlayerCardMySelf(ChampionShipPlayerCardUI? card) => _cards[0] = card;
    public ChampionShipPlayerCardUI? GetPLayerCard1() => _cards[1];
    public ChampionShipPlayerCardUI? GetPLayerCard2() => _cards[2];
    public ChampionShipPlayerCardUI? GetPLayerCard3() => _cards[3];
    public ChampionShipPlayerCardUI? GetPLayerCardMySelf() => _cards[0];
    public void SetPlayer1(ChampionShipPlayer? player) => _players[1] = player;
    public void SetPlayer2(ChampionShipPlayer? player) => _players[2] = player;
    public void SetPlayer3(ChampionShipPlayer? player) => _players[3] = player;
    public void SetPlayerMySelf(ChampionShipPlayer? player) => _players[0] = player;
    public ChampionShipPlayer? GetPlayer1() => _players[1];
    public ChampionShipPlayer? GetPlayer2() => _players[2];
    public ChampionShipPlayer? GetPlayer3() => _players[3];
    public ChampionShipPlayer? GetPlayerMySelf() => _players[0];

    /// <summary>
    /// Height is flattened to the water surface, so a bobber at (3, -0.2, 5) is recorded as (3, 0,
    /// 5). Returning null means the caller gets no effect object to work with.
    /// </summary>
    public GameObject? CreateRippleWaterFX(Vector3 position)
    {
        Ripples.Add(new Vector3(position.X, 0, position.Z));
        return null;
    }

    public GameObject? CreateWaterSplashFX() => null;
}
