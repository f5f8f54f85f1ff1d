using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Hud;

/// <summary>
/// Heads-up widgets over the fake services (the saved data, catalogue, windows, achievements and the
/// language service registered), on one 720×1280 canvas.
/// </summary>
internal sealed class HudFixture : FakeServicesFixture
{
    public HudFixture()
    {
        Achievements = new FakeAchievements();
        var s = AllServices.Container;
        s.RegisterSingle<IPersistentDataService>(Data);
        s.RegisterSingle<IStaticDataService>(Catalogue);
        s.RegisterSingle<IWindowService>(Windows);
        s.RegisterSingle<IAchievementService>(Achievements);
        s.RegisterSingle<Codebase.Infrastructure.Services.Language.ILanguageService>(new Codebase.Infrastructure.Services.Language.LanguageService(Data));
        EventSystem.Install();
        Canvas = UiBuild.Canvas("Hud");
    }

    public FakeAchievements Achievements { get; }
    public Canvas Canvas { get; }

    /// <summary>Builds a piece of interface under the canvas; its components wake once all of it stands.</summary>
    public GameObject Build(string name, Action<Transform> build) => new Prefab(name, root => build(root.transform)).Instantiate(Canvas.transform);

    public static Sprite[] Sprites(int count, string prefix = "s") =>
        Enumerable.Range(0, count).Select(i => new Sprite(new Texture2D(2, 2), prefix + i)).ToArray();

    /// <summary>A real press and release of the mouse over the centre of an element.</summary>
    public void Click(RectTransform target) => Host.Click(EventSystem.ScreenCenterOf(target));
}
