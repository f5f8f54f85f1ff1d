/*
 * Uses the shared realtime database to announce championships, record who was invited by whom and
 * check a cross-promotion link. The constructor subscribes to events and the sign-in notice, then
 * asks whether the database is available; only a positive answer sets _serviceEnabled and
 * _dbReference and starts the watch, the checks and the link listener. An invitee's OnDynamicLink
 * writes a record under the inviter's id through WriteReferral, and the inviter's own
 * CheckReferrals later finds it there. Results of the checks are kept in the stored game settings,
 * which also stops them from being repeated.
 */
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.Notification;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.Links;
using Marlowick.Platform.Realtime;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.Fb;

public interface IFbService : IService
{
    void CheckMyReferrals();
}

/// <summary>
/// Championship invitations, invite-a-friend referrals and the cross-promotion check, over the shared realtime
/// database; incoming invitation links arrive through <see cref="DynamicLinks"/>.
/// </summary>
public sealed partial class FbService : IFbService
{
    /// <summary>
    /// These keys form the database paths, for example users/{id}/refered/userName. Installs read
    /// what others wrote, so changing a key cuts this one off from existing records.
    /// </summary>
    public const string ChampionshipUserKey = "championshipUser";
    public const string UsersKey = "users";
    public const string ReferedKey = "refered";
    public const string UserNameKey = "userName";
    public const string UserIdKey = "userID";
    public const string AmberholdUsersKey = "amberhold_users";
    public const string InvitedIdKey = "invitedID";

    /// <summary>Names from other players are cut to this many characters.</summary>
    public const int MaxForeignNameLength = 64;

    private readonly ICloudPlayService _cloudPlayService;
    private readonly ICoroutineRunner _coroutineRunner;
    private readonly IEventBusService _eventBusService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly ILOGService _logService;
    private readonly INotificationService _notificationService;
    private readonly IRealtimeDatabase _database;
    private readonly DynamicLinks _links;
    /// <summary>
    /// A function rather than a list, so the identities are gathered afresh for each link and
    /// include a sign-in that finished later.
    /// </summary>
    private readonly Func<IEnumerable<string>> _ownIdentities;
    /// <summary>
    /// Goes to true once and is not reset. DatabaseStart sets _dbReference right after it, which is
    /// why the checks may use the reference without a null test once this flag is true.
    /// </summary>
    private bool _serviceEnabled;
    private IRealtimeDatabase? _dbReference;
    private IDisposable? _championShipFieldRef;
    /// <summary>
    /// The last announced name seen by the watch; empty means that none has been seen yet.
    /// </summary>
    private string _inviteUserName;

    public FbService(ICloudPlayService cloudPlayService, ICoroutineRunner coroutineRunner, IEventBusService eventBusService,
        IPersistentDataService persistentDataService, ILOGService logService, INotificationService notificationService)
        : this(cloudPlayService, coroutineRunner, eventBusService, persistentDataService, logService, notificationService,
            GamePlatform.Current.Database, GamePlatform.Current.Links, PlatformIdentities)
    {
    }

    /// <param name="ownIdentities">Every identity of this install besides the current user id (device id, signed-in id).</param>
    internal FbService(ICloudPlayService cloudPlayService, ICoroutineRunner coroutineRunner, IEventBusService eventBusService,
        IPersistentDataService persistentDataService, ILOGService logService, INotificationService notificationService,
        IRealtimeDatabase database, DynamicLinks links, Func<IEnumerable<string>> ownIdentities)
    {
        _inviteUserName = "";
        _cloudPlayService = cloudPlayService;
        _coroutineRunner = coroutineRunner;
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        _logService = logService;
        _notificationService = notificationService;
        _database = database;
        _links = links;
        _ownIdentities = ownIdentities;

        // Fields and subscriptions come before the availability request, so everything is ready
        // even if the answer arrives at once. Events raised earlier than that answer find the
        // service disabled.
        _eventBusService.SubscribeToEvent(EventID.CheckGameChallengeComplete, OnCheckGameChallengeComplete);
        _eventBusService.SubscribeToEvent(EventID.ChampionShipSendInvite, OnChampionShipSendInvite);
        // The start-up check may run before the sign-in has answered, under the device id; the shared links
        // carry the signed-in id, so the check runs again once the sign-in is through.
        _cloudPlayService.OnServiceInit += CheckReferrals;
        _database.CheckDependencies(OnDependencies);
    }

    public bool ServiceEnabled => _serviceEnabled;

    /// <summary>Kept for its callers; the work is driven by start-up, events and links.</summary>
    public void CheckMyReferrals()
    {
    }

