/*
 * Supplies recording substitutes for the services around the fishing loop, so a test can drive the
 * loop and then read what it asked for. The event bus links them: RecordingEventBus notes each
 * send and passes it to a real bus, while the window and shake fakes send their events through the
 * bus they are given. Most other fakes keep a list or a counter, or do nothing. LoopDriver is an
 * engine component that hands frames to the loop and runs its coroutines.
 */
using System.Collections;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.ShakeDetector;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>The real bus, with every send and subscription written down in order.</summary>
internal sealed class RecordingEventBus : IEventBusService
{
    private readonly EventBusService _bus = new();

    /// <summary>
    /// A null payload can mean either a send without a parameter or one whose parameter was null.
    /// Frame is the engine's frame count at the send, so two entries with the same number happened
    /// in the same frame.
    /// </summary>
    public List<(EventID Id, object? Payload, int Frame)> Sent { get; } = new();
    public List<EventID> Subscribed { get; } = new();
    public List<EventID> Unsubscribed { get; } = new();

    public void SubscribeToEvent(EventID eventID, Action action)
    {
        Subscribed.Add(eventID);
        _bus.SubscribeToEvent(eventID, action);
    }

    public void UnsubscribeFromEvent(EventID eventID, Action action)
    {
        Unsubscribed.Add(eventID);
        _bus.UnsubscribeFromEvent(eventID, action);
    }

    public void SendEvent(EventID eventID)
    {
        // Recorded before it is passed on, so when a handler sends another event in response, the
        // list still shows the cause ahead of its effect.
        Sent.Add((eventID, null, Time.frameCount));
        _bus.SendEvent(eventID);
    }

    public void SendEvent(EventID eventID, object? param)
    {
        Sent.Add((eventID, param, Time.frameCount));
        _bus.SendEvent(eventID, param);
    }

    public void SubscribeToEvent<T>(EventID eventID, Action<T> action)
    {
        // Typed and plain subscriptions share one list, so the list shows the event but not the
        // kind of handler.
        Subscribed.Add(eventID);
        _bus.SubscribeToEvent(eventID, action);
    }

    public void UnsubscribeFromEvent<T>(EventID eventID, Action<T> action)
    {
        Unsubscribed.Add(eventID);
        _bus.UnsubscribeFromEvent(eventID, action);
    }

    public int Count(EventID id) => Sent.Count(s => s.Id == id);
    /// <summary>
    /// Take mark from Sent.Count before the step under test: with a mark of 5 the first five sends
    /// are skipped and only later ones are counted.
    /// </summary>
    public int CountSince(int mark, EventID id) => Sent.Skip(mark).Count(s => s.Id == id);
}

/// <summary>
/// Opens windows as the window framework does for the two catch windows: they stop the game while open.
/// Other windows are only written down.
/// </summary>
internal sealed class FakeWindowService : IWindowService
{
    private readonly IEventBusService _bus;

    public FakeWindowService(IEventBusService bus) => _bus = bus;

    public List<WindowId> Opened { get; } = new();
    public WindowId? OpenCatchWindow { get; private set; }

    public void Open(WindowId windowId)
    {
        Opened.Add(windowId);
        if (windowId is WindowId.CatchedFishInfoWindow or WindowId.CatchedAdsInfoWindow)
        {
            // Set before the event goes out, so a handler reacting to the stop already sees which
            // window is open.
            OpenCatchWindow = windowId;
            _bus.SendEvent(EventID.OpenedWindowWithSopGame);
        }
    }

    /// <summary>The player's answer: the window sends its event, then closes (which saves and resumes play).</summary>
    public void Answer(EventID answer)
    {
        // The answer is sent while OpenCatchWindow is still set, and the closing event only after
        // it is cleared. Nothing checks that a window is open, so the test has to make sure of
        // that.
        _bus.SendEvent(answer);
        OpenCatchWindow = null;
        _bus.SendEvent(EventID.ClosedWindowWithStopGame);
    }
}

/// <summary>Stands in for the save service: counts the saves and tells the test of each.</summary>
internal sealed class FakeSaveLoad : ISaveLoadService
{
    private readonly Action? _onSave;

    public FakeSaveLoad(Action? onSave = null) => _onSave = onSave;

    public int Saves { get; private set; }
    /// <summary>
    /// Returns default data whatever was saved before, because a save here is only counted and no
    /// data is kept.
    /// </summary>
    public StoredData LoadStoredData() => SaveLoadService.GetDefaultStoredData();

    public void SaveStoredData()
    {
        // Counted before the callback runs, so code inside the callback sees a number that
        // includes the current save.
        Saves++;
        _onSave?.Invoke();
    }
}

