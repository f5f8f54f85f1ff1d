/*
 * Turns moments of the game into named events for the platform's analytics sink. Callers use
 * ILOGService, and each named method passes a literal or composed event name to LogMessage, the
 * single point where the sink is called. The names are plain strings, so renaming a method leaves
 * the reported event unchanged, while editing a string starts a different event.
 */
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Platform;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.LOG;

public interface ILOGService : IService
{
    void LogMessage(string msg);
    void LogFirstCatchFish();
    void LogAdsDontWantSee();
    void LogReviewInAppStart();
    void LogInviteFriendSendInvite();
    void LogInviteAmberhold();
    void LogChampionshipStartWithBots(int countBots);
    void LogChampionshipWin();
    void LogChampionshipLost();
    void LogChampionshipFinish();
    void LogChampionshipError();
    void LogChampionshipConnectionLost();
    void LogUseAccelerometer();
    void LogBarelAdsSowed();
    void LogStartGameFromNotification();
    void LogDonateShowed();
}

/// <summary>Sends the game's named usage events to the analytics platform.</summary>
public sealed class LOGService : ILOGService
{
    private readonly IPersistentDataService _persistentDataService;
    private readonly IAnalyticsSink _analytics;

    public LOGService(IPersistentDataService persistentDataService)
    {
        _persistentDataService = persistentDataService;
        // Read once here, so GamePlatform.Current must be set up before this service is built, and
        // a platform set later is not picked up.
        _analytics = GamePlatform.Current.Analytics;
    }

    public void LogMessage(string msg) => _analytics.LogEvent(msg);
    public void LogFirstCatchFish() => LogMessage("first_fish_catched");
    public void LogAdsDontWantSee() => LogMessage("barel_ads_dont_want_see");
    public void LogReviewInAppStart() => LogMessage("review_inapp_start");
    public void LogInviteFriendSendInvite() => LogMessage("Invite_friend_send_invite");
    public void LogInviteAmberhold() => LogMessage("Invite_amberhold");

    /// <summary>
    /// The count is part of the event name, so each number is a separate event: 3 gives
    /// "championship_start_with_3_bots". The invariant culture keeps the digits and sign the same
    /// on every device.
    /// </summary>
    public void LogChampionshipStartWithBots(int countBots) =>
        LogMessage("championship_start_with_" + countBots.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_bots");

    public void LogChampionshipWin() => LogMessage("championship_win");
    public void LogChampionshipLost() => LogMessage("championship_lost");
    public void LogChampionshipFinish() => LogMessage("championship_finish");
    public void LogChampionshipError() => LogMessage("championship_error");
    public void LogChampionshipConnectionLost() => LogMessage("championship_connection_lost");
    public void LogUseAccelerometer() => LogMessage("use_accelerometer");
    /// <summary>
    /// The event name is spelled differently from the method, so search for the string when
    /// matching reports to code.
    /// </summary>
    public void LogBarelAdsSowed() => LogMessage("barel_ads_showed");
    public void LogStartGameFromNotification() => LogMessage("start_game_from_notification");
    public void LogDonateShowed() => LogMessage("donate_ads_showed");
}
