/*
 * Holds championship state in three plain mutable records: a player filled through setters, a
 * timer reading and a four-place result. None of them checks its input or announces a change, so a
 * reader sees a new value only by asking again.
 */
using Marlowick.Engine;

namespace Marlowick.Codebase.ChampionShip;

/// <summary>One championship player as the game server describes it.</summary>
public sealed class ChampionShipPlayerData
{
    private int _userID;
    private string _userName = "";
    private Texture2D? _avatar;
    private bool _isMySelf;
    private int _bobberID;
    private int _baitID;

    public void SetUserID(int userID) => _userID = userID;
    public void SetUserName(string userName) => _userName = userName;
    public void SetAvatar(Texture2D? avatar) => _avatar = avatar;
    public void SetMySelf(bool isMySelf) => _isMySelf = isMySelf;
    public void SetBobberID(int bobberID) => _bobberID = bobberID;
    public void SetBaitID(int baitID) => _baitID = baitID;
    public int GetUserID() => _userID;
    public string GetUserName() => _userName;
    public Texture2D? GetAvatar() => _avatar;
    public bool GetIsMySelf() => _isMySelf;
    public int GetBobberID() => _bobberID;
    public int GetBaitID() => _baitID;
}

/// <summary>A clock value for the championship timer; -1 means idle.</summary>
public sealed class ChampionShipTimerData
{
    /// <summary>
    /// Takes the time as given and has no default, so a caller wanting the idle state passes -1
    /// itself.
    /// </summary>
    public ChampionShipTimerData(int time, bool useColor)
    {
        TimeValue = time;
        UseColor = useColor;
    }

    public int TimeValue { get; set; }
    public bool UseColor { get; set; }
}

/// <summary>One match result.</summary>
public sealed class ChampionShipWinnerData
{
    /// <summary>
    /// Each place is spread over parallel fields sharing a prefix (first, second, three, four), so
    /// its ID, weight, avatar and name must be filled together. An unfilled place reads as ID 0,
    /// weight 0 and null.
    /// </summary>
    public int firstID, secondID, threeID, fourID;
    public float summ;
    public float firstWeight, secondWeight, threeWeight, fourWeight;
    public Texture2D? avatarFirst, avatarSecond, avatarThree, avatarFour;
    public string? nameFirst, nameSecond, nameThree, nameFour;
    public bool isMySefWinner;
}