    private static IEnumerable<string> PlatformIdentities()
    {
        yield return Device.deviceUniqueIdentifier;
        var services = GamePlatform.Current.GameServices;
        // Held in a variable because C# does not allow yield return inside a try block that has a
        // catch. If the services throw InvalidOperationException, the device id is the only
        // identity given.
        string? signedIn = null;
        try
        {
            if (services.IsAuthenticated) signedIn = services.UserId;
        }
        catch (InvalidOperationException)
        {
        }
        if (signedIn != null) yield return signedIn;
    }

    private void OnDependencies(bool available)
    {
        if (!available)
        {
            Debug.Log("Could not resolve all realtime database dependencies: Unavailable");
            return;
        }
        // Must be set before DatabaseStart, whose two checks return at once while it is false.
        _serviceEnabled = true;
        DatabaseStart();
        _notificationService.CheckStartAppFromNotification();
    }

    private void DatabaseStart()
    {
        _dbReference = _database;
        _championShipFieldRef = _dbReference.Watch(ChampionshipUserKey, OnChampionshipValue, error => Debug.Log("Error:" + error));
        CheckReferrals();
        CheckAmberhold();
        // Subscribed after _dbReference is set, since a link needs the database to look up its
        // inviter.
        _links.Subscribe(OnDynamicLink);
    }

    private void OnChampionshipValue(NodeSnapshot snapshot)
    {
        if (!snapshot.Exists || snapshot.Value == null) return;
        // Cleaned before it is compared or stored, so two raw values that differ only in control
        // characters count as the same announcement.
        string value = CleanForeignName(snapshot.Value);
        if (_inviteUserName.Length == 0)
        {
            // The first value was already in the database when the game started, or cannot be told
            // from one that was, so it only sets the baseline. With "A" found at start, another
            // "A" is ignored and a following "B" sends InviteToChampionship.
            _inviteUserName = value;
            return;
        }
        if (value == _inviteUserName) return;
        _inviteUserName = value;
        _eventBusService.SendEvent(EventID.InviteToChampionship, value);
    }

    private void OnCheckGameChallengeComplete()
    {
        CheckReferrals();
        CheckAmberhold();
    }

    private void OnChampionShipSendInvite() => _coroutineRunner.StartCoroutine(AnnounceChampionship());

    private IEnumerator AnnounceChampionship()
    {
        string name = _cloudPlayService.GetUserData().GetUserName();
        // An invitation sent before the database is available is dropped, not queued.
        if (_dbReference == null) yield break;
        // All players share this single key, so each announcement replaces the one before it.
        var task = _dbReference.SetValueAsync(ChampionshipUserKey, name ?? "");
        while (!task.IsCompleted) yield return null;
        LogWrite(task);
    }

    /// <summary>
    /// Looks for the record an invitee left under this player's id. It runs at database start,
    /// after sign-in and on each completed challenge check, until a name has been stored.
    /// </summary>
    private void CheckReferrals()
    {
        if (!_serviceEnabled) return;
        var settings = _persistentDataService.StoredData.gameSettingsData;
        if (!string.IsNullOrEmpty(settings.referredUserName))
        {
            Debug.Log("ALREADY REFFERED");
            return;
        }
        string ownId = _cloudPlayService.GetUserData().GetUserID();
        // The id becomes a path segment, so one with a slash or other foreign character must not
        // reach the path below.
        if (!IsValidUserId(ownId)) return;
        _dbReference!.GetValue($"{UsersKey}/{ownId}/{ReferedKey}/{UserNameKey}", t =>
        {
            if (t.IsFaulted)
            {
                Debug.Log("task failed! check link");
                return;
            }
            // A cancelled read is not faulted, so it needs this second test before Result may be
            // used.
            if (!t.IsCompletedSuccessfully) return;
            // StoredData is read again here instead of reusing settings: a cloud load may have
            // replaced the whole object while the read was under way, and the name would go into
            // the discarded one.
            if (t.Result.Exists && t.Result.Value != null)
                _persistentDataService.StoredData.gameSettingsData.referredUserName = CleanForeignName(t.Result.Value);
        });
    }

    private void CheckAmberhold()
    {
        if (!_serviceEnabled) return;
        var settings = _persistentDataService.StoredData.gameSettingsData;
        // Zero means the link has not been confirmed; the callback below sets 1 when the node
        // exists, and later calls stop here.
        if (settings.amberholdInstallState != 0)
        {
            Debug.Log("ALREADY REFFERED");
            return;
        }
        string linkId = settings.amberholdLinkID;
        if (string.IsNullOrEmpty(linkId)) return;
        // The link id must be a single segment, as a slash would make the read address a deeper
        // node.
        if (!SqliteRealtimeDatabase.IsValidPath(linkId) || linkId.Contains('/')) return;
        _dbReference!.GetValue($"{AmberholdUsersKey}/{linkId}", t =>
        {
            if (t.IsFaulted)
            {
                Debug.Log("task failed! check link");
                return;
            }
            if (!t.IsCompletedSuccessfully) return;
            Debug.Log("Complete check:" + linkId);
            if (!t.Result.Exists)
            {
                Debug.Log("Value not found");
                return;
            }
            Debug.Log("Value exist");
            // Written through StoredData for the same reason as the referred name: the settings
            // object may have been replaced since the read began.
            _persistentDataService.StoredData.gameSettingsData.amberholdInstallState = 1;
        });
    }

