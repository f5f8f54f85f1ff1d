using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Benchmarks;

/// <summary>
/// A player for the fishing benchmarks that plays through the real buttons, one pointer press or release a
/// frame: strikes at strong nibbles with the main button, keeps what it lands and declines barrels with the
/// catch windows' own buttons, closes any other window with its close button, and casts again; with baits
/// enough for hours. Call <see cref="Act"/> once a frame, before the frame's input is read.
/// </summary>
internal sealed class BenchPlayer
{
    private const double CastPause = 2.5;
    private const double NibbleWait = 25;

    private readonly IEventBusService _bus;
    private float _shown;
    private bool _inWater = true;
    private double _since;
    private Vector2? _release;
    private double? _handSince;

    public BenchPlayer()
    {
        _bus = AllServices.Container.Single<IEventBusService>()!;
        _bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, v => _shown = v);
        _bus.SubscribeToEvent(EventID.BobberInWater, () =>
        {
            _inWater = true;
            _since = Time.timeAsDouble;
        });
        _bus.SubscribeToEvent(EventID.GetCathedFish, () => Landed++);
        // The angler's hand answers its own animation; where none shows, answer as it would, a moment later.
        _bus.SubscribeToEvent(EventID.HandFishmanStartMove, () => _handSince = Time.timeAsDouble);
        _bus.SubscribeToEvent(EventID.HandFishmanOnEnd, () => _handSince = null);
        AllServices.Container.Single<IPersistentDataService>()!.StoredData.gameData.baitData.AddBait(BaitID.Bread, 5000);
        _since = Time.timeAsDouble;
    }

    /// <summary>Fish kept through the catch window's button.</summary>
    public int Landed { get; private set; }
    /// <summary>Presses of real buttons.</summary>
    public int Presses { get; private set; }
    /// <summary>Windows that had no button to answer with and were closed in code.</summary>
    public int ClosedInCode { get; private set; }

    public static bool Fishing =>
        EngineObject.FindObjectOfType<GameBootstrapper>()?.Game?._stateMachine.ActiveState is GameLoopState;

    /// <summary>Fishing, with the loading curtain gone.</summary>
    public static bool OnLake => Fishing && EngineObject.FindObjectOfType<LoadingCurtain>() == null;

    public static int OpenWindows => EngineObject.FindObjectsOfType<WindowBase>().Count(w => !w.IsClosed);

    public static void PrepareData()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlowick-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Device.PersistentDataPath = dir;
    }

    public void Act()
    {
        if (_release is { } up)
        {
            Input.Feed.Pointer(up, false);
            _release = null;
            return;
        }
        if (_handSince is { } hand && Time.timeAsDouble > hand + 3)
        {
            _handSince = null;
            _bus.SendEvent(EventID.HandFishmanOnCenter);
            _bus.SendEvent(EventID.HandFishmanOnEnd);
        }

        var window = EngineObject.FindObjectsOfType<WindowBase>().FirstOrDefault(w => !w.IsClosed);
        if (window != null)
        {
            AnswerWindow(window);
            return;
        }

        var main = EngineObject.FindObjectOfType<MainButton>();
        if (main == null || !main.CanBePressed()) return;
        double now = Time.timeAsDouble;
        if (_inWater && (_shown >= 9 || now - _since > NibbleWait))
        {
            // A strong nibble: strike. (A bait nothing bites any more is pulled out and cast afresh.)
            Press(main._button!);
            _inWater = false;
            _shown = 0;
            _since = now;
        }
        else if (!_inWater && now - _since > CastPause)
        {
            Press(main._button!);
            _since = now;
        }
    }

    private void AnswerWindow(WindowBase window)
    {
        Button? button = window switch
        {
            CatchedFishInfoWindow fish => fish._buttonGetFish,
            CatchedADSInfoWindow barrel => barrel._buttonFree,
            _ => window.CloseButton,
        };
        if (button == null || !button.gameObject.activeInHierarchy)
        {
            window.CloseWindow();
            ClosedInCode++;
            return;
        }
        // Wait until the button is on top where it is drawn (windows may still be coming in).
        if (button.transform is not RectTransform rt) return;
        var at = EventSystem.ScreenCenterOf(rt);
        var hit = EventSystem.HitTest(at);
        if (hit == null || EventSystem.SelectableFor(hit.Value.Graphic) != button || !button.IsInteractable()) return;
        Press(button);
    }

    private void Press(Button button)
    {
        var at = EventSystem.ScreenCenterOf((RectTransform)button.transform);
        Input.Feed.Pointer(at, true);
        _release = at;
        Presses++;
    }

    public string Summary() =>
        $"fish landed {Landed}, button presses {Presses}, windows closed in code {ClosedInCode}, windows open now {OpenWindows}";
}
