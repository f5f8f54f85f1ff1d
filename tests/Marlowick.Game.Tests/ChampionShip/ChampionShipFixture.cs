/*
 * Lets a test drive ChampionShipLoopState frame by frame and check what it did, and in which
 * order, from the strings in Journal. The constructor fills the global service container, builds
 * seats and cards, and creates the loop without entering it. A test then calls Enter or
 * StartMatch, raises server messages through Network, steps frames and reads Journal or the
 * counters on the fakes. ChampionDriver passes frames to the loop only while its State is set,
 * which Enter and Exit control. Dispose empties the container again, because it is static and
 * shared between tests.
 */
using System.Collections;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Scenes;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Engine;
using Marlowick.Game.Tests.Fishing;

namespace Marlowick.Game.Tests.ChampionShip;

/// <summary>
/// The championship loop over fakes: a scripted network (the test raises the server's messages), the real
/// event bus, four seats built as the championship lake builds them with cards that stand alone, and one
/// journal in which bus sends, network requests, saves, analytics and windows appear in the order they happen.
/// </summary>
internal sealed class ChampionShipFixture : IDisposable
{
    /// <summary>
    /// The id StartMatch gives to the own player; it must differ from 11, 12 and 13, which the
    /// other three seats get.
    /// </summary>
    public const int MyId = 7;

