/*
 * Runs the in-app review as one coroutine: wait, request the review info, then launch the flow
 * with it. ReviewApp is the entry point and returns at once. The platform answers through
 * callbacks, which set local flags that the coroutine polls once per step.
 */
using System.Collections;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.GameServices;
using Marlowick.Platform.Review;

namespace Marlowick.Codebase.Infrastructure.Services.Review;

public interface IReviewAppService : IService
{
    void ReviewApp();
}

/// <summary>Asks the store for its review flow, 2 s of real time after the request, only when signed in.</summary>
public sealed class ReviewAndroidAppService : IReviewAppService
{
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(2.0);

    private readonly ICoroutineRunner _coroutineRunner;
    private readonly ILOGService _logService;
    private readonly IGameServicesPlatform _gameServices;
    private readonly IReviewPlatform _reviewPlatform;
    private readonly TimeProvider _time;
    private object? _reviewManager;
    private ReviewInfo? _playReviewInfo;

    public ReviewAndroidAppService(ICoroutineRunner coroutineRunner, ILOGService logService)
        : this(coroutineRunner, logService, GamePlatform.Current.GameServices, GamePlatform.Current.Review, GamePlatform.Current.Time)
    {
    }

    /// <summary>
    /// Takes the platform parts and the clock as arguments, so the delay can be driven by another
    /// TimeProvider.
    /// </summary>
    internal ReviewAndroidAppService(ICoroutineRunner coroutineRunner, ILOGService logService, IGameServicesPlatform gameServices,
        IReviewPlatform reviewPlatform, TimeProvider time)
    {
        _coroutineRunner = coroutineRunner;
        _logService = logService;
        _gameServices = gameServices;
        _reviewPlatform = reviewPlatform;
        _time = time;
    }

    public void ReviewApp()
    {
        if (!_gameServices.IsAuthenticated) return;
        _coroutineRunner.StartCoroutine(RequestReview());
        // Logged as soon as the coroutine is started, without waiting for the request, so it does
        // not show that a review window appeared.
        _logService.LogReviewInAppStart();
    }

    private IEnumerator RequestReview()
    {
        // Real time, not game time: the wait goes on while the game is paused by a window.
        long start = _time.GetTimestamp();
        while (_time.GetElapsedTime(start) < Delay) yield return null;

        _reviewManager = _reviewPlatform;
        // A separate flag is needed because a null result is also an answer: it means the request
        // failed, not that it is still pending.
        bool requested = false;
        ReviewInfo? info = null;
        _reviewPlatform.RequestReviewFlow(result =>
        {
            info = result;
            requested = true;
        });
        while (!requested) yield return null;
        if (info == null)
        {
            Debug.Log("Review request failed");
            yield break;
        }

        _playReviewInfo = info;
        bool launched = false;
        // The callback carries no result, so the coroutine learns only that the flow has ended.
        _reviewPlatform.LaunchReviewFlow(info, () => launched = true);
        while (!launched) yield return null;
        _playReviewInfo = null;
        _reviewManager = null;
    }

    /// <summary>
    /// Reads the fields the coroutine sets after the delay, so a first call still waiting out its
    /// two seconds gives false.
    /// </summary>
    internal bool RequestInProgress => _reviewManager != null || _playReviewInfo != null;
}
