using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Platform;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.NativeShare;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Platform;
using Marlowick.Platform.Notifications;
using Marlowick.Platform.Overlays;
using Marlowick.Tests.Shared;
using static Marlowick.Desktop.Tests.GameWindowChecks;

namespace Marlowick.Desktop.Tests.Platform;

/// <summary>
/// In a real window on the manual clock: sharing an invitation puts the link on the window's clipboard, into
/// shared-links.txt and shows the "Link copied" toast; a due reminder shows as a toast in the language it was drawn in.
/// English, Japanese and Arabic screenshots go to $MARLOWICK_SCREENSHOTS/platform.
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class ShareAndReminderWindowTests
{
    private static string ShotFolder => ScreenshotFolders.For("platform");

    [WindowFact]
    public void The_share_toast_and_the_reminder_toast_are_drawn_above_the_game()
    {
        var data = Directory.CreateTempSubdirectory("marlowick-share-").FullName;
        var shots = new List<string>();
        var problems = new List<string>();
        bool finished = false;
        IEnumerator<object?>? steps = null;
        HostFrame? frame = null;
        PlatformSetup.OptionsOverride = () => new PlatformOptions { DataDir = data, PlayerName = "Ann", AdLoadDelay = TimeSpan.Zero };
        try
        {
            RaylibHost.Run(new RaylibHostOptions
            {
                Width = 540,
                Height = 960,
                Title = "Marlowick share test",
                RealInput = false,
                PauseOnFocusLoss = false,
                FixedFrameSeconds = 1.0 / 60,
                Frames = 3000,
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
            Assert.True(finished, "The script did not finish.");
            Assert.Empty(problems);
            Assert.Equal(6, shots.Count);
            foreach (var shot in shots) AssertRealFrame(shot);
            var lines = File.ReadAllLines(Path.Combine(data, "shared-links.txt"));
            Assert.Equal(3, lines.Length);
            Assert.All(lines, l => Assert.Contains("&invitedID=", l));
        }
        finally
        {
            PlatformSetup.OptionsOverride = null;
            AudioBackend.Current = null;
            Directory.Delete(data, true);
        }
        return;

        void Shot(string name)
        {
            var path = Path.Combine(ShotFolder, name + ".png");
            frame!.SaveScreenshot(path);
            shots.Add(path);
        }

        IEnumerable<object?> Script()
        {
            while (EngineObject.FindObjectOfType<GameBootstrapper>()?.Game?._stateMachine.ActiveState is not GameLoopState
                   || EngineObject.FindObjectOfType<LoadingCurtain>() != null)
                yield return null;
            var overlays = GamePlatform.Current.Overlays;
            var stored = Service<IPersistentDataService>().StoredData;
            var bus = Service<IEventBusService>();
            foreach (var open in overlays.Open.ToList()) overlays.Close(open);
            foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Arabic })
            {
                stored.languageData.GameLanguage = language;
                bus.SendEvent(EventID.ChangeLocalization);
                Service<INativeShareService>().ShareInviteFriend("Marlowick", "Come fishing");
                for (int f = 0; f < 10; f++) yield return null;
                var toast = overlays.Top(OverlayKind.Toast);
                if (toast?.Title != "Link copied") problems.Add($"{language}: no share toast");
                if (Clipboard.LastText?.Contains("&invitedID=") != true) problems.Add($"{language}: nothing on the clipboard");
                Shot($"share-{language}");
                foreach (var open in overlays.Open.ToList()) overlays.Close(open);
            }

            // The reminder is drawn in the language of the moment it is scheduled, and shows at 19:00.
            foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Arabic })
            {
                stored.languageData.GameLanguage = language;
                bus.SendEvent(EventID.ChangeLocalization);
                bus.SendEvent(EventID.ChangedNotification);
                var reminders = (DesktopNotifications)GamePlatform.Current.Notifications;
                // The fire time itself is checked on a fake clock; here the one just drawn is brought forward.
                var drawn = reminders.Scheduled.Single();
                reminders.CancelAllScheduled();
                reminders.Schedule(drawn with { FireTime = GamePlatform.Current.Time.GetUtcNow() });
                int waited = 0;
                while (overlays.Top(OverlayKind.Toast) is not { Message: not null } && waited++ < 60 * 60) yield return null;
                if (overlays.Top(OverlayKind.Toast) is not { Message: not null }) problems.Add($"{language}: no reminder toast");
                for (int f = 0; f < 10; f++) yield return null;
                Shot($"reminder-{language}");
                foreach (var open in overlays.Open.ToList()) overlays.Close(open);
            }
        }
    }
}
