using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Play;

/// <summary>
/// Plays a script of player actions against the running game. The host calls <see cref="AfterFrame"/>
/// once after each frame it stepped (and drew); input for the next frame goes through the input feed, as
/// a player's would. The script starts once the first lake is up. It presses only what a player could:
/// a button that is hidden, switched off or covered by another window counts as missing.
/// </summary>
public sealed class PlayRunner
{
    public const int Passed = 0;
    public const int Failed = 3;
    public const double StartSeconds = 120;

    /// <summary>About 4.5 g: a firm shake.</summary>
    public static readonly Vector3 ShakeAcceleration = new(3.0f, 3.2f, -1.0f);
    public static readonly Vector3 RestAcceleration = new(0, 0, -1);

    private readonly IReadOnlyList<PlayStep> _steps;
    private readonly string _name;
    private readonly Action<string>? _screenshot;
    private readonly TextWriter _log;

    private bool _started;
    private double _startDeadline = double.NaN;
    private int _index;
    private IEnumerator<bool>? _current;
    private List<string> _openWindows = new();

    /// <param name="screenshot">Saves the frame just drawn; null on headless runs, which skip screenshots.</param>
    public PlayRunner(IReadOnlyList<PlayStep> steps, string name, Action<string>? screenshot, TextWriter log)
    {
        _steps = steps;
        _name = name;
        _screenshot = screenshot;
        _log = log;
    }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; } = Passed;

    /// <summary>The one line that says why the script failed (null while it has not).</summary>
    public string? Failure { get; private set; }

    public static bool LakeIsUp()
    {
        var state = EngineObject.FindObjectOfType<GameBootstrapper>()?.Game?._stateMachine.ActiveState;
        return state is GameLoopState or ChampionShipLoopState && EngineObject.FindObjectOfType<LoadingCurtain>() == null;
    }

    /// <summary>The game is entering or playing a championship, whose server keeps real time.</summary>
    public static bool InChampionship() =>
        EngineObject.FindObjectOfType<GameBootstrapper>()?.Game?._stateMachine.ActiveState is LoadChampionShipState or ChampionShipLoopState;

    /// <summary>Runs the script as far as it can go before the next frame.</summary>
    public void AfterFrame()
    {
        if (Finished) return;
        if (!_started)
        {
            if (double.IsNaN(_startDeadline)) _startDeadline = Time.unscaledTimeAsDouble + StartSeconds;
            if (!LakeIsUp())
            {
                if (Time.unscaledTimeAsDouble >= _startDeadline) Fail(null, $"the game did not reach a lake within {StartSeconds} s");
                return;
            }
            _started = true;
        }
        LogWindowChanges();
        while (!Finished)
        {
            if (_index >= _steps.Count)
            {
                Finished = true;
                _log.WriteLine($"play: {_name}: all {_steps.Count} actions done");
                return;
            }
            var step = _steps[_index];
            if (_current == null)
            {
                _log.WriteLine($"play: {_name}:{step.Line}: {step.Source}");
                _current = Run(step).GetEnumerator();
            }
            // Each yield waits one frame; the routine ends when the action is done.
            if (_current.MoveNext()) return;
            _current = null;
            if (!Finished) _index++;
        }
    }

    /// <summary>Says in the log which windows opened and closed since the last frame, so a run's log reads like what was seen.</summary>
    private void LogWindowChanges()
    {
        var open = OpenWindows().Select(w => w.gameObject.name).ToList();
        foreach (var name in open.Where(n => !_openWindows.Contains(n)).Distinct()) _log.WriteLine($"play: window open: {name}");
        foreach (var name in _openWindows.Where(n => !open.Contains(n)).Distinct()) _log.WriteLine($"play: window closed: {name}");
        _openWindows = open;
    }

    /// <summary>Ends a run the host had to stop (its frame limit) before the script was done.</summary>
    public void Stopped(string why)
    {
        if (!Finished) Fail(_index < _steps.Count ? _steps[_index] : null, why);
    }

    private IEnumerable<bool> Run(PlayStep step)
    {
        switch (step.Verb)
        {
            case "wait":
            {
                double end = Time.unscaledTimeAsDouble + step.Seconds;
                while (Time.unscaledTimeAsDouble < end - 1e-9) yield return true;
                break;
            }
            case "wait-until":
                foreach (var frame in WaitFor(step, () => VisibleLabels().Any(l => l.Contains(step.Text, StringComparison.Ordinal)),
                             $"no visible label contained \"{step.Text}\" within {step.Seconds} s")) yield return frame;
                if (Finished) yield break;
                break;
            case "wait-for-lake":
                // A lake change starts on the frame after the click: give it that frame.
                yield return true;
                foreach (var frame in WaitFor(step, () => LakeIsUp(),
                             $"no lake was up within {step.Seconds} s")) yield return frame;
                if (Finished) yield break;
                break;
            case "wait-for-window":
                foreach (var frame in WaitFor(step, () => OpenWindows().Any(w => WindowMatches(w, step.Text)),
                             $"no window \"{step.Text}\" opened within {step.Seconds} s")) yield return frame;
                if (Finished) yield break;
                break;
            case "wait-for-bite":
                foreach (var frame in WaitFor(step, () => BiteShown() >= StrongBite && MainButtonPressable(),
                             $"no strong bite showed within {step.Seconds} s")) yield return frame;
                if (Finished) yield break;
                break;
            case "fish-until":
            {
                double end = Time.unscaledTimeAsDouble + step.Seconds;
                double nextPress = double.NegativeInfinity;
                double quietSince = Time.unscaledTimeAsDouble;
                int lastShown = -1;
                while (!OpenWindows().Any(w => WindowMatches(w, step.Text)))
                {
                    if (Time.unscaledTimeAsDouble >= end - 1e-9)
                    {
                        Fail(step, $"no window \"{step.Text}\" opened within {step.Seconds} s of fishing");
                        yield break;
                    }
                    var main = EngineObject.FindObjectOfType<MainButton>();
                    // Nothing nibbles at all in the championship: the fish does not take this bait, so try the next one.
                    // (The gauge at rest may show its lowest step: a nibble is a change of the reading.)
                    var baitButton = InChampionship() ? FindButton("BaitButton").Button as Button : null;
                    int shown = BiteShown();
                    if (baitButton == null || shown != lastShown || main == null || ShowsCast(main)) quietSince = Time.unscaledTimeAsDouble;
                    lastShown = shown;
                    if (baitButton != null && Time.unscaledTimeAsDouble - quietSince >= BaitTrySeconds && Time.unscaledTimeAsDouble >= nextPress)
                    {
                        quietSince = Time.unscaledTimeAsDouble;
                        nextPress = Time.unscaledTimeAsDouble + PressGapSeconds;
                        foreach (var frame in NextChampionshipBait(baitButton)) yield return frame;
                        continue;
                    }
                    Button? press = null;
                    if (Time.unscaledTimeAsDouble >= nextPress)
                    {
                        // A bonus barrel is declined, as by an angler who fishes on rather than watch its video.
                        var barrel = OpenWindows().OfType<CatchedADSInfoWindow>().FirstOrDefault();
                        if (barrel?._buttonFree is { } decline)
                        {
                            press = Pressable(decline) ? decline : null;
                            if (press != null) _log.WriteLine("play: declining the barrel");
                        }
                        else if (main?._button != null && main.CanBePressed() && (ShowsCast(main) || shown >= StrongBite))
                        {
                            press = main._button;
                            _log.WriteLine(ShowsCast(main) ? "play: tap to cast" : $"play: strike at a bite of {shown}");
                        }
                    }
                    if (press == null)
                    {
                        yield return true;
                        continue;
                    }
                    // A strike or a cast, as a player taps them; the game takes no second tap at once.
                    nextPress = Time.unscaledTimeAsDouble + PressGapSeconds;
                    foreach (var frame in Tap(press)) yield return frame;
                }
                break;
            }
            case "click":
            {
                var (button, why) = FindButton(step.Text);
                if (button == null && Codebase.UI.Shop.ShopBoxButtonEvent.ScreenPointOfCompartment(step.Text) is { } spot)
                {
                    // A compartment of the tackle box, tapped where it shows; it acts once its highlight is over.
                    Input.Feed.Pointer(spot, true);
                    yield return true;
                    Input.Feed.Pointer(spot, false);
                    double settled = Time.timeAsDouble + Codebase.UI.Shop.ShopBoxButton.BounceSeconds + 0.1;
                    while (Time.timeAsDouble < settled) yield return true;
                    yield return true;
                    break;
                }
                if (button == null)
                {
                    Fail(step, why);
                    yield break;
                }
                var at = EventSystem.ScreenCenterOf((RectTransform)button.transform);
                Input.Feed.Pointer(at, true);
                yield return true;
                Input.Feed.Pointer(at, false);
                yield return true;
                // One more frame, so that a window the click opened has set itself up before the next action looks.
                yield return true;
                break;
            }
            case "press":
                Input.Feed.PressKey(step.Key);
                yield return true;
                yield return true;
                break;
            case "shake":
                Input.Feed.Acceleration = ShakeAcceleration;
                yield return true;
                Input.Feed.Acceleration = RestAcceleration;
                yield return true;
                break;
            case "expect":
                if (!VisibleLabels().Any(l => l.Contains(step.Text, StringComparison.Ordinal)))
                    Fail(step, $"no visible label contains \"{step.Text}\"");
                break;
            case "expect-window":
                if (!OpenWindows().Any(w => WindowMatches(w, step.Text))) Fail(step, $"no window \"{step.Text}\" is open");
                break;
            case "expect-no-window":
                if (OpenWindows().Any(w => WindowMatches(w, step.Text))) Fail(step, $"the window \"{step.Text}\" is open");
                break;
            case "screenshot":
                if (_screenshot == null)
                {
                    _log.WriteLine($"play: {_name}:{step.Line}: no window to take a screenshot of, skipped");
                }
                else
                {
                    string path = Path.GetFullPath(step.Text);
                    var folder = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                    _screenshot(path);
                }
                break;
            case "wait-for-nibble":
                foreach (var frame in WaitFor(step, () => ChampionShipNibbleToLand(),
                             $"no championship nibble strong enough to land came within {step.Seconds} s")) yield return frame;
                if (Finished) yield break;
                break;
        }
    }

    /// <summary>A championship match runs, the own bobber is in the water and its last nibble would land the fish.</summary>
    public static bool ChampionShipNibbleToLand() =>
        ChampionShipNibbleToLand(EngineObject.FindObjectOfType<GameBootstrapper>()?.Game?._stateMachine.ActiveState as ChampionShipLoopState,
            Codebase.Infrastructure.Services.AllServices.Container.Single<Codebase.Infrastructure.Factory.IGameFactory>()?.GetPlayerMySelf());

    public static bool ChampionShipNibbleToLand(ChampionShipLoopState? loop, Codebase.ChampionShip.ChampionShipPlayer? me) =>
        loop is { IsTournireStarted: true, IsBobberUp: false } && me != null && !me.isFishOnHook()
        && me.GetForceNibble() > Codebase.ChampionShip.ChampionShipPlayer.CatchForce;

    /// <summary>Frames until <paramref name="done"/> holds; past the step's limit the script fails with <paramref name="why"/>.</summary>
    private IEnumerable<bool> WaitFor(PlayStep step, Func<bool> done, string why)
    {
        double end = Time.unscaledTimeAsDouble + step.Seconds;
        while (!done())
        {
            if (Time.unscaledTimeAsDouble >= end - 1e-9)
            {
                Fail(step, why);
                yield break;
            }
            yield return true;
        }
    }

    private void Fail(PlayStep? step, string why)
    {
        string where = step == null ? _name : $"{_name}:{step.Line}: {step.Source}";
        Failure = $"{where}: {why} | windows: {Quoted(OpenWindows().Select(w => w.gameObject.name))} | labels: {Quoted(VisibleLabels().Take(60))}";
        ExitCode = Failed;
        Finished = true;
    }

    private static string Quoted(IEnumerable<string> items)
    {
        var list = items.Select(s => "\"" + s.Replace("\n", " ", StringComparison.Ordinal) + "\"").ToList();
        return list.Count == 0 ? "none" : string.Join(", ", list);
    }

    // ------------------------------------------------------------------ what a player sees

    /// <summary>The gauge reading (of twelve) at which a strike lands: the game counts it a strong bite.</summary>
    public const int StrongBite = 9;

    /// <summary>The lake's main button takes no second press within two seconds: a fishing player waits a little longer.</summary>
    public const double PressGapSeconds = 2.2;

    /// <summary>In the championship a fish that takes the bait nibbles within about 13 s of the cast: longer quiet means the wrong bait.</summary>
    public const double BaitTrySeconds = 15;

    /// <summary>Opens the championship's bait picker and takes the bait after the one in use (the first after the last).</summary>
    private IEnumerable<bool> NextChampionshipBait(Button baitButton)
    {
        foreach (var frame in Tap(baitButton)) yield return frame;
        double end = Time.unscaledTimeAsDouble + 3;
        ChampionShipSelectBaitWindow? picker;
        while ((picker = OpenWindows().OfType<ChampionShipSelectBaitWindow>().FirstOrDefault()) == null || picker.Items.Count == 0)
        {
            if (Time.unscaledTimeAsDouble >= end) yield break;
            yield return true;
        }
        int current = picker.Items.ToList().FindIndex(i => i.IsSelected);
        var next = picker.Items[(current + 1) % picker.Items.Count];
        _log.WriteLine($"play: nothing nibbles for {BaitTrySeconds} s: trying the bait {next.GetBaitID()}");
        // The list may still be coming in: wait until the item can be pressed where it shows.
        while (next._button == null || !Pressable(next._button))
        {
            if (Time.unscaledTimeAsDouble >= end) yield break;
            yield return true;
        }
        foreach (var frame in Tap(next._button)) yield return frame;
    }

    private static IEnumerable<bool> Tap(Selectable button)
    {
        var at = EventSystem.ScreenCenterOf((RectTransform)button.transform);
        Input.Feed.Pointer(at, true);
        yield return true;
        Input.Feed.Pointer(at, false);
        yield return true;
    }

    /// <summary>The bite gauge over the main button as a player reads it: 0 while it shows nothing, else 1 to 12.</summary>
    public static int BiteShown()
    {
        int shown = 0;
        foreach (var bar in EngineObject.FindObjectsOfType<ProgressBar>())
        {
            if (!bar.isActiveAndEnabled || bar._progressBarImage is not { } image || !image.isActiveAndEnabled) continue;
            if (!OnActiveCanvas(image.rectTransform) || image.GroupAlpha() <= 0.05f) continue;
            shown = Math.Max(shown, bar._currentValue + 1);
        }
        return shown;
    }

    /// <summary>Shown, switched on and on top where it is drawn.</summary>
    private static bool Pressable(Selectable button)
    {
        if (!button.gameObject.activeInHierarchy || !button.IsInteractable() || button.transform is not RectTransform rt || !OnActiveCanvas(rt)) return false;
        var hit = EventSystem.HitTest(EventSystem.ScreenCenterOf(rt));
        return hit != null && EventSystem.SelectableFor(hit.Value.Graphic) == button;
    }

    private static bool MainButtonPressable() => EngineObject.FindObjectOfType<MainButton>()?.CanBePressed() == true;

    /// <summary>The main button shows the cast picture: the rig is out of the water (or a fish is to be taken off).</summary>
    private static bool ShowsCast(MainButton main) =>
        main._nextSprite != null && main._buttonImage != null && main._buttonImage.sprite == main._nextSprite;

    /// <summary>Names match ignoring case and a leading underscore (a field's name or its object's).</summary>
    public static bool NameMatches(string objectName, string wanted) =>
        string.Equals(objectName.TrimStart('_'), wanted.TrimStart('_'), StringComparison.OrdinalIgnoreCase);

    public static List<WindowBase> OpenWindows() =>
        EngineObject.FindObjectsOfType<WindowBase>().Where(w => !w.IsClosed && w.gameObject.activeInHierarchy).ToList();

    /// <summary>The window is the one named, or one of several names separated by <c>|</c>.</summary>
    private static bool WindowMatches(WindowBase w, string names) =>
        names.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Any(name =>
            NameMatches(w.gameObject.name, name) || NameMatches(w.GetType().Name, name) || NameMatches(w.gameObject.name, name + "Window"));

    /// <summary>The texts of the labels a player can see now, in the game's language.</summary>
    public static List<string> VisibleLabels() =>
        EngineObject.FindObjectsOfType<TextLabel>()
            .Where(l => l.isActiveAndEnabled && l.text.Length > 0 && l.color.a > 0.05f && l.GroupAlpha() > 0.05f && OnActiveCanvas(l.rectTransform))
            .Select(l => l.text.Trim())
            .Where(t => t.Length > 0)
            .ToList();

    private static bool OnActiveCanvas(RectTransform rt) => rt.Canvas is { } c && c.isActiveAndEnabled;

    /// <summary>The button a player would press for <paramref name="target"/>: by object name, else by its label.</summary>
    public static (Selectable? Button, string Why) FindButton(string target)
    {
        // Switches and drop-down lists are clicked like buttons.
        var all = EngineObject.FindObjectsOfType<Selectable>().Where(s => s is Button or Toggle or Dropdown).ToList();
        var named = all.Where(b => NameMatches(b.gameObject.name, target)).ToList();
        if (named.Count == 0)
            named = all.Where(b => b.GetComponentsInChildren<TextLabel>().Any(l => l.isActiveAndEnabled && string.Equals(l.text.Trim(), target, StringComparison.Ordinal))).ToList();
        if (named.Count == 0)
            named = all.Where(b => b.GetComponentsInChildren<TextLabel>().Any(l => l.isActiveAndEnabled && string.Equals(l.text.Trim(), target, StringComparison.OrdinalIgnoreCase))).ToList();
        if (named.Count == 0) return (null, $"no visible button named or labelled \"{target}\"");

        string why = $"the button \"{target}\" is hidden";
        foreach (var b in named)
        {
            if (!b.gameObject.activeInHierarchy || b.transform is not RectTransform rt || !OnActiveCanvas(rt)) continue;
            if (!b.IsInteractable())
            {
                why = $"the button \"{target}\" is switched off";
                continue;
            }
            var hit = EventSystem.HitTest(EventSystem.ScreenCenterOf(rt));
            var owner = hit == null ? null : EventSystem.SelectableFor(hit.Value.Graphic);
            if (owner == b) return (b, "");
            why = $"the button \"{target}\" is covered by \"{(hit == null ? "nothing that takes the pointer" : hit.Value.Graphic.gameObject.name)}\""
                + (hit?.Graphic.GetComponentInParent<WindowBase>() is { } over ? $" of \"{over.gameObject.name}\"" : "");
        }
        return (null, why);
    }
}
