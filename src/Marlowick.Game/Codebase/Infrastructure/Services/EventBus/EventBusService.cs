/*
 * Passes events between parts of the game by calling the subscribed handlers directly on the
 * sender's stack. The constructor gives each identifier one list, in _payload if PayloadTypes
 * names it and in _plain otherwise, so an event either carries a payload or never does. PlainList
 * and PayloadList return null for an identifier of the other kind or out of range, and the public
 * methods then log a warning and do nothing. Payload types are checked on subscribing and on
 * sending, which is what lets Invoke cast. No lock guards the lists, so calls must not overlap on
 * different threads.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.EventBus;

public interface IEventBusService : IService
{
    void SubscribeToEvent(EventID eventID, Action action);
    void UnsubscribeFromEvent(EventID eventID, Action action);
    void SendEvent(EventID eventID);
    void SendEvent(EventID eventID, object? param);
    void SubscribeToEvent<T>(EventID eventID, Action<T> action);
    void UnsubscribeFromEvent<T>(EventID eventID, Action<T> action);
}

/// <summary>
/// Synchronous event bus: one ordered handler list per identifier. A send delivers to the list as it
/// stood when the send began; handlers are equal when they call the same method on the same object.
/// </summary>
public sealed class EventBusService : IEventBusService
{
    public const string SubscribeWarning = "SUBSCRIBE TO EVENT NOT IMPLEMENTED:";
    public const string UnsubscribeWarning = "UNSUBSCRIBE FROM EVENT NOT IMPLEMENTED:";
    public const string UnsubscribePayloadWarning = "UNSUBSCRIBE TO EVENT NOT IMPLEMENTED:";
    public const string SendWarning = "SEND EVENT NOT IMPLEMENTED:";

    /// <summary>The payload type of every identifier that carries one.</summary>
    public static readonly IReadOnlyDictionary<EventID, Type> PayloadTypes = new Dictionary<EventID, Type>
    {
        [EventID.TimeUpdate] = typeof(int),
        [EventID.JoystickMove] = typeof(Vector2),
        [EventID.UpdateShopButton] = typeof(ShopKindItem),
        [EventID.ProgressBarUpdate] = typeof(float),
        [EventID.AdsRewarded] = typeof(RewardForID),
        [EventID.AdsShowReward] = typeof(RewardForID),
        [EventID.InviteToChampionship] = typeof(string),
        [EventID.InterstitialAdsShowed] = typeof(int),
        [EventID.ChampionShipSelectBait] = typeof(BaitID),
        [EventID.ChampionShipSelectBobber] = typeof(BobberID),
        [EventID.ChampionShipTimerUpdate] = typeof(ChampionShipTimerData),
        [EventID.ChampionShipSetFish] = typeof(FishID),
        [EventID.ChampionShipButtonsVisible] = typeof(bool),
        [EventID.ChampionShipShowHideMessageChangeBait] = typeof(bool),
    };

    /// <summary>
    /// The highest identifier served. An EventID above it only produces warnings, so this must grow
    /// with the enum.
    /// </summary>
    private const int Count = 73;
    /// <summary>
    /// Indexed directly by identifier, hence the extra element; slot 0 stays null in both arrays.
    /// </summary>
    private readonly List<Action>?[] _plain = new List<Action>?[Count + 1];
    private readonly List<Delegate>?[] _payload = new List<Delegate>?[Count + 1];

    // Typed calls per payload identifier: a handler's own failure reaches the sender as thrown,
    // not wrapped the way a reflective invoke would wrap it.
    private static readonly Dictionary<EventID, Action<Delegate, object?>> Invokers =
        PayloadTypes.ToDictionary(p => p.Key, p => (Action<Delegate, object?>)typeof(EventBusService)
            .GetMethod(nameof(Invoke), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(p.Value).CreateDelegate(typeof(Action<Delegate, object?>)));

    public EventBusService()
    {
        for (int id = 1; id <= Count; id++)
        {
            if (PayloadTypes.ContainsKey((EventID)id)) _payload[id] = new List<Delegate>();
            else _plain[id] = new List<Action>();
        }
    }

    /// <summary>
    /// Invokers finds this by reflection as a non-public static method and closes it over each
    /// payload type, so it must keep that form and have no overload. The null-forgiving mark lets a
    /// null reach handlers of reference types.
    /// </summary>
    private static void Invoke<T>(Delegate handler, object? param) => ((Action<T>)handler)((T)param!);

    public void SubscribeToEvent(EventID eventID, Action action)
    {
        var list = PlainList(eventID);
        if (list == null)
        {
            Warn(SubscribeWarning, eventID);
            return;
        }
        // Duplicates are kept: an action subscribed twice runs twice per send and needs two
        // removals.
        if (action != null) list.Add(action);
    }

    public void UnsubscribeFromEvent(EventID eventID, Action action)
    {
        var list = PlainList(eventID);
        if (list == null)
        {
            Warn(UnsubscribeWarning, eventID);
            return;
        }
        RemoveLast(list, action);
    }

    public void SendEvent(EventID eventID)
    {
        var list = PlainList(eventID);
        if (list == null)
        {
            Warn(SendWarning, eventID);
            return;
        }
        if (list.Count == 0) return;
        // The copy lets handlers subscribe or unsubscribe while the event is being delivered. A
        // handler removed during the send is still called this time, and an exception from one
        // handler keeps the later ones from running.
        foreach (var handler in list.ToArray()) handler();
    }

    public void SendEvent(EventID eventID, object? param)
    {
        var list = PayloadList(eventID);
        if (list == null)
        {
            Warn(SendWarning, eventID);
            return;
        }
        // With no listeners the method returns before the payload is checked, so a wrong type
        // shows only once someone has subscribed.
        if (list.Count == 0) return;
        // Value types must match exactly, because unboxing does not convert: TimeUpdate accepts a
        // boxed int, but a long throws. Reference types may also be derived types.
        var type = PayloadTypes[eventID];
        if (param == null)
        {
            // Null is accepted only for reference types, such as the string of
            // InviteToChampionship.
            if (type.IsValueType)
                throw new InvalidCastException($"Event {eventID} needs a {type.Name} payload, got none.");
        }
        else if (type.IsValueType ? param.GetType() != type : !type.IsInstanceOfType(param))
        {
            throw new InvalidCastException($"Event {eventID} needs a {type.Name} payload, got {param.GetType().Name}.");
        }
        var invoke = Invokers[eventID];
        foreach (var handler in list.ToArray()) invoke(handler, param);
    }

    public void SubscribeToEvent<T>(EventID eventID, Action<T> action)
    {
        var list = PayloadList(eventID);
        if (list == null)
        {
            Warn(SubscribeWarning, eventID);
            return;
        }
        if (action == null) return;
        // Checked before the add, so a handler of the wrong type fails at its own subscription and
        // not later in some sender's call.
        CheckHandlerType<T>(eventID);
        list.Add(action);
    }

    public void UnsubscribeFromEvent<T>(EventID eventID, Action<T> action)
    {
        var list = PayloadList(eventID);
        if (list == null)
        {
            Warn(UnsubscribePayloadWarning, eventID);
            return;
        }
        if (action == null) return;
        CheckHandlerType<T>(eventID);
        RemoveLast(list, action);
    }

    private static void CheckHandlerType<T>(EventID eventID)
    {
        // The lookup cannot miss: callers get here only with a payload list, and those exist just
        // for the keys of PayloadTypes.
        var type = PayloadTypes[eventID];
        if (typeof(T) != type)
            throw new InvalidCastException($"Event {eventID} carries {type.Name}; a handler of {typeof(T).Name} cannot subscribe.");
    }

    private static void RemoveLast<TDelegate>(List<TDelegate> list, TDelegate? handler) where TDelegate : class
    {
        if (handler == null) return;
        // Searching from the end removes the newest match: taking A out of [A, B, A] leaves [A,
        // B]. An absent handler changes nothing.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Equals(handler))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// Zero, negative numbers and 74 or more give null instead of an index error, as does an
    /// identifier that carries a payload.
    /// </summary>
    private List<Action>? PlainList(EventID id) => (int)id is >= 1 and <= Count ? _plain[(int)id] : null;
    private List<Delegate>? PayloadList(EventID id) => (int)id is >= 1 and <= Count ? _payload[(int)id] : null;

    private static void Warn(string prefix, EventID id)
    {
        string name = Enum.IsDefined(id) ? id.ToString() : ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Debug.LogWarning(prefix + name);
    }
}
