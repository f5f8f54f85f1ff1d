using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;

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

/// <summary>Sign-in and cloud copy. Until the game services exist here it signs nobody in and is ready on the next frame.</summary>
public sealed class GooglePlayCloudServiceImpl : ICloudPlayService
{
    private readonly IPersistentDataService _persistentDataService;

    public GooglePlayCloudServiceImpl(IPersistentDataService persistentDataService) => _persistentDataService = persistentDataService;

    public event Action? OnServiceInit;

    public void InitService() => MainThread.Post(() => OnServiceInit?.Invoke());

    public void SaveToCloud()
    {
    }

    public UserData GetUserData() => new("Guest", Device.deviceUniqueIdentifier);
}
