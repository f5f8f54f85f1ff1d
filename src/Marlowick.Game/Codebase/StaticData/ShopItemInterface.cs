/*
 * Lets callers read shop records of different types through one set of getters; the sprite,
 * language and prefab may be null and need a check.
 */
using Marlowick.Codebase.Language;
using Marlowick.Engine;

namespace Marlowick.Codebase.StaticData;

/// <summary>What the six shop records have in common.</summary>
public interface ShopItemInterface
{
    int GetElementID();
    Sprite? GetElementSprite();
    int GetElementRating();
    string GetElementName();
    int GetElementPrice();
    ShopItemType GetElementType();
    LanguageStaticData? GetLanguage();
    string GetMemo();
    Prefab? GetPrefabForShop();
    float GetScaleForShop();
}
