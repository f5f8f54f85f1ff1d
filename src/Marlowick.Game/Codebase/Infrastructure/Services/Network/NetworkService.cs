using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;

namespace Marlowick.Codebase.Infrastructure.Services.Network;

public interface INetworkService : IService
{
    event Action OnNetworkConnectionLost;
    event Action OnNetworkError;
    event Action<int> OnUserLeaveChampionShip;
    event Action<int> OnSetFishForChampionShip;
    event Action<int> OnTimerUpdate;
    event Action<int, bool> OnUserUpOrDownBoober;
    event Action<int> OnStartChampionShip;
    event Action<int, int> OnUserBooberUpdate;
    event Action<int, int> OnUserBaitUpdate;
    event Action<float, float> OnMySelfBobberAnchorMoved;
    event Action<int, float, float> OnBobberAnchorMoved;
    event Action<float, float> OnMySelfBobberTorque;
    event Action<int, float, float> OnBobberTorque;
    event Action<int, float> OnMySelfNibble;
    event Action<int, int, float> OnNibble;
    event Action<int, float, float> OnNibbleCatch;
    event Action<int> OnNibbleFinish;
    event Action<ChampionShipWinnerData> OnChampionShipFinish;
    event Action<ChampionShipPlayerData> OnAddOrUpdatePlayerInfo;

    void FixedUpdate();
    void Connect();
    void Disconnect();
    void UpdateBobber(int bobberID);
    void NibbleCatch(float fishWeight, float paramPercent);
    void UpdateBait(int baitID);
    void SendDataEndNibble();
    void UpdateBobberUpDown(bool isUp);
}

public sealed class NetworkService : INetworkService
{
    private readonly ILOGService _logService;
    private readonly IEventBusService _eventBusService;
    private readonly ICoroutineRunner _coroutineRunner;

    public NetworkService(ILOGService logService, IEventBusService eventBusService, ICoroutineRunner coroutineRunner)
    {
        _logService = logService;
        _eventBusService = eventBusService;
        _coroutineRunner = coroutineRunner;
    }

#pragma warning disable CS0067 // raised once the game-server client exists
    public event Action? OnNetworkConnectionLost;
    public event Action? OnNetworkError;
    public event Action<int>? OnUserLeaveChampionShip;
    public event Action<int>? OnSetFishForChampionShip;
    public event Action<int>? OnTimerUpdate;
    public event Action<int, bool>? OnUserUpOrDownBoober;
    public event Action<int>? OnStartChampionShip;
    public event Action<int, int>? OnUserBooberUpdate;
    public event Action<int, int>? OnUserBaitUpdate;
    public event Action<float, float>? OnMySelfBobberAnchorMoved;
    public event Action<int, float, float>? OnBobberAnchorMoved;
    public event Action<float, float>? OnMySelfBobberTorque;
    public event Action<int, float, float>? OnBobberTorque;
    public event Action<int, float>? OnMySelfNibble;
    public event Action<int, int, float>? OnNibble;
    public event Action<int, float, float>? OnNibbleCatch;
    public event Action<int>? OnNibbleFinish;
    public event Action<ChampionShipWinnerData>? OnChampionShipFinish;
    public event Action<ChampionShipPlayerData>? OnAddOrUpdatePlayerInfo;
#pragma warning restore CS0067

    public void FixedUpdate() { }
    public void Connect() { }
    public void Disconnect() { }
    public void UpdateBobber(int bobberID) { }
    public void NibbleCatch(float fishWeight, float paramPercent) { }
    public void UpdateBait(int baitID) { }
    public void SendDataEndNibble() { }
    public void UpdateBobberUpDown(bool isUp) { }
}
