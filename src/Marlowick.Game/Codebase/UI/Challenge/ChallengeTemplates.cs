/*
 * Builds the challenge window's object tree in code and wires its components. Register hands Build
 * to Templates under the name in Template; Build lays out the menu frame on the root it is given,
 * has Item make a row for each of the two challenges, and then fills in the words and button
 * particular to each. ChallengeWindow goes on the root last and points at the finished rows. The
 * rows' fields are set after their component has been added, so they must be in place before that
 * component's Start reads them.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Challenge;

/// <summary>The challenge window: the invite-a-friend item above the cross-promotion item.</summary>
public sealed class ChallengeTemplates : IContentModule
{
    public const string Template = "ChallengeWindow";

    public int Order => 62;

    public void Register() => Templates.Register(Template, Build);

    private static void Build(GameObject root)
    {
        var frame = MenuWindowLayout.Build(root, "Challenges", cardHeight: 1040);
        var card = frame.Card.transform;

        // Rows are 400 high and hang by their top edge: this one runs from -150 to -550 and the
        // next from -580 to -980, which leaves 30 between them and 60 of the card's 1040 below. A
        // third row would need a taller card.
        var invite = Item<ChallengeItemInviteFriend>(card, "InviteFriend", -150, "Invite a friend", out var inviteButton);
        // The 100 is written into the sentence, while the price label and the payment read
        // Constants.INVITE_FRIEND_REWARD_COINS, so a new reward has to be changed in both places.
        invite._messageWord = MenuWindowLayout.Word("Invite a friend to the game and get 100 coins.");
        invite._completedWord = MenuWindowLayout.Word("Challenge completed!");
        invite._youInviteWord = MenuWindowLayout.Word("You invited");
        invite._buttonStartWord = MenuWindowLayout.Word("Invite");
        invite._buttonTakeWord = MenuWindowLayout.Word("Take");
        invite._inviteLinkTitle = MenuWindowLayout.Word("Let's go fishing!");
        invite._inviteLinkMessage = MenuWindowLayout.Word("Join me at the lake: catch fish, sell your trophies, win championships.");
        invite._buttonInvite = inviteButton;
        invite._flightOverlay = frame.Overlay;

        var amberhold = Item<ChallengeItemAmberhold>(card, "Amberhold", -580, "Play Amberhold", out var amberholdButton);
        amberhold._messageWord = MenuWindowLayout.Word("Install Amberhold and get 200 coins.");
        amberhold._completedWord = MenuWindowLayout.Word("Challenge completed!");
        amberhold._buttonStartWord = MenuWindowLayout.Word("Install");
        amberhold._buttonTakeWord = MenuWindowLayout.Word("Take");
        amberhold._buttonAction = amberholdButton;
        amberhold._flightOverlay = frame.Overlay;

        var window = root.AddComponent<ChallengeWindow>();
        window.CloseButton = frame.Close;
        window.SafeArea = frame.Safe;
        window._inviteFriend = invite;
        window._amberhold = amberhold;
    }

    private static T Item<T>(Transform card, string name, float top, string captionWord, out Button button) where T : ChallengeItem, new()
    {
        var panel = UiBuild.Image(card, name, MenuWindowLayout.Row, new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(620, 400));
        panel.rectTransform.pivot = new Vector2(0.5f, 1);
        panel.shape = ImageShape.RoundedRectangle;
        panel.cornerRadius = 30;
        panel.raycastTarget = false;
        var p = panel.transform;
        // The caption shows its word from the start (the invite item leaves it as it is once a friend came).
        var word = MenuWindowLayout.Word(captionWord);
        var caption = HudTemplates.Label(p, "Caption", "", 40, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(560, 60), MenuWindowLayout.Ink, word,
            outline: 0);
        var message = HudTemplates.Label(p, "Message", "", 32, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(560, 140), MenuWindowLayout.Ink,
            bold: false, outline: 0);

        var price = UiBuild.Image(p, "ImagePrice", Color.white, new Vector2(0, 0), new Vector2(40, 48), new Vector2(64, 64), HudTemplates.Art("Coin"));
        price.raycastTarget = false;
        var priceText = HudTemplates.Label(price.transform, "Price", "", 40, new Vector2(1, 0.5f), new Vector2(8, 0), new Vector2(110, 56),
            MenuWindowLayout.Ink, outline: 0, alignment: TextAlignment.Left);
        // Anchored to the coin's right edge and hung by its own left edge, the number starts 8
        // units past the coin and extends to the right.
        priceText.rectTransform.pivot = new Vector2(0, 0.5f);

        button = MenuWindowLayout.WordButton(p, "Button", MenuWindowLayout.Accent, new Vector2(1, 0), new Vector2(-30, 32), new Vector2(260, 96), null);

        var coin = UiBuild.Image(p, "Coin", Color.white, new Vector2(0, 0), new Vector2(72, 80), new Vector2(64, 64), HudTemplates.Art("Coin"));
        // Placed by its centre, the coin sits at (72, 80), which is the middle of a 64-unit icon
        // whose lower-left corner is at (40, 48), as the price icon's offsets have it.
        coin.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        coin.raycastTarget = false;
        coin.gameObject.SetActive(false);

        var item = panel.gameObject.AddComponent<T>();
        item._captionWord = word;
        item._captionSetterText = caption.GetComponent<AutoSetterText>();
        item._messageSetterText = message.GetComponent<AutoSetterText>();
        item._buttonSetterText = button.GetComponentInChildren<AutoSetterText>();
        item._priceSetterText = priceText.GetComponent<AutoSetterText>();
        item._imagePrice = price;
        item._coinImage = coin;
        item._coinImageRT = coin.rectTransform;
        // The curve is shared with the trophies' template, so a change there alters this coin's
        // drop too.
        item._yCurve = Trophies.TrophyTemplates.CoinDrop;
        return item;
    }
}
