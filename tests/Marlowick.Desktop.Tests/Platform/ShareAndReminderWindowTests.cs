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
    [WindowFact]
    public void The_share_toast_and_the_reminder_toast_are_drawn_above_the_game()
    {
        var run = new PlatformWindowRun("share");
        run.Run("Marlowick share test", 3000, () => new PlatformOptions { DataDir = run.DataDir, PlayerName = "Ann", AdLoadDelay = TimeSpan.Zero },
            Script, () =>
            {
                Assert.Empty(run.Problems);
                Assert.Equal(6, run.Shots.Count);
                foreach (var shot in run.Shots) AssertRealFrame(shot);
                var lines = File.ReadAllLines(Path.Combine(run.DataDir, "shared-links.txt"));
                Assert.Equal(3, lines.Length);
                Assert.All(lines, l => Assert.Contains("&invitedID=", l));
            });
        return;

        IEnumerable<object?> Script()
        {
            foreach (var wait in PlatformWindowRun.UntilFishing()) yield return wait;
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
                if (toast?.Title != "Link copied") run.Problems.Add($"{language}: no share toast");
                if (Clipboard.LastText?.Contains("&invitedID=") != true) run.Problems.Add($"{language}: nothing on the clipboard");
                run.Shot($"share-{language}");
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
                if (overlays.Top(OverlayKind.Toast) is not { Message: not null }) run.Problems.Add($"{language}: no reminder toast");
                for (int f = 0; f < 10; f++) yield return null;
                run.Shot($"reminder-{language}");
                foreach (var open in overlays.Open.ToList()) overlays.Close(open);
            }
        }
    }
}
