/*
 * Drives the settings window by clicks and slider moves and checks three results: the saved data,
 * the journal of bus events and the controls on screen. Open prepares the data, starts listening
 * and then shows the window; tests clear the journal when only later events matter. The controls
 * tested here write their fields at once, while the file is saved only when the window closes.
 * Journal lines are event numbers, so "3" stands for a volume change and "4" for a language
 * change.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class SettingsWindowTests
{
    /// <summary>
    /// The journal also gets lines of its own, such as "23" when the window opens, which is not
    /// among these; the checks that nothing was sent let that one line pass.
    /// </summary>
    private static readonly EventID[] Heard =
        { EventID.ChangedSoundVolume, EventID.ChangeLocalization, EventID.ProgressBarUpdate, EventID.ChangedNotification };

    /// <summary>
    /// The data is changed before the window opens, since the window reads it then, and listening
    /// starts before it too, so that an event sent by the opening itself is caught. The caller must
    /// dispose the returned stage.
    /// </summary>
    private static (MenuStage Stage, SettingsWindow Window) Open(Action<StoredData>? prepare = null)
    {
        var stage = new MenuStage();
        prepare?.Invoke(stage.Data);
        stage.Hear(Heard);
        return (stage, stage.Open<SettingsWindow>(WindowId.Settings));
    }

    [Fact]
    public void Opening_sends_nothing_changes_nothing_and_shows_the_saved_settings()
    {
        // Builds the stage by hand, because the snapshot must be taken after the settings are
        // changed and before the window opens.
        var stage = new MenuStage();
        using var _ = stage;
        var s = stage.Data.gameSettingsData;
        s.isUseSoundsNature = false;
        s.isVibration = false;
        // The two volumes differ, and only one of the sound switches is off, so a control wired to
        // the wrong field shows.
        s.backgroundSoundVolume = -12;
        s.foregroundSoundVolume = -30;
        var before = SaveImage.Write(stage.Data);
        stage.Hear(Heard);
        var window = stage.Open<SettingsWindow>(WindowId.Settings);
        stage.Game.Step(3);

        Assert.DoesNotContain(stage.Journal.Lines, l => l != "23");
        Assert.Equal(before, SaveImage.Write(stage.Data));
        Assert.False(window._toggleSoundNature!.isOn);
        Assert.True(window._toggleSoundEffects!.isOn);
        Assert.False(window._toggleVibration!.isOn);
        Assert.False(window._soundsNatureSlider!.interactable);
        Assert.True(window._soundsEffectsSlider!.interactable);
        Assert.Equal(-12, window._soundsNatureSlider.value);
        Assert.Equal(-30, window._soundsEffectsSlider.value);
        Assert.Equal(SettingsWindow.ApplicationVersion(), window._versionText!.text);
        Assert.NotEqual("", window._versionText.text);
    }

    /// <summary>
    /// The field starts as the opposite of the second column, so one click reaches it. Switching
    /// the bite indicator off sends event 17 with payload 0, noted as "17:0"; the two sound
    /// switches share event 3.
    /// </summary>
    public static TheoryData<string, bool, string> SwitchCases() => new()
    {
        // switch, the value it is turned to, what the bus hears
        { "nature", false, "3" },
        { "nature", true, "3" },
        { "effects", false, "3" },
        { "effects", true, "3" },
        { "bite", false, "17:0" },
        { "bite", true, "" },
        { "vibration", false, "" },
        { "vibration", true, "" },
        { "accelerometer", false, "" },
        { "accelerometer", true, "" },
        { "notification", false, "50" },
        { "notification", true, "50" },
    };

    /// <summary>A click on a switch writes its saved field at once and sends the event of the table.</summary>
    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void Each_switch_writes_its_saved_field_and_sends_its_event(string which, bool turnTo, string heard)
    {
        // For "nature" and false, the field is saved as true, the switch shows on, and the click
        // turns both off, sends 3 and locks the slider. Clearing the journal drops the lines from
        // the opening, so the text compared holds the click alone.
        var (stage, window) = Open(d => Field(d.gameSettingsData, which, !turnTo));
        using var _ = stage;
        stage.Journal.Lines.Clear();
        var toggle = which switch
        {
            "nature" => window._toggleSoundNature!,
            "effects" => window._toggleSoundEffects!,
            "bite" => window._toggleIndicatorBite!,
            "vibration" => window._toggleVibration!,
            "accelerometer" => window._toggleAccelerometer!,
            _ => window._toggleNotification!,
        };
        Assert.Equal(!turnTo, toggle.isOn);
        stage.Click(toggle);
        Assert.Equal(turnTo, Field(stage.Data.gameSettingsData, which));
        Assert.Equal(heard, string.Join(",", stage.Journal.Lines));
        if (which == "nature") Assert.Equal(turnTo, window._soundsNatureSlider!.interactable);
        if (which == "effects") Assert.Equal(turnTo, window._soundsEffectsSlider!.interactable);
        Assert.Equal(0, stage.Journal.Count("save"));
    }

    /// <summary>
    /// Writes the field when set has a value, false included, and returns what the field then
    /// holds; with null it only reads. Any other name falls to the notification field, as in the
    /// toggle lookup above, so a new switch needs a case in both.
    /// </summary>
    private static bool Field(GameSettingsData s, string which, bool? set = null)
    {
        switch (which)
        {
            case "nature": if (set is { } a) s.isUseSoundsNature = a; return s.isUseSoundsNature;
            case "effects": if (set is { } b) s.isUseSoundsEffects = b; return s.isUseSoundsEffects;
            case "bite": if (set is { } c) s.isIndicatorBite = c; return s.isIndicatorBite;
            case "vibration": if (set is { } d) s.isVibration = d; return s.isVibration;
            case "accelerometer": if (set is { } e) s.isUseAccelerometer = e; return s.isUseAccelerometer;
            default: if (set is { } f) s.isUseNotification = f; return s.isUseNotification;
        }
    }

    [Fact]
    public void Turning_the_nature_sounds_off_silences_the_background_group_at_once()
    {
        var stage = new MenuStage();
        using var _ = stage;
        stage.Data.gameSettingsData.backgroundSoundVolume = -6;
        // The lake's audio player hears the bus itself: its mixer is what the player hears.
        var mixer = EngineObject.FindObjectOfType<AudioPlayer>()!._audioMixer!;
        var window = stage.Open<SettingsWindow>(WindowId.Settings);
        // Off puts the group at -80 in the mixer but keeps the saved volume of -6, which the
        // second click brings back. The returned true shows that the mixer knows the parameter.
        stage.Click(window._toggleSoundNature!);
        Assert.True(mixer.GetFloat(AudioPlayer.BackgroundSound, out float off));
        Assert.Equal(-80, off);
        stage.Click(window._toggleSoundNature!);
        Assert.True(mixer.GetFloat(AudioPlayer.BackgroundSound, out float on));
        Assert.Equal(-6, on);
    }

    [Fact]
    public void The_sliders_write_their_volumes_and_the_effects_test_sound_plays_once_half_a_second_after_the_last_move()
    {
        var (stage, window) = Open();
        using var _ = stage;
        stage.Journal.Lines.Clear();
        window._soundsNatureSlider!.value = -20;
        Assert.Equal(-20, stage.Data.gameSettingsData.backgroundSoundVolume);
        Assert.Equal(new[] { "3" }, stage.Journal.Lines);

        // Each move restarts the wait for the test sound. When the loop ends 0.6 seconds have
        // passed since the first move but 0.2 since the last, so nothing has played; 0.25 more
        // makes 0.45, still silent, and 0.1 more makes 0.55, past the half second.
        foreach (float v in new[] { -5f, -10f, -15f })
        {
            window._soundsEffectsSlider!.value = v;
            stage.Game.RunFor(0.2);
        }
        Assert.Equal(-15, stage.Data.gameSettingsData.foregroundSoundVolume);
        Assert.Equal(4, stage.Journal.Count("3"));
        Assert.Empty(stage.Audio.Played);
        stage.Game.RunFor(0.25);
        Assert.Empty(stage.Audio.Played);
        stage.Game.RunFor(0.1);
        Assert.Equal(new[] { SoundID.TEST_SOUND_FOREGROUND }, stage.Audio.Played);
        // Two more seconds would bring out sounds left waiting by the earlier moves.
        stage.Game.RunFor(2);
        Assert.Single(stage.Audio.Played);
    }

    [Fact]
    public void The_language_list_shows_every_language_in_sort_order_each_in_its_own_font()
    {
        var (stage, window) = Open(d => d.languageData.GameLanguage = SystemLanguage.Arabic);
        using var _ = stage;
        var catalogue = GameTestHost.Service<IStaticDataService>();
        var dropdown = window._dropDownLanguage!;
        // The dropdown works by index, so its value means a place in this sorted list, and the
        // order must be the same in window.Languages.
        var languages = catalogue.GetLocalizationList().OrderBy(l => l.SortOrder).ToList();
        Assert.Equal(LanguageData.GameLanguages.Length, languages.Count);
        Assert.Equal(languages.Select(l => l.LanguageID), window.Languages.Select(l => l.LanguageID));

        int arabic = languages.FindIndex(l => l.LanguageID == SystemLanguage.Arabic);
        Assert.Equal(arabic, dropdown.value);
        Assert.Equal("العربية", dropdown.captionText!.text);
        Assert.Same(catalogue.ForFont(SystemLanguage.Arabic)!._FontAsset.Value, dropdown.captionText.font);

        stage.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(languages.Select(l => l.LanguageName), dropdown.Items.Select(i => i.text!.text));
        for (int i = 0; i < languages.Count; i++)
        {
            Assert.Same(catalogue.ForFont(languages[i].LanguageID)!._FontAsset.Value, dropdown.Items[i].text!.font);
            Assert.Same(languages[i].FlagIcon.Value, dropdown.Items[i].image!.sprite);
        }
        // Opening the list is not yet a choice, so no language change may be sent.
        Assert.DoesNotContain(stage.Journal.Lines, l => l != "23");
    }

    [Fact]
    public void Choosing_a_language_writes_it_announces_it_and_every_live_label_and_the_caption_take_its_words_and_font()
    {
        var (stage, window) = Open(d => d.languageData.GameLanguage = SystemLanguage.English);
        using var _ = stage;
        var catalogue = GameTestHost.Service<IStaticDataService>();
        var japaneseFont = catalogue.ForFont(SystemLanguage.Japanese)!._FontAsset.Value;
        var dropdown = window._dropDownLanguage!;
        stage.Journal.Lines.Clear();

        stage.Click(dropdown);
        var entry = dropdown.Items.Single(i => i.text!.text == "日本語");
        ((ScrollRect)dropdown.ListCanvas!.GetComponentInChildren<ScrollRect>()!).ScrollIntoView((RectTransform)entry.transform);
        stage.Click(entry);

        Assert.Equal(SystemLanguage.Japanese, stage.Data.languageData.GameLanguage);
        Assert.Equal(new[] { "4" }, stage.Journal.Lines);
        Assert.Equal("日本語", dropdown.captionText!.text);
        Assert.Same(japaneseFont, dropdown.captionText.font);
        var labels = EngineObject.FindObjectsOfType<AutoSetterText>().Where(l => l._word != null).ToList();
        Assert.True(labels.Count >= 8, $"{labels.Count} labels");
        foreach (var label in labels)
        {
            Assert.Equal(label._word!._Japanese, label.GetText());
            Assert.Same(japaneseFont, label._text!.font);
        }

        // The reopened list still draws every name in its own font.
        stage.Click(dropdown);
        // The caption now has the Japanese font, yet the entry for English must still use the
        // English one.
        var english = dropdown.Items.Single(i => i.text!.text == "English");
        Assert.Same(catalogue.ForFont(SystemLanguage.English)!._FontAsset.Value, english.text!.font);
    }

    [Fact]
    public void A_saved_language_outside_the_list_leaves_the_selection_and_the_caption_font_alone()
    {
        // Chinese has no entry in the list, so there is no index to select: the value stays 0, the
        // caption gets no font, and no language change is sent.
        var (stage, window) = Open(d => d.languageData.GameLanguage = SystemLanguage.Chinese);
        using var _ = stage;
        Assert.Equal(0, window._dropDownLanguage!.value);
        Assert.Null(window._dropDownLanguage.captionText!.font);
        Assert.DoesNotContain(stage.Journal.Lines, l => l != "23");
    }

    [Fact]
    public void The_settings_are_saved_when_the_window_closes_and_not_before()
    {
        var (stage, window) = Open();
        using var _ = stage;
        stage.Click(window._toggleVibration!);
        window._soundsNatureSlider!.value = -7;
        Assert.Equal(0, stage.Journal.Count("save"));
        stage.Click(window.CloseButton!);
        Assert.Equal(1, stage.Journal.Count("save"));
        Assert.True(window.IsClosed);
    }
}
