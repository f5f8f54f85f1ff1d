/*
 * Pins down the contract of EventBusService: which EventID values exist, which of them carry a
 * payload and of what type, and how subscribing, unsubscribing and sending behave. Tests subscribe
 * handlers that append to a shared call list, send an event, then compare that list and the
 * captured log with what is expected. Misuse falls into two groups: an identifier used with the
 * wrong kind of call is logged as a warning, while a handler or value of the wrong type throws
 * InvalidCastException. Payload types are known only at run time in the table-driven tests, so
 * those reach generic helpers through reflection.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Framework;

/// <summary>
/// xUnit builds a new instance for each test case, so the bus, the log capture and the call list
/// start empty and no subscription leaks from one case to the next.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class EventBusTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly EventBusService _bus = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Delegates made from the same Listener and method compare equal, while those of two Listeners
    /// differ even when the names match. The unsubscribe test relies on both facts.
    /// </summary>
    private sealed class Listener
    {
        private readonly List<string> _calls;
        private readonly string _name;
        public Listener(List<string> calls, string name) => (_calls, _name) = (calls, name);
        public void On() => _calls.Add(_name);
        public void OnFloat(float v) => _calls.Add($"{_name}={v}");
    }

    /// <summary>
    /// Position gives the number: the entry at index i belongs to EventID i + 1, so "JoystickMove"
    /// at index 4 is 5. An entry inserted in the middle shifts every later one.
    /// </summary>
    private static readonly string[] Names =
    {
        "TimeUpdate", "Vibration", "ChangedSoundVolume", "ChangeLocalization", "JoystickMove", "UpdateShopButton", "ChangeBait",
        "ShopItemShow", "ShopItemHide", "CoinsUpdate", "ShopBoxOpen", "ShopBoxClosed", "ChangeBobber", "ChangeFishLine", "ChangeHook",
        "ChangeFishingRod", "ProgressBarUpdate", "MainButtonPulseStart", "MainButtonPulseStop", "MainButtonClick",
        "MainButtonSetImageFisherman", "MainButtonSetImageNext", "OpenedWindowWithSopGame", "ClosedWindowWithStopGame",
        "ShowNoBaitMessage", "ShowExtraButton", "HideExtraButton", "HandFishmanStartMove", "HandFishmanOnCenter", "HandFishmanOnEnd",
        "FreeFish", "GetCathedFish", "ShowBonusBait", "ShowSadokFull", "ShowAddCoins", "BobberInWater", "DontWantSeeADS", "SeeADSBarel",
        "ChangeBaitCount", "DonateWindowOpened", "DonateWindowClosed", "AdsHideBanner", "AdsShowBanner", "AdsLoadBanner",
        "AdsNotAvailable", "ShowWait", "CloseWait", "AdsRewarded", "AdsShowReward", "ChangedNotification", "InviteToChampionship",
        "CheckGameChallengeComplete", "InterstitialAdsShowed", "ShowInterstitialAD", "ChampionShipExit", "ChampionShipConnectOk",
        "ChampionShipSelectBait", "ChampionShipSelectBobber", "ChampionShipTimerUpdate", "ChampionShipSendInvite",
        "ChampionShipSetFish", "ChampionShipButtonsVisible", "ChampionShipCloseFishInformationWindow",
        "ChampionShipShowHideMessageChangeBait", "ChampionShipSelectBaitWindowOpened", "ChampionShipSelectBobberWindowOpened",
        "ChampionShipShowConfetti", "CloseTrophyWindow", "RippleWater", "BobberOutWater", "ShowWarningMessageFishingLineBreak",
        "ShowWarningMessageNoBaitOnHook", "HideWarningMessage",
    };

    [Fact]
    public void There_are_73_identifiers_numbered_from_1_with_their_established_names()
    {
        // ToString on an undefined enum value returns its digits, so a gap in the numbering shows
        // up as a mismatch such as "12" against a name. The count below catches members outside 1
        // to 73.
        Assert.Equal(Names, Enumerable.Range(1, 73).Select(i => ((EventID)i).ToString()));
        Assert.Equal(73, Enum.GetValues<EventID>().Length);
        // Zero is the default of an enum, so an EventID left unset must not pass for a real event.
        Assert.False(Enum.IsDefined((EventID)0));
    }

    /// <summary>
    /// One row for each of the fourteen payload identifiers, with a sample value of exactly the
    /// declared type. A new payload identifier needs a row here as well as its number in the test
    /// below.
    /// </summary>
    public static TheoryData<EventID, Type, object?> Payloads => new()
    {
        { EventID.TimeUpdate, typeof(int), 42 },
        { EventID.JoystickMove, typeof(Vector2), new Vector2(0.5f, -1) },
        { EventID.UpdateShopButton, typeof(ShopKindItem), ShopKindItem.HOOK },
        { EventID.ProgressBarUpdate, typeof(float), 0.25f },
        { EventID.AdsRewarded, typeof(RewardForID), RewardForID.DONATE },
        { EventID.AdsShowReward, typeof(RewardForID), RewardForID.BAREL },
        { EventID.InviteToChampionship, typeof(string), "Ann" },
        { EventID.InterstitialAdsShowed, typeof(int), 1 },
        { EventID.ChampionShipSelectBait, typeof(BaitID), BaitID.Worm },
        { EventID.ChampionShipSelectBobber, typeof(BobberID), BobberID.Anakonda },
        { EventID.ChampionShipTimerUpdate, typeof(ChampionShipTimerData), new ChampionShipTimerData(30, true) },
        { EventID.ChampionShipSetFish, typeof(FishID), FishID.Carp },
        { EventID.ChampionShipButtonsVisible, typeof(bool), true },
        { EventID.ChampionShipShowHideMessageChangeBait, typeof(bool), false },
    };

    [Fact]
    public void Exactly_fourteen_identifiers_carry_a_payload()
    {
        Assert.Equal(new[] { 1, 5, 6, 17, 48, 49, 51, 53, 57, 58, 59, 61, 62, 64 },
            EventBusService.PayloadTypes.Keys.Select(k => (int)k).Order());
        // The remaining identifiers are plain: 73 - 14 = 59.
        Assert.Equal(59, Enum.GetValues<EventID>().Count(id => !EventBusService.PayloadTypes.ContainsKey(id)));
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Each_payload_identifier_delivers_its_value_to_a_handler_of_its_type(EventID id, Type type, object? value)
    {
        Assert.Equal(type, EventBusService.PayloadTypes[id]);
        // The type argument is only known from the row, so the generic helper is closed over it by
        // reflection. The helper is private, hence the NonPublic flag; without it GetMethod
        // returns null.
        var got = (List<object?>)typeof(EventBusTests).GetMethod(nameof(SubscribeAndSend), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(type).Invoke(this, new[] { id, value })!;
        Assert.Equal(new[] { value, value }, got);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Subscribes two separate handlers, so a correct send yields the value twice. T has to be the
    /// exact payload type of the identifier, or subscribing throws before anything is sent.
    /// </summary>
    private List<object?> SubscribeAndSend<T>(EventID id, object? value)
    {
        var got = new List<object?>();
        _bus.SubscribeToEvent<T>(id, v => got.Add(v));
        _bus.SubscribeToEvent<T>(id, v => got.Add(v));
        _bus.SendEvent(id, value);
        return got;
    }

    /// <summary>
    /// Each row holds a label for the failure message, the refused call and the exact log text. The
    /// wording depends on the overload: a plain unsubscribe logs "FROM EVENT", one with a payload
    /// logs "TO EVENT". Undefined identifiers appear as numbers, and 74 is the first one past the
    /// end.
    /// </summary>
    public static TheoryData<string, Action<EventBusService>, string> Refusals => new()
    {
        { "plain subscribe to a payload id", b => b.SubscribeToEvent(EventID.JoystickMove, () => { }), "SUBSCRIBE TO EVENT NOT IMPLEMENTED:JoystickMove" },
        { "payload subscribe to a plain id", b => b.SubscribeToEvent<int>(EventID.Vibration, _ => { }), "SUBSCRIBE TO EVENT NOT IMPLEMENTED:Vibration" },
        { "plain unsubscribe from a payload id", b => b.UnsubscribeFromEvent(EventID.TimeUpdate, () => { }), "UNSUBSCRIBE FROM EVENT NOT IMPLEMENTED:TimeUpdate" },
        { "payload unsubscribe from a plain id", b => b.UnsubscribeFromEvent<int>(EventID.CoinsUpdate, _ => { }), "UNSUBSCRIBE TO EVENT NOT IMPLEMENTED:CoinsUpdate" },
        { "plain send of a payload id", b => b.SendEvent(EventID.TimeUpdate), "SEND EVENT NOT IMPLEMENTED:TimeUpdate" },
        { "payload send of a plain id", b => b.SendEvent(EventID.Vibration, 1), "SEND EVENT NOT IMPLEMENTED:Vibration" },
        { "number below the range", b => b.SendEvent((EventID)0), "SEND EVENT NOT IMPLEMENTED:0" },
        { "number above the range", b => b.SubscribeToEvent((EventID)74, () => { }), "SUBSCRIBE TO EVENT NOT IMPLEMENTED:74" },
        { "negative number", b => b.SendEvent((EventID)(-3), "x"), "SEND EVENT NOT IMPLEMENTED:-3" },
        { "negative unsubscribe", b => b.UnsubscribeFromEvent<string>((EventID)(-1), _ => { }), "UNSUBSCRIBE TO EVENT NOT IMPLEMENTED:-1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_identifier_the_operation_does_not_handle_logs_one_warning_and_changes_nothing(string what, Action<EventBusService> call, string warning)
    {
        // These live handlers sit on identifiers that the refused calls use, so a send that was
        // wrongly delivered shows in the call list and a wrong removal shows in the counts.
        _bus.SubscribeToEvent(EventID.Vibration, () => _calls.Add("vibration"));
        _bus.SubscribeToEvent(EventID.CoinsUpdate, () => _calls.Add("coins"));
        _bus.SubscribeToEvent<int>(EventID.TimeUpdate, v => _calls.Add($"time={v}"));
        var before = Subscriptions(_bus);

        call(_bus);

        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal(warning, entry.Message);
        // Nothing subscribed, unsubscribed or delivered by the refused call.
        string after = Subscriptions(_bus);
        Assert.True(before == after, $"{what}: the handlers changed from {before} to {after}");
        Assert.Empty(_calls);
    }

    /// <summary>How many handlers each identifier holds, plain and with a payload.</summary>
    private static string Subscriptions(EventBusService bus)
    {
        // A missing list counts as -1 and an empty one as 0, so even creating a list for a refused
        // identifier would be reported as a change.
        static IEnumerable<int> Counts(object? lists) =>
            ((System.Collections.IEnumerable)lists!).Cast<System.Collections.ICollection?>().Select(l => l?.Count ?? -1);
        // The lists are private and looked up by name; renaming _plain or _payload in the bus
        // makes GetField return null, and this helper then throws.
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var plain = Counts(typeof(EventBusService).GetField("_plain", flags)!.GetValue(bus));
        var payload = Counts(typeof(EventBusService).GetField("_payload", flags)!.GetValue(bus));
        return string.Join(",", plain) + " | " + string.Join(",", payload);
    }

    [Fact]
    public void A_plain_handler_refused_by_a_payload_identifier_is_never_called()
    {
        _bus.SubscribeToEvent(EventID.JoystickMove, () => _calls.Add("called"));
        // Sent both with and without a value, since the refused handler must not be reachable
        // through either overload.
        _bus.SendEvent(EventID.JoystickMove, new Vector2(1, 1));
        _bus.SendEvent(EventID.JoystickMove);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Sending_to_nobody_is_silent_even_with_a_value_that_would_not_fit()
    {
        _bus.SendEvent(EventID.TimeUpdate, 5);
        // With no subscriber the value's type is not checked. The same mismatch throws once a
        // handler exists, as the wrong-type test shows.
        _bus.SendEvent(EventID.TimeUpdate, "not an int");
        _bus.SendEvent(EventID.ShopBoxOpen);
        _bus.SendEvent(EventID.BobberOutWater);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_a_double_subscription_runs_twice()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        _bus.SubscribeToEvent(EventID.CoinsUpdate, a.On);
        _bus.SubscribeToEvent(EventID.CoinsUpdate, b.On);
        _bus.SubscribeToEvent(EventID.CoinsUpdate, a.On);
        // A null handler adds no entry and raises no error, so the send below makes three calls,
        // not four.
        _bus.SubscribeToEvent(EventID.CoinsUpdate, null!);
        _bus.SendEvent(EventID.CoinsUpdate);
        Assert.Equal(new[] { "a", "b", "a" }, _calls);
    }

    [Fact]
    public void Unsubscribing_with_a_newly_built_handler_removes_the_last_equal_entry_only()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        _bus.SubscribeToEvent(EventID.CoinsUpdate, a.On);
        _bus.SubscribeToEvent(EventID.CoinsUpdate, b.On);
        _bus.SubscribeToEvent(EventID.CoinsUpdate, a.On);
        // The new delegate is a different object but equal by target and method. Of a, b, a the
        // last entry goes, leaving a, b; removing the first would have left b, a.
        _bus.UnsubscribeFromEvent(EventID.CoinsUpdate, new Action(a.On));
        _bus.UnsubscribeFromEvent(EventID.CoinsUpdate, new Listener(_calls, "a").On); // another object: not in the list
        _bus.SendEvent(EventID.CoinsUpdate);
        Assert.Equal(new[] { "a", "b" }, _calls);

        // The same rule for payload handlers: two equal entries, one removal, and one call
        // remains.
        _bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, a.OnFloat);
        _bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, a.OnFloat);
        _bus.UnsubscribeFromEvent<float>(EventID.ProgressBarUpdate, a.OnFloat);
        _calls.Clear();
        _bus.SendEvent(EventID.ProgressBarUpdate, 0.5f);
        Assert.Equal(new[] { "a=0.5" }, _calls);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_send_delivers_to_the_list_as_it_stood_when_the_send_began()
    {
        var late = new Listener(_calls, "late");
        // Declared before it is built because the first handler captures the variable; it is
        // assigned before any send, so the handler sees the finished delegate.
        Action? second = null;
        // Runs in both sends. The second time, the handler it unsubscribes is already gone, so
        // removing an absent entry must do nothing.
        Action first = () =>
        {
            _calls.Add("first");
            _bus.UnsubscribeFromEvent(EventID.RippleWater, second!);
            _bus.SubscribeToEvent(EventID.RippleWater, late.On);
        };
        // The handler needs to name itself to unsubscribe, so the variable must exist before the
        // lambda that captures it.
        Action self = null!;
        self = () =>
        {
            _calls.Add("self");
            _bus.UnsubscribeFromEvent(EventID.RippleWater, self);
        };
        second = () => _calls.Add("second");
        _bus.SubscribeToEvent(EventID.RippleWater, self);
        _bus.SubscribeToEvent(EventID.RippleWater, first);
        _bus.SubscribeToEvent(EventID.RippleWater, second);

        // During this send the list loses "self" and "second" and gains "late", yet "second" still
        // runs and "late" does not. A loop over the live list would skip or add calls, or fail
        // because the list changed.
        _bus.SendEvent(EventID.RippleWater);
        Assert.Equal(new[] { "self", "first", "second" }, _calls);

        // Now without the two removed handlers, with the one added; the second copy added during this send waits.
        _calls.Clear();
        _bus.SendEvent(EventID.RippleWater);
        Assert.Equal(new[] { "first", "late" }, _calls);
    }

    [Fact]
    public void A_handler_may_send_and_the_nested_send_is_delivered_at_once()
    {
        _bus.SubscribeToEvent(EventID.MainButtonClick, () =>
        {
            _calls.Add("click:before");
            _bus.SendEvent(EventID.ProgressBarUpdate, 1f);
            _calls.Add("click:after");
        });
        _bus.SubscribeToEvent(EventID.MainButtonClick, () => _calls.Add("click:second"));
        _bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, v => _calls.Add($"progress={v}"));
        _bus.SendEvent(EventID.MainButtonClick);
        // The nested event finishes between the two halves of the first click handler, and only
        // then does the second click handler run. Queued delivery would put "progress=1" last.
        Assert.Equal(new[] { "click:before", "progress=1", "click:after", "click:second" }, _calls);
    }

    [Fact]
    public void A_failing_handler_ends_the_send_and_its_own_failure_reaches_the_sender()
    {
        _bus.SubscribeToEvent(EventID.FreeFish, () => _calls.Add("one"));
        _bus.SubscribeToEvent(EventID.FreeFish, () => throw new InvalidOperationException("plain"));
        _bus.SubscribeToEvent(EventID.FreeFish, () => _calls.Add("never"));
        // Assert.Throws accepts only the exact type, so the handler's exception has to arrive
        // unwrapped. "one" stays in the list because it ran before the failure; nothing is undone.
        Assert.Equal("plain", Assert.Throws<InvalidOperationException>(() => _bus.SendEvent(EventID.FreeFish)).Message);

        _bus.SubscribeToEvent<bool>(EventID.ChampionShipButtonsVisible, _ => throw new ArgumentException("payload"));
        _bus.SubscribeToEvent<bool>(EventID.ChampionShipButtonsVisible, _ => _calls.Add("never"));
        Assert.Equal("payload", Assert.Throws<ArgumentException>(() => _bus.SendEvent(EventID.ChampionShipButtonsVisible, true)).Message);
        Assert.Equal(new[] { "one" }, _calls);
    }

    /// <summary>
    /// Values must match the type exactly, without numeric conversion: 1 is a boxed int and 1.0 a
    /// boxed double, and neither is accepted as a float. One enum doesn't stand in for another, and
    /// null is refused for int and float.
    /// </summary>
    public static TheoryData<EventID, object?> WrongPayloads => new()
    {
        { EventID.ProgressBarUpdate, 1 },
        { EventID.ProgressBarUpdate, 1.0 },
        { EventID.ProgressBarUpdate, null },
        { EventID.TimeUpdate, null },
        { EventID.TimeUpdate, "5" },
        { EventID.ChampionShipSetFish, BaitID.Worm },
        { EventID.InviteToChampionship, 7 },
        { EventID.ChampionShipTimerUpdate, "00:30" },
    };

    [Theory]
    [MemberData(nameof(WrongPayloads))]
    public void A_value_of_the_wrong_type_fails_before_any_handler_runs(EventID id, object? value)
    {
        bool called = false;
        var type = EventBusService.PayloadTypes[id];
        // A handler has to be subscribed first, because a send to nobody accepts any value without
        // complaint.
        typeof(EventBusTests).GetMethod(nameof(SubscribeFlag), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(type).Invoke(this, new object?[] { id, new Action(() => called = true) });
        // For null into an int or float, a bare unboxing cast would throw NullReferenceException,
        // so the bus has to report InvalidCastException itself to satisfy this.
        Assert.Throws<InvalidCastException>(() => _bus.SendEvent(id, value));
        Assert.False(called);
    }

    /// <summary>
    /// Drops the value and runs the flag, which lets the calling test stay free of the payload
    /// type.
    /// </summary>
    private void SubscribeFlag<T>(EventID id, Action flag) => _bus.SubscribeToEvent<T>(id, _ => flag());

    [Fact]
    public void An_empty_value_passes_for_the_text_and_timer_payloads()
    {
        var got = new List<object?>();
        _bus.SubscribeToEvent<string>(EventID.InviteToChampionship, v => got.Add(v));
        _bus.SubscribeToEvent<ChampionShipTimerData>(EventID.ChampionShipTimerUpdate, v => got.Add(v));
        // Both payload types can hold null, so it's delivered as an ordinary value, unlike null
        // for the int and float identifiers.
        _bus.SendEvent(EventID.InviteToChampionship, null);
        _bus.SendEvent(EventID.ChampionShipTimerUpdate, null);
        Assert.Equal(new object?[] { null, null }, got);
    }

    [Fact]
    public void A_handler_of_the_wrong_type_is_a_cast_error_and_an_empty_one_is_ignored()
    {
        Assert.Throws<InvalidCastException>(() => _bus.SubscribeToEvent<int>(EventID.ProgressBarUpdate, _ => { }));
        // Delegate variance would let an Action<object> serve as an Action<string>, so this
        // demands a stricter rule: the type argument must be the declared payload type itself.
        Assert.Throws<InvalidCastException>(() => _bus.SubscribeToEvent<object>(EventID.InviteToChampionship, _ => { }));
        _bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, null!);
        _bus.UnsubscribeFromEvent<float>(EventID.ProgressBarUpdate, null!);
        _bus.UnsubscribeFromEvent(EventID.CoinsUpdate, null!);
        // Proves the null subscription left no entry: with a handler in the list, this text would
        // throw instead of passing silently.
        _bus.SendEvent(EventID.ProgressBarUpdate, "ignored: nobody listens");
        Assert.Empty(_log.Entries);
    }
}
