using System.Globalization;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.GameServices;

namespace Marlowick.Codebase.Infrastructure.Services.CloudPlay;

/// <summary>A player's name and identifier.</summary>
public sealed class UserData
{
    private readonly string userName;
    private readonly string userID;

    public UserData(string userName, string userID)
    {
        this.userName = userName;
        this.userID = userID;
    }

    public string GetUserName() => userName;
    public string GetUserID() => userID;
}

public interface ICloudPlayService : IService
{
    event Action OnServiceInit;
    void InitService();
    void SaveToCloud();
    UserData GetUserData();
}

/// <summary>Why a saved game is being opened.</summary>
public enum CloudGameAction
{
    SAVE_GAME = 0,
    LOAD_GAME = 1,
}

/// <summary>
/// Signs in to the game services at start-up, optionally replaces the local game by the cloud copy, copies
/// every local save to the cloud and says who the player is.
/// </summary>
public sealed class GooglePlayCloudServiceImpl : ICloudPlayService
{
    public const string GuestName = "Guest";

    /// <summary>The description's date in the en-US general form, written out so the gap before AM/PM is a plain space.</summary>
    public const string DescriptionDatePattern = "M/d/yyyy h:mm:ss tt";

    private readonly IPersistentDataService _persistentDataService;
    private readonly IGameServicesPlatform _gameServices;
    private readonly ISavedGameStore _savedGames;
    private readonly TimeProvider _time;

    private DateTime _startDateTime;
    private bool _serviceAvailable;
    private CloudGameAction _cloudGameAction;

    // Played time counts from here: the sign-in, then each commit (so a save adds only the time since the last one).
    private DateTime _playedTimeMark;

    // A failed or unreadable start-up load: the cloud copy may hold a game the local one must not overwrite.
    private bool _cloudWritesBlocked;
    private bool _startupLoadPending;
    private bool _saveAfterLoad;

    public GooglePlayCloudServiceImpl(IPersistentDataService persistentDataService)
        : this(persistentDataService, GamePlatform.Current.GameServices, GamePlatform.Current.SavedGames, GamePlatform.Current.Time)
    {
    }

    internal GooglePlayCloudServiceImpl(IPersistentDataService persistentDataService, IGameServicesPlatform gameServices, ISavedGameStore savedGames,
        TimeProvider time)
    {
        _persistentDataService = persistentDataService;
        _gameServices = gameServices;
        _savedGames = savedGames;
        _time = time;
    }

    public event Action? OnServiceInit;

    /// <summary>Whether a sign-in succeeded this run.</summary>
    public bool ServiceAvailable => _serviceAvailable;

    /// <summary>Whether cloud writes are blocked for the run after a failed start-up load.</summary>
    public bool CloudWritesBlocked => _cloudWritesBlocked;

    public void InitService()
    {
        _gameServices.Activate();
        _gameServices.Authenticate(OnAuthenticated);
    }

    private void OnAuthenticated(bool success)
    {
        if (!success)
        {
            RaiseServiceInit();
            Debug.Log("Sign-in failed");
            return;
        }
        Debug.Log("Sign-in succeeded");
        _startDateTime = LocalNow();
        _playedTimeMark = _startDateTime;
        _serviceAvailable = true;
        if (_persistentDataService.StoredData.gameSettingsData.loadGameFromCloud)
        {
            _startupLoadPending = true;
            OpenSavedGame(CloudGameAction.LOAD_GAME);
        }
        else RaiseServiceInit();
    }

    public void SaveToCloud()
    {
        if (!_serviceAvailable) return;
        if (_cloudWritesBlocked)
        {
            Debug.Log("Cloud save skipped: the cloud copy could not be read at start-up");
            return;
        }
        if (_startupLoadPending)
        {
            // The save stays a save, but waits: committing now would replace the cloud copy before it was read.
            _saveAfterLoad = true;
            return;
        }
        OpenSavedGame(CloudGameAction.SAVE_GAME);
    }

    public UserData GetUserData()
    {
        string name = GuestName;
        string id = Device.deviceUniqueIdentifier;
        try
        {
            if (_gameServices.IsAuthenticated)
            {
                name = _gameServices.UserName;
                id = _gameServices.UserId;
            }
        }
        catch (Exception ex)
        {
            Console.WriteLine(ex.Message);
        }
        return new UserData(name, id);
    }

