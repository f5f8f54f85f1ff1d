using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Preview;
using Marlowick.Codebase.UI.FishPrview;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Play;
using Marlowick.Tests.Shared;
using static Marlowick.Desktop.Tests.GameWindowChecks;

namespace Marlowick.Desktop.Tests.Shop;

/// <summary>
/// The tackle box drawn in a real window on the manual clock: the lid half way up, the open box with the
/// chosen line, bobber and rod in it, and a compartment's highlight. Screenshots go to
/// $MARLOWICK_SCREENSHOTS/shop-box (or artifacts/screens/shop-box).
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class ShopBoxShots
{
    [WindowFact]
    public void The_tackle_box_opens_and_lights_a_compartment()
    {
        var folder = ScreenshotFolders.For("shop-box");
        var shots = new List<string>();
        var data = Directory.CreateTempSubdirectory("marlowick-shopbox-").FullName;
        var errors = new List<string>();
        Action<LogEntry> sink = e =>
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        };
        Debug.AddSink(sink);
        IEnumerator<int>? steps = null;
        HostFrame? frame = null;
        bool finished = false;
        try
        {
            RaylibHost.Run(new RaylibHostOptions
            {
                Width = 540,
                Height = 960,
                Title = "Marlowick tackle box",
                RealInput = false,
                PauseOnFocusLoss = false,
                FixedFrameSeconds = 1.0 / 60,
                Frames = 6000,
                OnFrame = f =>
                {
                    frame = f;
                    steps ??= Script().GetEnumerator();
                    if (!steps.MoveNext())
                    {
                        finished = true;
                        f.Stop();
                    }
                },
            }, () =>
            {
                Device.PersistentDataPath = data;
                GameSetup.Boot();
            });
        }
        finally
        {
            Debug.RemoveSink(sink);
            AudioBackend.Current = null;
            Directory.Delete(data, true);
        }
        Assert.True(finished, "the script did not finish");
        Assert.Empty(errors);
        foreach (var shot in shots) AssertRealFrame(shot);
        return;

        IEnumerable<int> Script()
        {
            while (!PlayRunner.LakeIsUp()) yield return 0;
            for (int i = 0; i < 30; i++) yield return 0;
            var windows = Service<IWindowService>();
            windows.Open(WindowId.Shop);
            // The lid rises over 0.7 s.
            for (int i = 0; i < 22; i++) yield return 0;
            Shot("box-opening");
            for (int i = 0; i < 40; i++) yield return 0;
            Shot("box-open");
            var shop = PlayRunner.OpenWindows().OfType<ShopWindow>().Single();
            shop._buttonBobber!.GetOutLine()!.enabled = true;
            yield return 0;
            yield return 0;
            Shot("box-outline");
            shop._buttonBobber.GetOutLine()!.enabled = false;
            shop.CloseWindow();
            yield return 0;
            yield return 0;

            var saved = Service<IPersistentDataService>();
            saved.ShopItemKindForPreview = ShopKindItem.FISHROD;
            windows.Open(WindowId.ShopItem);
            for (int i = 0; i < 20; i++) yield return 0;
            var preview = (PreviewController)Service<IGameFactory>().GetPreviewController()!;
            // Pushing right a little: the rod turns by a negative angle.
            for (int i = 0; i < 30; i++)
            {
                preview.OnJoystickMove(new System.Numerics.Vector2(0.6f, 0));
                yield return 0;
            }
            Shot("item-rod-turning");
            PlayRunner.OpenWindows().OfType<ShopItemWindow>().Single().CloseWindow();
            yield return 0;
            yield return 0;

            saved.FishIdForPreview = FishID.Carp;
            windows.Open(WindowId.FishPreview);
            for (int i = 0; i < 20; i++) yield return 0;
            Shot("fish-preview");
            PlayRunner.OpenWindows().OfType<FishPreviewWindow>().Single().OnBtnCloseClick();
            yield return 0;
            yield return 0;
        }

        void Shot(string name)
        {
            var path = Path.Combine(folder, name + ".png");
            frame!.SaveScreenshot(path);
            shots.Add(path);
        }
    }
}
