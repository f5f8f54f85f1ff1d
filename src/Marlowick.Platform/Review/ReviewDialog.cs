using System.Globalization;
using Marlowick.Engine;
using Marlowick.Platform.Overlays;

namespace Marlowick.Platform.Review;

/// <summary>What a review request hands to its launch.</summary>
public sealed record ReviewInfo(DateTimeOffset RequestedUtc);

/// <summary>The store's in-app review flow. Completions run on a later frame.</summary>
public interface IReviewPlatform
{
    /// <summary>Asks for a review flow; the completion gets the info, or null when the request failed.</summary>
    void RequestReviewFlow(Action<ReviewInfo?> completion);

    /// <summary>Launches the flow; the completion runs when it is over (whether or not anything was shown).</summary>
    void LaunchReviewFlow(ReviewInfo info, Action completion);
}

/// <summary>
/// There is no store to review in: the flow is an in-game "Enjoying the game?" dialog, shown at most once per
/// configured period (the last showing is kept in "platform/review.txt"). "Love it!" opens the configured project
/// address, if there is one; the answer is not recorded anywhere else.
/// </summary>
public sealed class ReviewDialog : IReviewPlatform
{
    public const string StateFileName = "review.txt";

    private readonly PlatformOptions _options;
    private readonly OverlayHost _overlays;
    private readonly TimeProvider _time;
    private readonly Action<string> _openAddress;

    public ReviewDialog(PlatformOptions options, OverlayHost overlays, TimeProvider time, Action<string>? openAddress = null)
    {
        _options = options;
        _overlays = overlays;
        _time = time;
        _openAddress = openAddress ?? AddressOpener.Open;
    }

    public string StatePath => Path.Combine(_options.PlatformDir, StateFileName);

    public void RequestReviewFlow(Action<ReviewInfo?> completion)
    {
        ReviewInfo? info = (_options.Failures & PlatformFailure.ReviewRequestError) != 0 ? null : new ReviewInfo(_time.GetUtcNow());
        MainThread.Post(() => completion(info));
    }

    public void LaunchReviewFlow(ReviewInfo info, Action completion)
    {
        MainThread.Post(() =>
        {
            var now = _time.GetUtcNow();
            var last = LastShown();
            if (_overlays.Top(OverlayKind.ReviewDialog) != null || (last != null && now - last.Value < _options.ReviewPeriod))
            {
                completion();
                return;
            }
            RememberShown(now);
            _overlays.Show(new Overlay
            {
                Kind = OverlayKind.ReviewDialog,
                Title = "Enjoying the game?",
                Modal = true,
                Buttons = new[]
                {
                    new OverlayButton("yes", "Love it!", () =>
                    {
                        if (!string.IsNullOrWhiteSpace(_options.ReviewAddress)) _openAddress(_options.ReviewAddress!);
                    }),
                    new OverlayButton("later", "Maybe later"),
                },
                OnClosed = completion,
            });
        });
    }

    public DateTimeOffset? LastShown()
    {
        try
        {
            if (!File.Exists(StatePath)) return null;
            return DateTimeOffset.TryParse(File.ReadAllText(StatePath).Trim(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
                ? t : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void RememberShown(DateTimeOffset now)
    {
        try
        {
            Directory.CreateDirectory(_options.PlatformDir);
            File.WriteAllText(StatePath, now.ToString("O", CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Review state could not be kept: " + ex.Message);
        }
    }
}

/// <summary>Opens a web address with the desktop's opener: an argument list, no shell, a time limit.</summary>
public static class AddressOpener
{
    public static void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogWarning("Not an http(s) address; nothing opened.");
            return;
        }
        var start = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        _ = Task.Run(() =>
        {
            try
            {
                using var p = System.Diagnostics.Process.Start(start);
                if (p != null && !p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Debug.LogWarning("No program to open the address: " + ex.Message);
            }
        });
    }
}
