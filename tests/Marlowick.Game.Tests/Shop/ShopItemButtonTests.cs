/*
 * Checks the shop card on a small object tree built by hand, while the saved data, catalogue and
 * event bus come from the booted game. Card wires up a button for one kind and steps the game
 * once, after which the tests read its model, icon, count and star picture. Later changes reach
 * the card through the event bus: UpdateShopButton with a kind redraws it, and the ShopItemShow
 * and ShopItemHide pair hides its model and shows it again.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Shop;

/// <summary>The card of one shop category: what it shows per kind, its stars, and where a tap goes.</summary>
[Collection(GameCollection.Name)]
public sealed class ShopItemButtonTests : IDisposable
{
    private readonly ShopFixture _shop = new();

    public void Dispose() => _shop.Dispose();

    /// <summary>
    /// A marker compared by reference: if the star image still holds this sprite, the card has not
    /// set a rating.
    /// </summary>
    private static readonly Sprite Untouched = new(new Texture2D(1, 1), "Untouched");

    private ShopItemButton Card(ShopKindItem kind, int starSprites)
    {
        var root = GameObject.CreateUI("Card");
        // The root stays inactive until the fields are filled, so the card does not come to life
        // half wired. Switching it on before the button and images are set would break that order.
        root.SetActive(false);
        var card = root.AddComponent<ShopItemButton>();
        card._shopKindItem = kind;
        card._borderImage = GameObject.CreateUI("Stars", root.transform).AddComponent<Image>();
        card._borderImage.sprite = Untouched;
        // Sprite n sits at index n - 1, and a count of 0 gives an empty list that covers no
        // rating.
        card._listStarsImages = Enumerable.Range(1, starSprites).Select(i => new Sprite(new Texture2D(1, 1), "Stars" + i)).ToList();
        card._foregroundImage = GameObject.CreateUI("Icon", root.transform).AddComponent<Image>();
        card._spawn = new GameObject("Spawn", root.transform).transform;
        var label = GameObject.CreateUI("Count", root.transform).AddComponent<TextLabel>();
        var setter = label.gameObject.AddComponent<AutoSetterText>();
        setter._text = label;
        card._textCount = setter;
        card._button = root.AddComponent<Button>();
        root.SetActive(true);
        _shop.Game.Step();
        return card;
    }

    /// <summary>
    /// The lake card shows a picture in place of a model, and the hook card is the one whose star
    /// image stays as it was.
    /// </summary>
    [Theory]
    [InlineData(ShopKindItem.LAKE, false, true)]
    [InlineData(ShopKindItem.BOBBER, true, true)]
    [InlineData(ShopKindItem.FISHLINE, true, true)]
    [InlineData(ShopKindItem.FISHROD, true, true)]
    [InlineData(ShopKindItem.HOOK, true, false)]
    [InlineData(ShopKindItem.BAIT, true, true)]
    public void A_card_shows_the_chosen_item_of_its_kind(ShopKindItem kind, bool model, bool stars)
    {
        var card = Card(kind, 6);
        Assert.Equal(model, card.currentPrefab != null);
        if (model)
        {
            Assert.Equal(LayerMask.NameToLayer("UI"), card.currentPrefab!.layer);
            // Equal x and y scale means the model is fitted to the card without being stretched.
            Assert.Equal(card.currentPrefab.transform.localScale.X, card.currentPrefab.transform.localScale.Y);
        }
        if (kind == ShopKindItem.LAKE) Assert.NotNull(card._foregroundImage!.sprite);
        if (kind == ShopKindItem.BAIT) Assert.Equal(ShopFixture.GameData.baitData.GetCountSelectedBait().ToString(System.Globalization.CultureInfo.InvariantCulture),
            card._textCount!.GetText());
        Assert.Equal(stars, card._borderImage!.sprite != Untouched);

        // Updating on its own kind replaces the model; other kinds leave it.
        var before = card.currentPrefab;
        // Picks a kind that differs from the card's own in every case: hook for the bait card and
        // bait for all the others.
        ShopFixture.Bus.SendEvent(EventID.UpdateShopButton, kind == ShopKindItem.BAIT ? ShopKindItem.HOOK : ShopKindItem.BAIT);
        Assert.Same(before, card.currentPrefab);
        ShopFixture.Bus.SendEvent(EventID.UpdateShopButton, kind);
        // A lake card has no model before or after the update, so there is nothing to compare.
        if (model) Assert.NotSame(before, card.currentPrefab);
    }

    [Fact]
    public void A_rating_the_star_sprites_do_not_cover_leaves_the_picture()
    {
        // A fishing rod does set stars in the test above, so here it is the empty sprite list
        // alone that keeps the picture.
        var card = Card(ShopKindItem.FISHROD, 0);
        Assert.Same(Untouched, card._borderImage!.sprite);
    }

    [Fact]
    public void The_model_hides_while_an_item_window_shows_its_own_preview()
    {
        var card = Card(ShopKindItem.BOBBER, 6);
        ShopFixture.Bus.SendEvent(EventID.ShopItemShow);
        // The model is only switched off, so the same object can come back when the item window
        // hides.
        Assert.False(card.currentPrefab!.activeSelf);
        ShopFixture.Bus.SendEvent(EventID.ShopItemHide);
        Assert.True(card.currentPrefab.activeSelf);
    }

    [Theory]
    [InlineData(ShopKindItem.HOOK, "ShopItemWindow")]
    [InlineData(ShopKindItem.LAKE, "ShopLocationSelectWindow")]
    public void A_tap_opens_the_window_of_its_kind(ShopKindItem kind, string window)
    {
        var card = Card(kind, 6);
        card.OnButtonClick();
        _shop.Game.Step();
        Assert.Equal(kind, ShopFixture.Data.ShopItemKindForPreview);
        // The selected bait is stored for the preview even when the card is for another kind.
        Assert.Equal(ShopFixture.GameData.baitData.selectedBaitID, ShopFixture.Data.BaitIdForPreview);
        Assert.Equal(new[] { window }, ShopFixture.OpenWindowNames());
    }
}