    private void OpenSavedGame(CloudGameAction reason)
    {
        _cloudGameAction = reason;
        try
        {
            // The reason travels with this request: a save asked for meanwhile does not turn a load into a save.
            _savedGames.Open(Constants.CLOUD_FILE_NAME, (status, game) => OnSavedGameOpened(reason, status, game));
        }
        catch (Exception ex)
        {
            Debug.Log(ex.Message);
            FinishStartupLoad(reason, failed: true);
            RaiseServiceInit();
        }
    }

    private void OnSavedGameOpened(CloudGameAction reason, SavedGameStatus status, SavedGameMetadata? game)
    {
        if (status != SavedGameStatus.Success || game == null)
        {
            Debug.Log(status.ToString());
            FinishStartupLoad(reason, failed: true);
            RaiseServiceInit();
            return;
        }
        if (reason == CloudGameAction.SAVE_GAME) SaveGame(game);
        else LoadGameData(game);
    }

    private void SaveGame(SavedGameMetadata game)
    {
        byte[] image;
        try
        {
            image = SaveImage.Write(_persistentDataService.StoredData);
        }
        catch (Exception ex)
        {
            Debug.LogError(ex.Message);
            return;
        }
        var now = LocalNow();
        var played = game.TotalTimePlayed + (now - _playedTimeMark);
        _playedTimeMark = now;
        var update = new SavedGameUpdate(played, "Saved game at " + now.ToString(DescriptionDatePattern, CultureInfo.InvariantCulture));
        _savedGames.Commit(game, update, image, status =>
            Debug.Log(status == SavedGameStatus.Success ? "Cloud commit succeeded" : "Cloud commit failed"));
    }

    private void LoadGameData(SavedGameMetadata game) =>
        _savedGames.Read(game, (status, data) => OnSavedGameDataRead(status, data));

    private void OnSavedGameDataRead(SavedGameStatus status, byte[] data)
    {
        if (status != SavedGameStatus.Success)
        {
            FinishStartupLoad(CloudGameAction.LOAD_GAME, failed: true);
            RaiseServiceInit();
            return;
        }
        if (data.Length == 0)
        {
            _persistentDataService.StoredData.gameSettingsData.loadGameFromCloud = false;
            Debug.Log("No data in the cloud");
            FinishStartupLoad(CloudGameAction.LOAD_GAME, failed: false);
            RaiseServiceInit();
            return;
        }

        StoredData loaded;
        try
        {
            // The same safe reader and repair step as the local file: only the save's own classes, sizes capped.
            loaded = SaveImage.ReadStoredData(data);
            var repairs = SaveLoadService.CheckData(loaded);
            if (repairs.Count > 0) Debug.LogWarning("Repaired the cloud copy: " + string.Join("; ", repairs));
        }
        catch (Exception ex)
        {
            FinishStartupLoad(CloudGameAction.LOAD_GAME, failed: true);
            RaiseServiceInit();
            Debug.Log(ex.Message);
            return;
        }

        Debug.Log("Game loaded from the cloud");
        _persistentDataService.StoredData = loaded;
        FinishStartupLoad(CloudGameAction.LOAD_GAME, failed: false);
        RaiseServiceInit();
    }

    /// <summary>Ends the start-up load: a failure blocks cloud writes for the run; a save asked for meanwhile goes now.</summary>
    private void FinishStartupLoad(CloudGameAction reason, bool failed)
    {
        if (reason != CloudGameAction.LOAD_GAME || !_startupLoadPending) return;
        _startupLoadPending = false;
        if (failed)
        {
            _cloudWritesBlocked = true;
            Debug.LogWarning("The cloud copy could not be loaded; cloud saves are off for this run so it is not overwritten");
        }
        if (_saveAfterLoad)
        {
            _saveAfterLoad = false;
            if (!_cloudWritesBlocked) MainThread.Post(SaveToCloud);
        }
    }

    private DateTime LocalNow() => _time.GetLocalNow().DateTime;

    private void RaiseServiceInit() => OnServiceInit?.Invoke();

    internal CloudGameAction LastAction => _cloudGameAction;
}