    private void OnDynamicLink(string url)
    {
        try
        {
            var query = LinkQuery.Parse(url, out var problem);
            if (query == null)
            {
                Debug.Log($"Link ignored: {problem}");
                return;
            }
            // A link without this parameter is not an invitation and is passed over without a log
            // entry.
            if (!query.TryGetValue(InvitedIdKey, out var inviterId)) return;
            if (!IsValidUserId(inviterId))
            {
                Debug.Log("Link ignored: the invitedID is not a user id");
                return;
            }
            var own = _cloudPlayService.GetUserData();
            // Players opening their own link must not refer themselves. The link may have been
            // shared under the device id or the signed-in id, so both are compared, with case
            // counting.
            if (inviterId == own.GetUserID() || _ownIdentities().Contains(inviterId, StringComparer.Ordinal)) return;
            if (_dbReference == null)
            {
                Debug.Log("ERROR - dbReference is null");
                return;
            }
            string refered = $"{UsersKey}/{inviterId}/{ReferedKey}";
            // Reads the parent node, so a record with either child counts as taken.
            _dbReference.GetValue(refered, t =>
            {
                if (t.IsFaulted)
                {
                    Debug.Log("task failed! check link");
                    return;
                }
                if (!t.IsCompletedSuccessfully) return;
                // Only a shortcut for the common case. Another invitee can still write between
                // this read and the write, and CreateIfAbsentAsync decides that race.
                if (t.Result.Exists)
                {
                    Debug.Log("Link exist");
                    return;
                }
                _coroutineRunner.StartCoroutine(WriteReferral(inviterId, own.GetUserName(), own.GetUserID()));
            });
        }
        catch (Exception ex)
        {
            Debug.Log(ex.Message);
        }
    }

    /// <summary>Both children in one create-if-absent, so two invitees at once leave one whole record.</summary>
    private IEnumerator WriteReferral(string inviterId, string? userName, string? userId)
    {
        // A missing name or id ends the write, so no record is left with an empty half.
        if (string.IsNullOrEmpty(inviterId) || string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(userId)) yield break;
        if (_dbReference == null)
        {
            Debug.Log("ERROR - dbReference is null");
            yield break;
        }
        var task = _dbReference.CreateIfAbsentAsync($"{UsersKey}/{inviterId}/{ReferedKey}", new[]
        {
            new KeyValuePair<string, string>(UserNameKey, userName),
            new KeyValuePair<string, string>(UserIdKey, userId),
        });
        while (!task.IsCompleted) yield return null;
        // A false result means that another invitee's record was there first, which is no error.
        // Result is read only after success, as it would throw on a failed task.
        if (task.IsCompletedSuccessfully && !task.Result) Debug.Log("Link exist");
        else LogWrite(task);
    }

    /// <summary>
    /// Expects a finished task. The inner exception is preferred because Task wraps failures in an
    /// AggregateException; a cancelled task has none, so nothing follows the colon.
    /// </summary>
    private static void LogWrite(Task task)
    {
        if (task.IsCompletedSuccessfully) Debug.Log("Value saved successful!");
        else Debug.Log("Error put in database:" + (task.Exception?.InnerException ?? task.Exception)?.ToString());
    }

    /// <summary>A user id that may become one path segment: letters, digits, '_' and '-', 1 to 64 of them.</summary>
    public static bool IsValidUserId(string? id) => id != null && UserIdPattern().IsMatch(id);

    /// <summary>Another player's name as it may be stored or shown: no control characters, at most 64 characters.</summary>
    public static string CleanForeignName(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, MaxForeignNameLength));
        // Going by runes keeps surrogate pairs whole, so a cut never leaves half a character.
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            // The limit counts UTF-16 units: with 63 already taken, a two-unit emoji would make
            // 65, so the name ends at 63. Control characters are skipped earlier and use up none
            // of the limit.
            if (sb.Length + rune.Utf16SequenceLength > MaxForeignNameLength) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    // \z, not $: "$" would also accept a trailing line break.
    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\z")]
    private static partial Regex UserIdPattern();
}