    /// <summary>
    /// The container is emptied before anything is registered, so no service from an earlier test
    /// is left in it. The loop comes last because it takes the services, the factory with its seats
    /// and cards, and the driver.
    /// </summary>
    public ChampionShipFixture()
    {
        AllServices.ResetAll();
        Host = new HeadlessHost();
        var realBus = new EventBusService();
        // The loop, the container, the window fake and the shake fake share this wrapper and not
        // realBus, so an event sent by one of them reaches the journal as well as the real
        // subscribers.
        Bus = Recorder<IEventBusService>.Wrap(realBus, (m, a) =>
        {
            // The argument count tells the two forms of a send apart: an event alone gives
            // "bus:Name", an event with a value gives "bus:Name=value". Other bus calls leave no
            // entry.
            if (m.Name == nameof(IEventBusService.SendEvent)) Journal.Add(a.Length > 1 ? $"bus:{a[0]}={Show(a[1])}" : $"bus:{a[0]}");
        });
        AllServices.Container.RegisterSingle(Bus);
        Data = new PersistentDataService { StoredData = SaveLoadService.GetDefaultStoredData() };
        Data.StoredData.gameData.coinsData.coinsCount = 500;
        AllServices.Container.RegisterSingle<IPersistentDataService>(Data);
        Catalogue = new FixtureCatalogue();
        AllServices.Container.RegisterSingle<IStaticDataService>(Catalogue);
        Audio = new FakeAudio();
        AllServices.Container.RegisterSingle<IAudioService>(Audio);
        Network = new FakeNetwork(Journal);
        AllServices.Container.RegisterSingle<INetworkService>(Network);
        Factory = new FakeGameFactory(Data, Catalogue, Audio);
        AllServices.Container.RegisterSingle<IGameFactory>(Factory);
        AllServices.Container.RegisterSingle<IAssets>(new AssetProvider());
        Windows = new FakeWindowService(Bus);
        // The loop and the container get the recording wrapper, while the Windows property exposes
        // the fake behind it. A call made directly on Windows therefore adds no "window:" entry.
        var windows = Recorder<IWindowService>.Wrap(Windows, (m, a) =>
        {
            if (m.Name == nameof(IWindowService.Open)) Journal.Add("window:" + a[0]);
        });
        AllServices.Container.RegisterSingle(windows);
        // The coins are read when the callback runs, not when it is created, so "save:400" shows
        // the balance at that moment and proves whether a change came before or after the save.
        Save = new FakeSaveLoad(() => Journal.Add("save:" + Data.StoredData.gameData.coinsData.coinsCount));
        Log = new FakeLog();
        var log = Recorder<ILOGService>.Wrap(Log, (m, a) =>
        {
            // Only methods whose names start with LogChampionship are journalled, with the first
            // argument in brackets; later arguments are dropped, and a call without arguments
            // leaves just the name.
            if (m.Name.StartsWith("LogChampionship")) Journal.Add("log:" + m.Name + (a.Length > 0 ? "(" + a[0] + ")" : ""));
        });
        Achievements = new CountingAchievements(Journal);
        LoadLevel = new CountingLoadLevel();
        Driver = new GameObject("Bootstrapper").AddComponent<ChampionDriver>();

        Cards = new ChampionShipPlayerCardUI[4];
        Seats = new ChampionShipPlayer[4];
        // One index ties tag, card and seat together: 0 is the own player, 1 to 3 are the others.
        // The factory setters below rely on the same order.
        string[] tags = { Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG, Constants.CHAMPIONSHIP_PLAYER_1_TAG, Constants.CHAMPIONSHIP_PLAYER_2_TAG, Constants.CHAMPIONSHIP_PLAYER_3_TAG };
        for (int i = 0; i < 4; i++)
        {
            Cards[i] = BuildCard(i == 0);
            // Seats stand five units apart along x, at 4, 9, 14 and 19.
            Seats[i] = ChampionShipScene.BuildSeat(tags[i], new System.Numerics.Vector3(4 + 5 * i, 0, 0));
        }
        Factory.SetPlayerMySelf(Seats[0]);
        Factory.SetPlayer1(Seats[1]);
        Factory.SetPlayer2(Seats[2]);
        Factory.SetPlayer3(Seats[3]);
        Factory.SetPlayerCardMySelf(Cards[0]);
        Factory.SetPlayerCard1(Cards[1]);
        Factory.SetPlayerCard2(Cards[2]);
        Factory.SetPlayerCard3(Cards[3]);
        Loop = new ChampionShipLoopState(Network, Bus, windows, Factory, Driver, log, Data, Save, LoadLevel, new FakeShake(Bus), Achievements);
        // Gives the new objects one frame before the test begins. Driver.State is still null, so
        // the loop itself isn't updated.
        Step();
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so the list already exists when the
    /// recorders and fakes take hold of it.
    /// </summary>
    public List<string> Journal { get; } = new();
    public HeadlessHost Host { get; }
    public IEventBusService Bus { get; }
    public PersistentDataService Data { get; }
    public FixtureCatalogue Catalogue { get; }
    public FakeAudio Audio { get; }
    public FakeNetwork Network { get; }
    public FakeGameFactory Factory { get; }
    public FakeWindowService Windows { get; }
    public FakeSaveLoad Save { get; }
    public FakeLog Log { get; }
    public CountingAchievements Achievements { get; }
    public CountingLoadLevel LoadLevel { get; }
    public ChampionDriver Driver { get; }
    public ChampionShipPlayerCardUI[] Cards { get; }
    public ChampionShipPlayer[] Seats { get; }
    public ChampionShipLoopState Loop { get; }

    /// <summary>
    /// The balance in memory; what was saved, and when, is seen from the "save:" entries.
    /// </summary>
    public int Coins => Data.StoredData.gameData.coinsData.coinsCount;

    /// <summary>
    /// Turns an event value into stable journal text. A timer value of 30 with UseColor set becomes
    /// "30/colour", a float of 1.5 is "1.5" under any system culture, and null becomes "null".
    /// </summary>
    private static string Show(object? value) => value switch
    {
        ChampionShipTimerData t => $"{t.TimeValue}/{(t.UseColor ? "colour" : "plain")}",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "null",
    };

    /// <summary>
    /// Wires by hand the fields that the card needs. Only the card at index 0 is built as the own
    /// one.
    /// </summary>
    private static ChampionShipPlayerCardUI BuildCard(bool own)
    {
        var canvas = Marlowick.Engine.UI.UiBuild.Canvas(own ? "CardMySelf" : "Card");
        var card = canvas.gameObject.AddComponent<ChampionShipPlayerCardUI>();
        card._isMySelf = own;
        card._AddedWeightText = Label(canvas.transform, "Added");
        card._playerNameText = Label(canvas.transform, "Name");
        card._playerWeightCatchText = Label(canvas.transform, "Weight");
        return card;
    }

    /// <summary>
    /// The card fields take an AutoSetterText and not the label itself, so one is added to the
    /// label's object and pointed at that label.
    /// </summary>
    private static Marlowick.Codebase.UI.Elements.AutoSetterText Label(Transform parent, string name)
    {
        var label = Marlowick.Engine.UI.UiBuild.Text(parent, name, "", 20, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 30));
        var setter = label.gameObject.AddComponent<Marlowick.Codebase.UI.Elements.AutoSetterText>();
        setter._text = label;
        return setter;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void Enter()
    {
        // The driver gets the loop only after Enter has returned, so no frame can update a loop
        // that hasn't been entered. Exit works in the reverse order and cuts off the frames first.
        Loop.Enter();
        Driver.State = Loop;
    }

    public void Exit()
    {
        Driver.State = null;
        Loop.Exit();
    }

    /// <summary>The server's record of a player; the own one carries the own flag.</summary>
    public static ChampionShipPlayerData Record(int id, string name = "", bool mySelf = false, int bait = 1, int bobber = 1)
    {
        var r = new ChampionShipPlayerData();
        r.SetUserID(id);
        // An own record has an empty name whatever name is passed in.
        r.SetUserName(mySelf ? "" : name);
        r.SetMySelf(mySelf);
        r.SetBaitID(bait);
        r.SetBobberID(bobber);
        return r;
    }

    /// <summary>Connected with three others seated, the fish set and the match started.</summary>
    public void StartMatch(FishID fish = FishID.Carp, int bots = 2)
    {
        // Entering comes first, then the four players, the fish and the start. The two players
        // named as bots match the default bots value of 2; another value changes only the number
        // sent with the start, not who is seated.
        Enter();
        Network.Raise(n => n.AddPlayer(Record(MyId, mySelf: true)));
        Network.Raise(n => n.AddPlayer(Record(11, "Ann")));
        Network.Raise(n => n.AddPlayer(Record(12, "Bot 1")));
        Network.Raise(n => n.AddPlayer(Record(13, "Bot 2")));
        Network.Raise(n => n.SetFish((int)fish));
        Network.Raise(n => n.Start(bots));
    }

    /// <summary>
    /// Counts by prefix, so a short one can match more than meant: "net:UpdateBobber" also counts
    /// UpdateBobberUpDown entries, while "net:UpdateBobber(" does not.
    /// </summary>
    public int CountSent(string prefix) => Journal.Count(j => j.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose() => AllServices.ResetAll();
}

/// <summary>Runs the routines and passes each frame to the championship loop, as the bootstrapper does.</summary>
internal sealed class ChampionDriver : Component, ICoroutineRunner
{
    /// <summary>
    /// While this is null, Update and FixedUpdate do nothing, though the object stays in the scene
    /// and can still run coroutines.
    /// </summary>
    public ChampionShipLoopState? State { get; set; }

    protected override void Update() => State?.Update(Time.deltaTime);

    protected override void FixedUpdate() => State?.FixedUpdate();

    /// <summary>
    /// The call must go through base: without it this method would call itself without end. The
    /// same holds for StopCoroutine.
    /// </summary>
    public new Coroutine StartCoroutine(IEnumerator coroutine) => base.StartCoroutine(coroutine);

    public new void StopCoroutine(Coroutine? coroutine) => base.StopCoroutine(coroutine);
}

/// <summary>
/// Records wins only, both as a count and as a journal entry, so a test can check how often one was
/// reported and where it fell among the other steps. The remaining calls leave no trace.
/// </summary>
internal sealed class CountingAchievements : Marlowick.Codebase.Infrastructure.Services.Achievement.IAchievementService
{
    private readonly List<string> _journal;
    public CountingAchievements(List<string> journal) => _journal = journal;
    public int Wins { get; private set; }
    public void Initialize() { }
    public void ChampionShipWin()
    {
        Wins++;
        _journal.Add("achievement:win");
    }
    public void ShowLeaderBoard() { }
    public void CheckAchievement(FishID fishID, LevelID levelID, float weight) { }
    public void ResetCountTry() { }
}

/// <summary>
/// Counts returns to the saved level. Nothing goes into the journal, so the count shows that a load
/// happened but not its place in the order.
/// </summary>
internal sealed class CountingLoadLevel : ILoadLevelService
{
    public int SavedLevelLoads { get; private set; }
    public void LoadLevel(LevelID levelID) { }
    public void LoadSavedLevel() => SavedLevelLoads++;
}

/// <summary>The game server as a test plays it: requests are written to the journal, messages are raised by hand.</summary>
internal sealed class FakeNetwork : INetworkService
{
    private readonly List<string> _journal;
    public FakeNetwork(List<string> journal) => _journal = journal;

    public int Connects { get; private set; }
    public int Disconnects { get; private set; }

    public event Action? OnNetworkConnectionLost;
    public event Action? OnNetworkError;
    public event Action<int>? OnUserLeaveChampionShip;
    public event Action<int>? OnSetFishForChampionShip;
    public event Action<int>? OnTimerUpdate;
    public event Action<int, bool>? OnUserUpOrDownBoober;
    public event Action<int>? OnStartChampionShip;
    public event Action<int, int>? OnUserBooberUpdate;
    public event Action<int, int>? OnUserBaitUpdate;
    public event Action<float, float>? OnMySelfBobberAnchorMoved;
    public event Action<int, float, float>? OnBobberAnchorMoved;
    public event Action<float, float>? OnMySelfBobberTorque;
    public event Action<int, float, float>? OnBobberTorque;
    public event Action<int, float>? OnMySelfNibble;
    public event Action<int, int, float>? OnNibble;
    public event Action<int, float, float>? OnNibbleCatch;
    public event Action<int>? OnNibbleFinish;
    public event Action<ChampionShipWinnerData>? OnChampionShipFinish;
    public event Action<ChampionShipPlayerData>? OnAddOrUpdatePlayerInfo;

    /// <summary>
    /// Samples three of the events: it is true as long as one of them has a handler, and false once
    /// all three have been released.
    /// </summary>
    public bool HasListeners => OnAddOrUpdatePlayerInfo != null || OnChampionShipFinish != null || OnStartChampionShip != null;

    /// <summary>
    /// Does nothing, because messages reach the loop only when a test raises them.
    /// </summary>
    public void FixedUpdate() { }
    /// <summary>
    /// Only records the request. No event follows by itself, so the test must raise the answer,
    /// such as AddPlayer, Lost or Error.
    /// </summary>
    public void Connect()
    {
        Connects++;
        _journal.Add("net:Connect");
    }
    public void Disconnect()
    {
        Disconnects++;
        _journal.Add("net:Disconnect");
    }
    public void UpdateBobber(int bobberID) => _journal.Add($"net:UpdateBobber({bobberID})");
    /// <summary>
    /// The weight is written with a point in any culture, so 1.5 gives "net:NibbleCatch(1.5)";
    /// paramPercent isn't recorded.
    /// </summary>
    public void NibbleCatch(float fishWeight, float paramPercent) => _journal.Add($"net:NibbleCatch({fishWeight.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
    public void UpdateBait(int baitID) => _journal.Add($"net:UpdateBait({baitID})");
    public void SendDataEndNibble() => _journal.Add("net:SendDataEndNibble");
    public void UpdateBobberUpDown(bool isUp) => _journal.Add($"net:UpdateBobberUpDown({isUp})");

    /// <summary>The server's messages, raised as the network service raises them (inside the physics step in the game).</summary>
    public void Raise(Action<FakeNetwork> message) => message(this);

    /// <summary>
    /// This and the methods below raise one event each. Handlers run before the call returns, so
    /// their effects can be checked at once without a frame, and with no subscriber the call does
    /// nothing.
    /// </summary>
    public void Lost() => OnNetworkConnectionLost?.Invoke();
    public void Error() => OnNetworkError?.Invoke();
    public void Leave(int id) => OnUserLeaveChampionShip?.Invoke(id);
    public void SetFish(int fish) => OnSetFishForChampionShip?.Invoke(fish);
    public void Timer(int sec) => OnTimerUpdate?.Invoke(sec);
    public void UpDown(int id, bool up) => OnUserUpOrDownBoober?.Invoke(id, up);
    public void Start(int bots) => OnStartChampionShip?.Invoke(bots);
    public void Bobber(int id, int bobber) => OnUserBooberUpdate?.Invoke(id, bobber);
    public void Bait(int id, int bait) => OnUserBaitUpdate?.Invoke(id, bait);
    /// <summary>
    /// Messages about the own player carry no id, while their counterparts for the other seats take
    /// the player's id first.
    /// </summary>
    public void MyAnchor(float x, float z) => OnMySelfBobberAnchorMoved?.Invoke(x, z);
    public void Anchor(int id, float x, float z) => OnBobberAnchorMoved?.Invoke(id, x, z);
    public void MyTorque(float x, float z) => OnMySelfBobberTorque?.Invoke(x, z);
    public void Torque(int id, float x, float z) => OnBobberTorque?.Invoke(id, x, z);
    public void MyNibble(int value, float weight) => OnMySelfNibble?.Invoke(value, weight);
    public void Nibble(int id, int value, float weight) => OnNibble?.Invoke(id, value, weight);
    public void Catch(int id, float weight, float percent) => OnNibbleCatch?.Invoke(id, weight, percent);
    public void NibbleFinish(int id) => OnNibbleFinish?.Invoke(id);
    public void Finish(ChampionShipWinnerData data) => OnChampionShipFinish?.Invoke(data);
    public void AddPlayer(ChampionShipPlayerData data) => OnAddOrUpdatePlayerInfo?.Invoke(data);
}
