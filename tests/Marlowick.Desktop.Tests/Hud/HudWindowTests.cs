/*
 * Drives the game in a window through the frame callback of Program.RunWindow, feeding it made-up
 * mouse and key input and saving screenshots on the way. Both tests are stage machines: a callback
 * does at most one step, and returning without changing the stage means "ask again next frame".
 * The long session is played by Player, whose bus subscriptions set flags that later frames read;
 * the short one without bait keeps its stage in local variables. Once the window has closed, the
 * tests check the exit code, the stage reached and the pictures, and the long session also reads
 * back the save file.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Effects;
using Marlowick.Codebase.HandFishmans;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Engine.UI;
using Marlowick.Tests.Shared;
using static Marlowick.Desktop.Tests.GameWindowChecks;

namespace Marlowick.Desktop.Tests.Hud;

/// <summary>
/// A lake played in a real window with the mouse and Space, as a player would: rest, a strong nibble, a
/// strike, the caught fish kept, the hand re-baiting, rings on the water, and a broken line. Screenshots go
/// to $MARLOWICK_SCREENSHOTS/hud (or artifacts/screens/hud); the save file is read back at the end.
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class HudWindowTests
{
    private static string ShotFolder => ScreenshotFolders.For("hud");

    /// <summary>The scripted player: one step per stage of the session, fed one frame at a time.</summary>
    private sealed class Player
    {
        /// <summary>
        /// Belongs to the test, which reads it after the run.
        /// </summary>
        private readonly Dictionary<string, string> _shots;
        /// <summary>
        /// What happened and on which frame, put into failure messages so that a stuck session
        /// shows how far it got.
        /// </summary>
        private readonly List<string> _story = new();
        private IEventBusService? _bus;
        /// <summary>
        /// Where the pointer is held down, or null when it is up. Play lets go on the next frame.
        /// </summary>
        private Vector2? _release;
        /// <summary>
        /// The current stage does not run before this moment of the unscaled clock.
        /// </summary>
        private float _waitUntil;
        /// <summary>
        /// The end of the stage's waiting time, so the time limits below do not count the wait.
        /// </summary>
        private float _stageStart;
        private int _stage;
        private float _strength;
        /// <summary>
        /// Taken from Time.time, the scaled clock, unlike the stage times. Stage 7 compares it with
        /// the same clock.
        /// </summary>
        private float _struckAt;
        /// <summary>
        /// The selection to put back after the Corn picture. While it is set, stage 9 still owes
        /// that picture.
        /// </summary>
        private BaitID? _baitBefore;
        /// <summary>
        /// Stays set once the gauge has been high, so a peak between two looks is not missed. It
        /// must be cleared before each wait for a new nibble.
        /// </summary>
        private bool _strongSeen;
        private bool _handAtHook;
        private bool _handDone;
        private bool _lineBroke;

        public Player(Dictionary<string, string> shots) => _shots = shots;

        public string Story => string.Join(" > ", _story);
        public bool Finished { get; private set; }
        public int KeptFishGrams { get; private set; }

        private void Note(string s) => _story.Add($"{s}@{Time.frameCount}");

        private void Shot(HostFrame frame, string name)
        {
            var path = Path.Combine(ShotFolder, name + ".png");
            frame.SaveScreenshot(path);
            _shots[name] = path;
            Note("shot " + name);
        }

        /// <summary>
        /// Only presses. The release follows on the next frame, so the game sees the button down on
        /// one frame and up on a later one.
        /// </summary>
        private void Click(RectTransform target)
        {
            var p = EventSystem.ScreenCenterOf(target);
            Input.Feed.Pointer(p, true);
            _release = p;
        }

        private static RectTransform MainButton() => (RectTransform)EngineObject.FindObjectOfType<MainButton>()!._button!.transform;

        /// <summary>On to the next stage, after some seconds of the game's clock (unscaled).</summary>
        private void Next(float waitSeconds = 0)
        {
            // With Next(0.5f) at second 10 the new stage first runs at 10.5, and StageSeconds
            // counts from there. Without a wait it runs on the next frame.
            _stage++;
            _waitUntil = Time.unscaledTime + waitSeconds;
            _stageStart = _waitUntil;
        }

        private float StageSeconds => Time.unscaledTime - _stageStart;

        public void OnFrame(HostFrame frame)
        {
            try
            {
                Play(frame);
            }
            catch (Exception)
            {
                // The frame the session went wrong on, to look at.
                Shot(frame, "failed-at-stage-" + _stage);
                // Rethrown as it was, with its trace, so the picture is an extra and the test
                // still fails for the real reason.
                throw;
            }
        }

        private void Play(HostFrame frame)
        {
            // Comes before the wait and the stages, so a wait set right after a click cannot hold
            // the button down. The release takes a frame of its own.
            if (_release is { } r)
            {
                Input.Feed.Pointer(r, false);
                _release = null;
                return;
            }
            if (Time.unscaledTime < _waitUntil) return;
            switch (_stage)
            {
                case 0: // the lake is up and the curtain gone
                    if (EngineObject.FindObjectOfType<MainButton>() == null || EngineObject.FindObjectOfType<LoadingCurtain>() != null) return;
                    // Needs the running game's services and a loaded lake, and runs once because
                    // the stage moves on in the same frame.
                    Prepare();
                    Note("lake");
                    Next(1f);
                    break;
                case 1: // at rest: nothing on the gauge
                    // Waits for the gauge to fall back to zero, in case something was already
                    // nibbling.
                    if (_strength > 0) return;
                    Shot(frame, "01-hud-at-rest");
                    _strongSeen = false;
                    Next();
                    break;
                case 2: // a strong nibble: the gauge climbs; wait for its steps to draw
                    if (!_strongSeen) return;
                    Note("strong nibble");
                    Next(0.5f);
                    break;
                case 3:
                    Shot(frame, "02-strong-nibble-gauge");
                    Click(MainButton());
                    // Kept for stage 7, which may not press the main button again too soon.
                    _struckAt = Time.time;
                    Note("strike (mouse)");
                    Next();
                    break;
                case 4: // the rig flies out with the fish; the window opens over it
                    if (EngineObject.FindObjectOfType<CatchedFishInfoWindow>() == null)
                    {
                        // Gives up well before the frame limit of the run, and with the story in
                        // the message.
                        if (StageSeconds > 12) throw new InvalidOperationException("No fish was landed: " + Story);
                        return;
                    }
                    Next(0.9f);
                    break;
                case 5:
                    Shot(frame, "03-caught-fish-window");
                    var window = EngineObject.FindObjectOfType<CatchedFishInfoWindow>()!;
                    // Read while the window is open, before the click that keeps the fish. A
                    // weight of 0.75 gives 750, the unit in which the save is checked at the end.
                    KeptFishGrams = (int)MathF.Round(Service<IPersistentDataService>().CatchedFishData!.GetWeight() * 1000f);
                    Click((RectTransform)window._buttonGetFish!.transform);
                    Note("keep");
                    Next(0.45f);
                    break;
                case 6:
                    Shot(frame, "04-kept-coin-flash");
                    // The next fish will be too heavy for the line.
                    var data = Service<IPersistentDataService>().StoredData.gameData;
                    // Prepare set this limit to a million so that the first fish would hold. With
                    // 1 the line gives way at the next strike, which stage 12 waits for.
                    Service<IStaticDataService>().ForFishLine(data.fishLineData.selectedFishlineID)!._maxWeight = 1;
                    Next(0.6f);
                    break;
                case 7: // the bait went with the fish: the cast brings the hand
                    // The main button takes no new press for two seconds after the strike.
                    if (Time.time < _struckAt + 2.1f) return;
                    // Cleared before the click, since the hand's events can follow from it and
                    // must not be wiped out.
                    _handAtHook = false;
                    _handDone = false;
                    Click(MainButton());
                    Note("cast (mouse)");
                    Next();
                    break;
                case 8:
                    if (!_handAtHook)
                    {
                        if (StageSeconds > 5) throw new InvalidOperationException("The hand never reached the hook: " + Story);
                        return;
                    }
                    Shot(frame, "05-hand-rebaiting");
                    // The same hand with another bait selected: it holds what the player chose.
                    var baits = Service<IPersistentDataService>().StoredData.gameData.baitData;
                    _baitBefore = baits.selectedBaitID;
                    // Corn is put in stock before it is selected, so the hand shows a bait the
                    // player has. The picture is taken in the next stage, once this change has had
                    // a frame to be drawn.
                    baits.AddBait(BaitID.Corn, 1);
                    baits.selectedBaitID = BaitID.Corn;
                    EngineObject.FindObjectOfType<HandFishman>()!.ShowSelectedBait();
                    Next();
                    break;
                case 9: // the hand is done, the rig is cast: the bobber lands and rings spread
                    // Runs on the first frame of this stage only, since the field is cleared at
                    // the end. Selection and stock go back to what they were, because the save is
                    // checked at the end for the count of the selected bait.
                    if (_baitBefore is { } before)
                    {
                        Shot(frame, "05b-hand-with-corn");
                        var selection = Service<IPersistentDataService>().StoredData.gameData.baitData;
                        selection.selectedBaitID = before;
                        selection.DictBaits!.Remove(BaitID.Corn);
                        _baitBefore = null;
                    }
                    if (!_handDone)
                    {
                        if (StageSeconds > 5) throw new InvalidOperationException("The hand never finished: " + Story);
                        return;
                    }
                    Next(0.8f);
                    break;
                case 10:
                    Shot(frame, "06-rings-on-the-water");
                    // The nibble that led to the first strike set this flag, and without clearing
                    // it the next stage would strike at once.
                    _strongSeen = false;
                    Next();
                    break;
                case 11:
                    if (!_strongSeen) return;
                    // The first strike used the mouse; this one shows that the key does the same.
                    Input.Feed.PressKey(KeyCode.Space);
                    Note("strike (space)");
                    Next();
                    break;
                case 12:
                    if (!_lineBroke)
                    {
                        if (StageSeconds > 8) throw new InvalidOperationException("The line did not break: " + Story);
                        return;
                    }
                    Next(0.5f);
                    break;
                case 13:
                    Shot(frame, "07-line-broke-warning");
                    // Set in the last stage alone, so the test can tell a session played to its
                    // end from one cut short by the frame limit.
                    Finished = true;
                    frame.Stop();
                    break;
            }
        }

        /// <summary>
        /// Sets the session up so that its course is known, then listens for the events the stages
        /// wait on. The changes are made to the running game's own objects, so they last for this
        /// run.
        /// </summary>
        private void Prepare()
        {
            _bus = Service<IEventBusService>();
            var game = Service<IPersistentDataService>().StoredData;
            // Fishing, not the ad barrel, for this session; the bite gauge on.
            game.gameData.countTryBeforeShowADS = 1000;
            game.gameSettingsData.isIndicatorBite = true;
            Service<IStaticDataService>().ForFishLine(game.gameData.fishLineData.selectedFishlineID)!._maxWeight = 1_000_000;
            _bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, v =>
            {
                _strength = v;
                // The value is also kept in _strength, which can fall again; this flag does not.
                if (v >= 12) _strongSeen = true;
            });
            _bus.SubscribeToEvent(EventID.HandFishmanOnCenter, () => _handAtHook = true);
            _bus.SubscribeToEvent(EventID.HandFishmanOnEnd, () => _handDone = true);
            _bus.SubscribeToEvent(EventID.ShowWarningMessageFishingLineBreak, () => _lineBroke = true);
        }
    }

    /// <summary>
    /// The stages run 0, 10, 1, 2, 3 and end at 4. First the warning is called up by an event and
    /// its place checked, then the main button is clicked with no bait left, and the flying zero
    /// and the hint to buy are photographed at set times after the click.
    /// </summary>
    [WindowFact]
    public void Striking_without_bait_flies_a_zero_to_the_middle_and_offers_the_shop()
    {
        var data = Directory.CreateTempSubdirectory("marlowick-hud-nobait-").FullName;
        try
        {
            var shots = new List<string>();
            // The wait is counted in frames here, not in seconds.
            int stage = 0, wait = 0;
            Vector2? release = null;
            AnimationRecords? records = null;
            // Stays 0 if stage 2 is never reached, which the range check at the end refuses.
            float fontMid = 0;
            float clickedAt = 0;
            var options = CommandLine.Parse(new[] { "--frames", "3000", "--seed", "8", "--data-dir", data });
            int code = Program.RunWindow(options, frame =>
            {
                if (release is { } r)
                {
                    Input.Feed.Pointer(r, false);
                    release = null;
                    return;
                }
                // With wait at 40, forty callbacks return and the next one runs the stage. Below
                // zero it no longer holds anything back.
                if (wait-- > 0) return;
                switch (stage)
                {
                    case 0:
                        if (EngineObject.FindObjectOfType<MainButton>() == null || EngineObject.FindObjectOfType<LoadingCurtain>() != null) return;
                        var bait = Service<IPersistentDataService>().StoredData.gameData.baitData;
                        // The count is written straight into the stock, so the event after it is
                        // sent by hand to let listeners know.
                        bait.DictBaits![bait.selectedBaitID] = 0;
                        Service<IEventBusService>().SendEvent(EventID.ChangeBaitCount);
                        records = EngineObject.FindObjectOfType<AnimationRecords>();
                        // The fish took the bait: the warning shows while the bobber rests in the water.
                        Service<IEventBusService>().SendEvent(EventID.ShowWarningMessageNoBaitOnHook);
                        stage = 10;
                        wait = 40;
                        break;
                    case 10:
                        var warning = Path.Combine(ShotFolder, "10-no-bait-warning-beside-bobber.png");
                        frame.SaveScreenshot(warning);
                        shots.Add(warning);
                        var banner = (RectTransform)EngineObject.FindObjectOfType<WarningMessageUI>()!._panel!.transform;
                        Assert.True(banner.gameObject.activeInHierarchy, "the warning is not shown");
                        var bobber = GameObject.FindWithTag(Marlowick.Codebase.Infrastructure.Constants.FLOAT_CONTAINER_TAG)!.transform.position;
                        // The bobber has a place in the world and the banner a place on the
                        // canvas. Both are turned into screen points, as they can only be compared
                        // there.
                        var at = HandFishman.WorldToScreen(Camera.main!, bobber)!.Value;
                        var box = banner.GetCanvasRect();
                        var low = banner.Canvas!.CanvasToScreen(new Vector2(box.x, box.y));
                        var high = banner.Canvas!.CanvasToScreen(new Vector2(box.x + box.width, box.y + box.height));
                        // The banner must stay clear by 30 above and below, but sideways its bare
                        // edges count. With a banner from 400 to 460, a bobber in its width at 480
                        // fails and one at 500 passes.
                        Assert.False(at.X >= low.X && at.X <= high.X && at.Y >= low.Y - 30 && at.Y <= high.Y + 30,
                            $"the warning {low}..{high} covers the bobber at {at}");
                        // Takes the warning away so that it is not in the later pictures.
                        Service<IEventBusService>().SendEvent(EventID.HideWarningMessage);
                        stage = 1;
                        wait = 10;
                        break;
                    case 1:
                        var main = (RectTransform)EngineObject.FindObjectOfType<MainButton>()!._button!.transform;
                        var p = EventSystem.ScreenCenterOf(main);
                        Input.Feed.Pointer(p, true);
                        release = p;
                        clickedAt = Time.time;
                        stage = 2;
                        break;
                    case 2: // by the game's clock
                        // Game time is used because the zero is caught in mid-flight, and a count
                        // of frames would shift with the length of a frame.
                        if (Time.time - clickedAt < 0.3f) return;
                        fontMid = records!.GetComponent<TextLabel>()!.fontSize;
                        var mid = Path.Combine(ShotFolder, "08-no-bait-zero-flying.png");
                        frame.SaveScreenshot(mid);
                        shots.Add(mid);
                        stage = 3;
                        break;
                    case 3:
                        // Counted from the click, not from the last picture, so the hint is looked
                        // for about 0.9 seconds after it.
                        if (Time.time - clickedAt < 1.2f) return;
                        var hint = Path.Combine(ShotFolder, "09-no-bait-buy-hint.png");
                        frame.SaveScreenshot(hint);
                        shots.Add(hint);
                        Assert.True(EngineObject.FindObjectOfType<MessageBuyBait>() != null, "the buy-bait hint is not shown");
                        frame.Stop();
                        // No case has this number. It marks the end, and the check after the run
                        // relies on it.
                        stage = 4;
                        break;
                }
            }, realInput: false, fixedFrameSeconds: WindowClock.FrameSeconds, drawEvery: WindowClock.DrawEvery);
            Assert.Equal(0, code);
            Assert.Equal(4, stage);
            // Both ends are allowed. The size was read 0.3 seconds after the click.
            Assert.InRange(fontMid, 50, 79);
            Assert.All(shots, AssertRealFrame);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [WindowFact]
    public void A_lake_played_with_the_mouse_and_space_shows_every_moment_of_the_heads_up_display()
    {
        var data = Directory.CreateTempSubdirectory("marlowick-hud-").FullName;
        try
        {
            var shots = new Dictionary<string, string>();
            var player = new Player(shots);
            var options = CommandLine.Parse(new[] { "--frames", "12000", "--seed", "21", "--data-dir", data });
            // Player.OnFrame is the whole script. The fixed seed and frame time keep the session
            // repeatable, and the 12000 frames are an upper limit, since the last stage stops the
            // run itself.
            int code = Program.RunWindow(options, player.OnFrame, realInput: false, fixedFrameSeconds: WindowClock.FrameSeconds, drawEvery: WindowClock.DrawEvery);
            Assert.Equal(0, code);
            Assert.True(player.Finished, "The session did not finish: " + player.Story);
            Console.WriteLine("Heads-up display screenshots: " + ShotFolder);

            foreach (var path in shots.Values) AssertRealFrame(path);
            // Stages 1 to 13 save eight pictures, 05b included. Adding or dropping one means
            // changing this number.
            Assert.Equal(8, shots.Count);

            // The window closed with the game saved: the kept fish and the two baits used are in the file.
            var saved = SaveImage.ReadStoredData(SaveImage.ReadFile(Path.Combine(data, SaveLoadService.StoredDataFileName)));
            // The last argument rounds both sides to whole numbers before comparing, so fractions
            // of a gram do not matter.
            Assert.Equal(player.KeptFishGrams, saved.gameData.fishData.DictFishes!.Values.Sum(), 0);
            // Counts the bait selected in the file, which is why stage 9 has to undo the switch to
            // Corn.
            Assert.Equal(8, saved.gameData.baitData.GetCountSelectedBait());
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
