/*
 * Boots a game for one shop test and gives the test classes short ways to its services, saved
 * data, windows and buttons. The constructor runs the game until fishing starts, waits for the
 * curtain and only then subscribes, so Events begins empty of anything sent during startup. Tests
 * open windows with Open, press buttons with Click and compare Events or OpenWindowNames with what
 * they expect. Dispose shuts down the game, so each fixture must be disposed by its owner.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Marlowick.Game.Tests.Windows;

namespace Marlowick.Game.Tests.Shop;

/// <summary>The booted game on its first lake, with the shop's events noted in order.</summary>
public sealed class ShopFixture : IDisposable
{
    /// <summary>
    /// Only these ids reach Events. Tests compare the whole list or expect it empty, so adding an
    /// id here can change their results.
    /// </summary>
    public static readonly EventID[] Noted =
    {
        EventID.CoinsUpdate, EventID.ChangeBait, EventID.ChangeBobber, EventID.ChangeFishLine, EventID.ChangeHook, EventID.ChangeFishingRod,
        EventID.ShopItemHide, EventID.DonateWindowOpened, EventID.DonateWindowClosed, EventID.ShowInterstitialAD, EventID.CloseTrophyWindow,
    };

    public ShopFixture()
    {
        Game = new GameTestHost();
        Game.RunUntilFishing();
        WindowTestKit.WaitForCurtain(Game);
        foreach (var id in Noted) Bus.SubscribeToEvent(id, () => Events.Add(id.ToString()));
    }

    public GameTestHost Game { get; }
    public List<string> Events { get; } = new();

    public static IEventBusService Bus => GameTestHost.Service<IEventBusService>();
    public static IPersistentDataService Data => GameTestHost.Service<IPersistentDataService>();
    public static IStaticDataService Catalogue => GameTestHost.Service<IStaticDataService>();
    public static IWindowService Windows => GameTestHost.Service<IWindowService>();
    public static GameData GameData => Data.StoredData.gameData;

    /// <summary>
    /// Sets the stored count directly, which sends no CoinsUpdate, so preparing coins does not show
    /// up in Events.
    /// </summary>
    public int Coins
    {
        get => GameData.coinsData.coinsCount;
        set => GameData.coinsData.coinsCount = value;
    }

    /// <summary>Opens a window and steps into its first frame; returns the newest open window of the type.</summary>
    public T Open<T>(WindowId id) where T : WindowBase
    {
        Windows.Open(id);
        Game.Step();
        return Single<T>();
    }

    public ShopItemWindow OpenItems(ShopKindItem kind)
    {
        // The kind must be stored before the window opens, because the open call carries only the
        // window id.
        Data.ShopItemKindForPreview = kind;
        return Open<ShopItemWindow>(WindowId.ShopItem);
    }

    /// <summary>
    /// Fails on none as well as on two, so a window left open by an earlier action is noticed.
    /// </summary>
    public static T Single<T>() where T : WindowBase => Assert.Single(WindowTestKit.LiveWindows().OfType<T>());

    /// <summary>
    /// Sorted by ordinal name, so expected lists do not depend on the order in which windows were
    /// opened.
    /// </summary>
    public static IEnumerable<string> OpenWindowNames() => WindowTestKit.LiveWindows().Select(w => w.GetType().Name).OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>Presses a button the way a player does (pointer down and up on it).</summary>
    public void Click(Button? button)
    {
        Assert.NotNull(button);
        // A hidden button fails here by name; otherwise the pointer could land on whatever lies at
        // that spot.
        Assert.True(button!.gameObject.activeInHierarchy, button.name + " is hidden");
        WindowTestKit.Click(Game, (RectTransform)button.transform);
    }

    public void Dispose() => Game.Dispose();
}