/// <summary>
/// Only the methods that add to Events leave a trace; a test cannot tell whether one of the empty
/// ones was called.
/// </summary>
internal sealed class FakeLog : ILOGService
{
    public List<string> Events { get; } = new();
    public void LogMessage(string msg) => Events.Add(msg);
    public void LogFirstCatchFish() => Events.Add("first_fish_catched");
    public void LogAdsDontWantSee() => Events.Add("barel_ads_dont_want_see");
    public void LogReviewInAppStart() { }
    public void LogInviteFriendSendInvite() { }
    public void LogInviteAmberhold() { }
    public void LogChampionshipStartWithBots(int countBots) { }
    public void LogChampionshipWin() { }
    public void LogChampionshipLost() { }
    public void LogChampionshipFinish() { }
    public void LogChampionshipError() { }
    public void LogChampionshipConnectionLost() { }
    public void LogUseAccelerometer() => Events.Add("use_accelerometer");
    public void LogBarelAdsSowed() { }
    public void LogStartGameFromNotification() => Events.Add("start_game_from_notification");
    public void LogDonateShowed() { }
}

internal sealed class FakeAds : IIronSourceAdsService
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// A bool joined to a string is written with a capital, so the entries read "pause:True" and
    /// "pause:False".
    /// </summary>
    public void SetPause(bool isPaused) => Calls.Add("pause:" + isPaused);
    public void LoadInterstitial() => Calls.Add("interstitial");
}

internal sealed class FakeAudio : IAudioService
{
    public List<SoundID> Played { get; } = new();
    public int StopAll { get; private set; }
    public List<LevelID> Backgrounds { get; } = new();
    public void CreateAudioServiceRoot() { }
    public void PlaySound(SoundID soundID) => Played.Add(soundID);
    public void StopAllSound() => StopAll++;
    public void StopSound(SoundID soundID) { }
    public void PlayLevelBackgroundSound(LevelID level) => Backgrounds.Add(level);
}

/// <summary>A shake detector that strikes on the frame it is armed for.</summary>
internal sealed class FakeShake : IShakeDetectorService
{
    private readonly IEventBusService _bus;
    public FakeShake(IEventBusService bus) => _bus = bus;
    /// <summary>
    /// Counts every Update, including those that send nothing, so a test can see whether the loop
    /// polls the detector at all.
    /// </summary>
    public int Checks { get; private set; }
    public bool ShakeNextFrame { get; set; }

    public void Update()
    {
        Checks++;
        if (!ShakeNextFrame) return;
        // Cleared before the click is sent, so one arming gives one strike, and a handler that
        // arms it again during the click takes effect on the next Update.
        ShakeNextFrame = false;
        _bus.SendEvent(EventID.MainButtonClick);
    }
}

internal sealed class FakeAchievements : IAchievementService
{
    public List<(FishID Fish, LevelID Level, float Weight)> Checks { get; } = new();
    public int ResetTries { get; private set; }
    public int LeaderboardShows { get; private set; }
    public void Initialize() { }
    public void ChampionShipWin() { }
    public void ShowLeaderBoard() => LeaderboardShows++;
    public void CheckAchievement(FishID fishID, LevelID levelID, float weight) => Checks.Add((fishID, levelID, weight));
    public void ResetCountTry() => ResetTries++;
}

/// <summary>
/// Level requests are swallowed, so the current level and scene stay as the test set them.
/// </summary>
internal sealed class FakeLoadLevel : ILoadLevelService
{
    public void LoadLevel(LevelID levelID) { }
    public void LoadSavedLevel() { }
}

/// <summary>Stands in for the bootstrapper: runs the routines and passes each frame to the loop.</summary>
internal sealed class LoopDriver : Component, ICoroutineRunner
{
    /// <summary>
    /// While this is null, frames pass without reaching the loop, so a test can build everything
    /// first and attach the loop once it has been entered.
    /// </summary>
    public GameLoopState? State { get; set; }

    /// <summary>
    /// Keeps the driver alive through a scene change, which would otherwise destroy it and stop the
    /// loop's updates.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(this);

    protected override void Update() => State?.Update(Time.deltaTime);

    /// <summary>
    /// Declared with new to offer the base class's coroutine methods through ICoroutineRunner; the
    /// routines still run on this component.
    /// </summary>
    public new Coroutine StartCoroutine(IEnumerator coroutine) => base.StartCoroutine(coroutine);

    public new void StopCoroutine(Coroutine? coroutine) => base.StopCoroutine(coroutine);
}
