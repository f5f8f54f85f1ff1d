/*
 * Registers the builder for the settings window's template; the builder stacks the controls from
 * top to bottom on a card and hands them to a SettingsWindow component. Build carries one running
 * offset, y, through the rows: Switch and VolumeSlider take it by ref, place their control
 * relative to it and lower it for the next row, so the order of the calls is the order on screen.
 * Nothing here reads or writes the saved settings: SettingsWindow fills in the values and listens
 * to the controls.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>The settings window: the language list, two sound switches with their volume sliders, four switches and the version.</summary>
public sealed class SettingsTemplates : IContentModule
{
    public const string Template = "SettingsWindow";
    /// <summary>The volume sliders' range: mixer attenuation in decibels (0 is full volume).</summary>
    public const float MinVolume = -40f;
    public const float MaxVolume = 0f;

    private static readonly Color SwitchOff = new(0.7f, 0.72f, 0.74f);
    /// <summary>
    /// Also goes to the volume sliders as their last colour, so a change here shows on switches and
    /// sliders alike.
    /// </summary>
    private static readonly Color SwitchOn = new(0.22f, 0.66f, 0.31f);
    private static readonly Color Track = new(0.8f, 0.82f, 0.84f);

    public int Order => 62;

    public void Register() => Templates.Register(Template, Build);

    private static void Build(GameObject root)
    {
        var frame = MenuWindowLayout.Build(root, "Settings");
        var card = frame.Card.transform;
        // Offset from the card's top edge, negative going down. The language row takes it from
        // -150 to -280, each switch then uses 96 and each slider 84, so the first switch and
        // slider end at -460 and the last row at -1024. A row added in between pushes down those
        // after it.
        float y = -150;

        Caption(card, "LanguageCaption", "Language", y - 40);
        var dropdown = UiControls.Dropdown<ExtendedDropDown>(card, "LanguageDropdown", new Vector2(1, 1), new Vector2(-36, y), new Vector2(340, 84),
            Color.white, MenuWindowLayout.Ink, 34);
        var box = (Image)dropdown.targetGraphic!;
        box.outlineColor = MenuWindowLayout.Ink;
        box.outlineWidth = 3;
        // All sixteen languages fit below the closed list without scrolling.
        dropdown.itemHeight = 57;
        // 16 rows of 57 give 912 units; a seventeenth language would need 969 and no longer fit.
        dropdown.maxListHeight = 57 * 16;
        dropdown.itemFontSize = 32;
        dropdown.itemTextColor = MenuWindowLayout.Ink;
        y -= 130;

        var nature = Switch(card, "ToggleSoundNature", "Nature sounds", ref y);
        var natureSlider = VolumeSlider(card, "SoundsNatureSlider", ref y);
        var effects = Switch(card, "ToggleSoundEffects", "Sound effects", ref y);
        var effectsSlider = VolumeSlider(card, "SoundsEffectsSlider", ref y);
        var bite = Switch(card, "ToggleIndicatorBite", "Bite indicator", ref y);
        var vibration = Switch(card, "ToggleVibration", "Vibration", ref y);
        var accelerometer = Switch(card, "ToggleAccelerometer", "Shake to strike", ref y);
        var notification = Switch(card, "ToggleNotification", "Daily reminder", ref y);

        var version = UiBuild.Text(card, "VersionText", "", 26, new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(600, 40), TextAlignment.Center,
            new Color(0.4f, 0.45f, 0.5f));
        // The version keeps the English font whatever the interface language; without the service
        // or an English entry the font is null.
        version.font = AllServices.Container.Single<IStaticDataService>()?.ForFont(SystemLanguage.English)?._FontAsset.Value;

        // The component is added first and its fields are filled afterwards, so its OnAwake must
        // not use the controls. It touches only services and the language list; the controls are
        // first needed in Initialize.
        var window = root.AddComponent<SettingsWindow>();
        window.CloseButton = frame.Close;
        window.SafeArea = frame.Safe;
        window._dropDownLanguage = dropdown;
        window._toggleSoundNature = nature;
        window._soundsNatureSlider = natureSlider;
        window._toggleSoundEffects = effects;
        window._soundsEffectsSlider = effectsSlider;
        window._toggleIndicatorBite = bite;
        window._toggleVibration = vibration;
        window._toggleAccelerometer = accelerometer;
        window._toggleNotification = notification;
        window._versionText = version;
    }

    /// <summary>
    /// The pivot moves to the middle of the left edge, so x = 40 is where the words begin and
    /// centreY is the middle of the line, whatever the label's size.
    /// </summary>
    private static void Caption(Transform card, string name, string word, float centreY) =>
        HudTemplates.Label(card, name, "", 36, new Vector2(0, 1), new Vector2(40, centreY), new Vector2(300, 64), MenuWindowLayout.Ink,
            MenuWindowLayout.Word(word), bold: true, outline: 0, alignment: TextAlignment.Left).rectTransform.pivot = new Vector2(0, 0.5f);

    private static Toggle Switch(Transform card, string name, string word, ref float y)
    {
        Caption(card, name + "Caption", word, y - 36);
        var toggle = UiControls.Switch(card, name, new Vector2(1, 1), new Vector2(-40, y - 8), new Vector2(124, 60), SwitchOff, SwitchOn);
        y -= 96;
        return toggle;
    }

    /// <summary>
    /// Places the slider 10 units back up towards the switch above it, then lowers y by 84. Its top
    /// is the pivot, so a change of height grows downwards.
    /// </summary>
    private static Slider VolumeSlider(Transform card, string name, ref float y)
    {
        var slider = UiControls.Slider(card, name, new Vector2(0.5f, 1), new Vector2(0, y + 10), new Vector2(560, 22), MinVolume, MaxVolume, Track, SwitchOn);
        ((RectTransform)slider.transform).pivot = new Vector2(0.5f, 1);
        // Starts at full volume without raising a change; SettingsWindow puts the saved volume in
        // later.
        slider.SetValueWithoutNotify(MaxVolume);
        y -= 84;
        return slider;
    }
}
