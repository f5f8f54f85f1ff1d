namespace Marlowick.Codebase.Infrastructure.Services.Ads;

/// <summary>What a rewarded video pays for.</summary>
public enum RewardForID
{
    UNKNOW = 0,
    BAREL = 1,
    DONATE = 2,
    FISHSALE = 3,
}
