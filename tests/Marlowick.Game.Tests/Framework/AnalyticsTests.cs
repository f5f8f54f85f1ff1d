/*
 * Checks that each logging operation sends one event with the exact expected name. The service
 * writes to AnalyticsPlatform, whose static list of logged events is what the tests read, so it is
 * cleared before and after each case. A table drives the operations one by one, and a separate
 * test changes the thread's culture to show that numbers inside event names do not depend on it.
 */
using System.Globalization;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Platform;

namespace Marlowick.Game.Tests.Framework;

[Collection(GameCollection.Name)]
public sealed class AnalyticsTests : IDisposable
{
    private readonly LOGService _log = new(new PersistentDataService());

    /// <summary>
    /// xUnit creates a new instance for each case, so this runs before every row and the list
    /// starts empty. Dispose clears it again so that other tests in the collection find no
    /// leftovers.
    /// </summary>
    public AnalyticsTests() => AnalyticsPlatform.Clear();
    public void Dispose() => AnalyticsPlatform.Clear();

    /// <summary>
    /// MemberData needs a static member, and no service instance exists at that point. Each row
    /// therefore holds a delegate that receives the service when the test runs.
    /// </summary>
    public static TheoryData<string, Action<ILOGService>, string> Events => new()
    {
        { "message", l => l.LogMessage("any_name Exactly"), "any_name Exactly" },
        { "first catch", l => l.LogFirstCatchFish(), "first_fish_catched" },
        { "declined barrel", l => l.LogAdsDontWantSee(), "barel_ads_dont_want_see" },
        { "review", l => l.LogReviewInAppStart(), "review_inapp_start" },
        { "invite", l => l.LogInviteFriendSendInvite(), "Invite_friend_send_invite" },
        { "cross promotion", l => l.LogInviteAmberhold(), "Invite_amberhold" },
        { "three bots", l => l.LogChampionshipStartWithBots(3), "championship_start_with_3_bots" },
        { "no bots", l => l.LogChampionshipStartWithBots(0), "championship_start_with_0_bots" },
        { "negative bots", l => l.LogChampionshipStartWithBots(-2), "championship_start_with_-2_bots" },
        { "many bots", l => l.LogChampionshipStartWithBots(12345), "championship_start_with_12345_bots" },
        { "win", l => l.LogChampionshipWin(), "championship_win" },
        { "lost", l => l.LogChampionshipLost(), "championship_lost" },
        { "finish", l => l.LogChampionshipFinish(), "championship_finish" },
        { "error", l => l.LogChampionshipError(), "championship_error" },
        { "connection lost", l => l.LogChampionshipConnectionLost(), "championship_connection_lost" },
        { "accelerometer", l => l.LogUseAccelerometer(), "use_accelerometer" },
        { "barrel shown", l => l.LogBarelAdsSowed(), "barel_ads_showed" },
        { "from notification", l => l.LogStartGameFromNotification(), "start_game_from_notification" },
        { "donate shown", l => l.LogDonateShowed(), "donate_ads_showed" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_operation_sends_exactly_its_one_named_event(string what, Action<ILOGService> send, string name)
    {
        send(_log);
        // Names are compared character by character, and a second event or none at all fails as
        // well. The sent names are joined into the message because a plain true/false check would
        // not show them.
        Assert.True(AnalyticsPlatform.LoggedEvents.SequenceEqual(new[] { name }), $"{what}: {string.Join(", ", AnalyticsPlatform.LoggedEvents)}");
    }

    [Theory]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    public void Bot_counts_are_written_in_the_invariant_culture_whatever_the_device_culture(string culture)
    {
        var device = CultureInfo.GetCultureInfo(culture);
        // This guards the test itself: if the culture data wrote −3 with a plain hyphen and
        // digits, the check below would prove nothing.
        Assert.NotEqual("-3", (-3).ToString(device)); // the device culture would write it differently
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The culture belongs to the thread, so it is put back in the finally block even when
            // a call throws.
            CultureInfo.CurrentCulture = device;
            _log.LogChampionshipStartWithBots(-3);
            _log.LogChampionshipStartWithBots(1000);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        // Both calls add to the same list, so their order counts. The negative number tests the
        // sign, and 1000 tests the digits and the absence of a group separator.
        Assert.Equal(new[] { "championship_start_with_-3_bots", "championship_start_with_1000_bots" }, AnalyticsPlatform.LoggedEvents);
    }
}
