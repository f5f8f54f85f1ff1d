/*
 * Shows one championship player and switches between waiting, connected and disconnected looks.
 * Start puts the own card straight to the "you" word, while another player's card shows a waiting
 * word and runs a sprite animation. The first name, avatar or weight that comes in passes through
 * Arrived, which ends the animation and marks the card as connected. These setters belong after
 * Start, because Start writes the waiting look over whatever is there. The latest catch has a
 * label of its own that a timer hides again.
 */
using System.Collections;
using System.Globalization;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.ChampionShip;

/// <summary>A championship player's card on the heads-up display: name, avatar, running total, last catch.</summary>
public class ChampionShipPlayerCardUI : Component
{
    public const float AddedWeightSeconds = 7f;

    public AutoSetterText? _playerNameText;
    public Image? _playerAvatarImage;
    public AutoSetterText? _playerWeightCatchText;
    public LanguageStaticData? _waitUserWord;
    public LanguageStaticData? _youWord;
    public Sprite? _defaultAvatar;
    public GameObject? _DisconnectedImage;
    public AutoSetterText? _AddedWeightText;
    public bool _isMySelf;
    public List<Sprite> _listSpritesAnimation = new();
    public float _SpeedAnimation = 0.1f;
    public Sprite? defaultWeightSprite;
    public Sprite? disconnectedWeightSprite;
    public Image? weightBackgroundImage;

    /// <summary>
    /// Set while the waiting animation runs; StopLoading uses it to end that endless loop.
    /// </summary>
    private Coroutine? _animationCoroutine;
    public bool isLoading;
    private string _name = "";

    protected override void Start()
    {
        if (_isMySelf)
        {
            _playerNameText?.SetText(_youWord);
            _name = _playerNameText?.GetText() ?? "";
            if (_playerAvatarImage != null) _playerAvatarImage.sprite = _defaultAvatar;
        }
        else
        {
            _playerNameText?.SetText(_waitUserWord);
            isLoading = true;
            _animationCoroutine = StartCoroutine(WaitingAnimation());
        }
        // The weight panel stays hidden until SetConnected shows it, and the added weight until
        // AddWeight does.
        if (weightBackgroundImage != null) weightBackgroundImage.gameObject.SetActive(false);
        if (_AddedWeightText != null) _AddedWeightText.gameObject.SetActive(false);
    }

    /// <summary>Weight in grams as kilograms with three decimals; one culture so every language shows "2.500 Kg".</summary>
    public static string FormatWeight(float weight) => string.Format(CultureInfo.InvariantCulture, "{0:F3}", weight / 1000f) + " Kg";

    private IEnumerator WaitingAnimation()
    {
        int frame = 0;
        while (true)
        {
            if (_playerAvatarImage != null && _listSpritesAnimation.Count > 0) _playerAvatarImage.sprite = _listSpritesAnimation[frame];
            yield return new WaitForSeconds(_SpeedAnimation);
            // Wraps round at the end of the list, so three sprites play 0, 1, 2, 0; an empty list
            // keeps the index at 0 and avoids a division by zero.
            frame = _listSpritesAnimation.Count == 0 ? 0 : (frame + 1) % _listSpritesAnimation.Count;
        }
    }

    public void StopLoading()
    {
        if (_animationCoroutine != null) StopCoroutine(_animationCoroutine);
        _animationCoroutine = null;
        // Puts the default picture back, since the animation may have stopped on one of its own
        // frames.
        if (_playerAvatarImage != null) _playerAvatarImage.sprite = _defaultAvatar;
        isLoading = false;
    }

    private void Arrived()
    {
        if (isLoading) StopLoading();
        SetConnected();
    }

    public void SetPlayerName(string playerName)
    {
        Arrived();
        _playerNameText?.SetText(playerName);
    }

    public void SetPlayerAvatar(Sprite? newAvatar)
    {
        // Arrived comes first because StopLoading resets the picture to the default and would
        // otherwise wipe out the new avatar. A null avatar also falls back to the default.
        Arrived();
        if (_playerAvatarImage != null) _playerAvatarImage.sprite = newAvatar ?? _defaultAvatar;
    }

    public void SetWeight(float weight)
    {
        Arrived();
        _playerWeightCatchText?.SetText(FormatWeight(weight));
    }

    public void AddWeight(float weight)
    {
        // Writes the catch alone, such as "+2.500 Kg" for 2500 grams; the running total changes
        // through SetWeight.
        if (_AddedWeightText == null) return;
        _AddedWeightText.SetText("+" + FormatWeight(weight));
        _AddedWeightText.gameObject.SetActive(true);
        StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(AddedWeightSeconds);
        HideAddedWeightText();
    }

    public void HideAddedWeightText()
    {
        if (_AddedWeightText != null) _AddedWeightText.gameObject.SetActive(false);
    }

    public void SetDisconnected()
    {
        if (_DisconnectedImage != null) _DisconnectedImage.SetActive(true);
        // Swaps the panel's sprite without making it visible, so a card that never connected keeps
        // its panel hidden.
        if (weightBackgroundImage != null) weightBackgroundImage.sprite = disconnectedWeightSprite;
    }

    public void SetConnected()
    {
        if (_DisconnectedImage != null) _DisconnectedImage.SetActive(false);
        if (weightBackgroundImage == null) return;
        weightBackgroundImage.sprite = defaultWeightSprite;
        weightBackgroundImage.gameObject.SetActive(true);
    }

    public string GetName() => _name;

    public Sprite? GetAvatar() => _playerAvatarImage?.sprite;

    public bool IsAddedWeightShown => _AddedWeightText != null && _AddedWeightText.gameObject.activeSelf;
}
