using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Marlowick.Platform.Overlays;
using Marlowick.Platform.StandIns;

namespace Marlowick.Platform.Notifications;

/// <summary>A notification channel as the phone knows it; kept for the record, the desktop has one kind.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);

/// <summary>One scheduled reminder: texts already translated, the next fire time, and its repeat.</summary>
public sealed record LocalNotification(string Title, string Text, DateTimeOffset FireTime, TimeSpan? Repeat, string ChannelId);

/// <summary>
/// Local notifications on the desktop: the schedule is kept in "notifications.json" in the data folder, and
/// while the game runs a due reminder shows as a toast and, where notify-send exists, as a desktop notification.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications
{
    public const string FileName = "notifications.json";
    public static readonly TimeSpan NotifySendTimeLimit = TimeSpan.FromSeconds(5);

    private readonly string _dataDir;
    private readonly TimeProvider _time;
    private readonly OverlayHost _overlays;
    private readonly Func<string?> _notifySend;
    private readonly List<LocalNotification> _scheduled = new();
    private readonly List<NotificationChannel> _channels = new();

    /// <param name="notifySend">Where notify-send is (null: not installed); default: looked up on PATH.</param>
    public DesktopNotifications(string dataDir, TimeProvider time, OverlayHost overlays, bool launchedFromNotification = false,
        Func<string?>? notifySend = null)
    {
        _dataDir = dataDir;
        _time = time;
        _overlays = overlays;
        _notifySend = notifySend ?? (() => FindOnPath("notify-send"));
        LaunchedFromNotification = launchedFromNotification;
        Load();
        _overlays.Ticking += Tick;
    }

    public bool LaunchedFromNotification { get; }

    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;
    public IReadOnlyList<NotificationChannel> Channels => _channels;

    /// <summary>How many reminders were shown in this run (toasts).</summary>
    public int Shown { get; private set; }

    public string FilePath => Path.Combine(_dataDir, FileName);

    public void RegisterChannel(NotificationChannel channel)
    {
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
    }

    /// <summary>Nothing stays on screen between runs on the desktop, so there is nothing displayed to remove.</summary>
    public void CancelAllDisplayed()
    {
    }

    public void CancelAllScheduled()
    {
        _scheduled.Clear();
        Save();
    }

    public void CancelAll()
    {
        CancelAllDisplayed();
        CancelAllScheduled();
    }

    public void Schedule(LocalNotification notification)
    {
        _scheduled.Add(notification);
        Save();
    }

    /// <summary>Shows what is due (each frame); a repeating reminder moves on to its next time.</summary>
    public void Tick()
    {
        var now = _time.GetUtcNow();
        bool changed = false;
        for (int i = 0; i < _scheduled.Count; i++)
        {
            var n = _scheduled[i];
            if (n.FireTime > now) continue;
            Show(n);
            changed = true;
            if (n.Repeat is { } every && every > TimeSpan.Zero)
            {
                var next = n.FireTime;
                while (next <= now) next = every == TimeSpan.FromDays(1) ? NextDay(next) : next + every;
                _scheduled[i] = n with { FireTime = next };
            }
            else
            {
                _scheduled.RemoveAt(i--);
            }
        }
        if (changed) Save();
    }

    /// <summary>The same wall-clock time on the next day: a daily 19:00 stays 19:00 across a clock change.</summary>
    private DateTimeOffset NextDay(DateTimeOffset t)
    {
        var zone = _time.LocalTimeZone;
        var wall = TimeZoneInfo.ConvertTime(t, zone).DateTime.AddDays(1);
        return new DateTimeOffset(wall, zone.GetUtcOffset(wall));
    }

    private void Show(LocalNotification n)
    {
        Shown++;
        _overlays.Show(new Overlay { Kind = OverlayKind.Toast, Title = n.Title, Message = n.Text, Lifetime = TimeSpan.FromSeconds(5) });
        var tool = _notifySend();
        if (tool == null) return;
        try
        {
            var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Texts go as arguments, never through a shell; "--" keeps a text starting with "-" from being an option.
            foreach (var a in new[] { "--app-name=Marlowick", "--icon=app_icon_large", "--", n.Title, n.Text }) start.ArgumentList.Add(a);
            var process = Process.Start(start);
            if (process == null) return;
            _ = Task.Run(() =>
            {
                using (process)
                {
                    if (!process.WaitForExit(NotifySendTimeLimit)) process.Kill(entireProcessTree: true);
                }
            });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Marlowick.Engine.Debug.LogWarning($"notify-send could not be started: {e.Message}");
        }
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return;
            var stored = JsonSerializer.Deserialize(File.ReadAllText(FilePath), NotificationJson.Default.ListLocalNotification);
            if (stored == null) return;
            // What fell due while the game was closed is not shown late: a daily reminder waits for its next time.
            var now = _time.GetUtcNow();
            foreach (var n in stored.Where(n => n is { Title: not null, Text: not null, ChannelId: not null }))
            {
                if (n.FireTime > now) _scheduled.Add(n);
                else if (n.Repeat is { } every && every > TimeSpan.Zero)
                {
                    var next = n.FireTime;
                    while (next <= now) next = every == TimeSpan.FromDays(1) ? NextDay(next) : next + every;
                    _scheduled.Add(n with { FireTime = next });
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Marlowick.Engine.Debug.LogWarning($"{FileName} could not be read ({e.Message}); no reminder is scheduled");
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(_dataDir);
            var temp = FilePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_scheduled, NotificationJson.Default.ListLocalNotification));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Marlowick.Engine.Debug.LogWarning($"{FileName} could not be written: {e.Message}");
        }
    }

    private static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>The schedule file's JSON, made when the game is built rather than worked out when it is first written.</summary>
[JsonSerializable(typeof(List<LocalNotification>))]
internal sealed partial class NotificationJson : JsonSerializerContext;
