/*
 * Gives the menu tests one object that boots the game, swaps in fakes and writes what happens to a
 * journal. A test builds MenuStage, changes Data, calls Hear and only then Open, because a window
 * reads the saved data as it opens and events sent before Hear go unrecorded; Dispose ends the
 * game.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.NativeShare;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Game.Tests.Windows;

namespace Marlowick.Game.Tests.Menus;

/// <summary>The game booted to its lake with a journal of saves and window events, fake sound and share, and a bus listener.</summary>
internal sealed class MenuStage : IDisposable
{
    public MenuStage()
    {
        (Game, Journal) = WindowTestKit.BootWithJournal();
        // The fakes go in before a test opens a window, so the sounds that window plays land in
        // Audio.Played.
        Audio = new FakeAudio();
        AllServices.Container.RegisterSingle<IAudioService>(Audio);
        Share = new FakeShare();
        AllServices.Container.RegisterSingle<INativeShareService>(Share);
    }

    public GameTestHost Game { get; }
    public Journal Journal { get; }
    public FakeAudio Audio { get; }
    public FakeShare Share { get; }

    /// <summary>
    /// Looked up in the container at each use, so it is the data of the game now running.
    /// </summary>
    public StoredData Data => GameTestHost.Service<IPersistentDataService>().StoredData;
    public IEventBusService Bus => GameTestHost.Service<IEventBusService>();

    /// <summary>Notes each of the given events in the journal as its number (and payload after a colon).</summary>
    public void Hear(params EventID[] events)
    {
        foreach (var id in events)
        {
            var e = id;
            string n = ((int)e).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The listener must have the type that PayloadTypes lists for the event; an event
            // missing there is heard without a payload. CoinsUpdate is noted as "10", while a
            // float payload of 0.5 follows its number and a colon as 0.5, with a point in every
            // culture.
            if (!EventBusService.PayloadTypes.TryGetValue(e, out var type)) Bus.SubscribeToEvent(e, () => Journal.Add(n));
            else if (type == typeof(float)) Bus.SubscribeToEvent<float>(e, p => Journal.Add(n + ":" + p.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            else if (type == typeof(int)) Bus.SubscribeToEvent<int>(e, p => Journal.Add(n + ":" + p.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            else throw new ArgumentException($"No listener for the payload of {e}.");
        }
    }

    /// <summary>Opens a window and steps into its first frame.</summary>
    public T Open<T>(WindowId id) where T : WindowBase
    {
        GameTestHost.Service<IWindowService>().Open(id);
        Game.Step();
        // Single throws when no T or more than one is live; windows of other types may be open
        // beside it, such as the ad gate over the trophy list.
        return WindowTestKit.LiveWindows().OfType<T>().Single();
    }

    public void Click(Component target) => WindowTestKit.Click(Game, (RectTransform)target.transform);

    public void Dispose() => Game.Dispose();
}

internal sealed class FakeShare : INativeShareService
{
    public List<(string Title, string Message)> Shared { get; } = new();
    public void ShareInviteFriend(string titleText, string messageText) => Shared.Add((titleText, messageText));
    public void Share(string linkUrl) { }
}
