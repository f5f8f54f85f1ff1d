/*
 * Numbers the coin purchases from 0, so an unset value reads as Purchase100Coins.
 */
namespace Marlowick.Codebase.Infrastructure.Services.Purchase;

public enum PurchaseID
{
    Purchase100Coins = 0,
    Purchase500Coins = 1,
    Purchase1000Coins = 2,
}
