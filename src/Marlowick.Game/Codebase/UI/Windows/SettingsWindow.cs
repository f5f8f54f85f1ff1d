/*
 * Ties the settings controls to the saved game in both directions. OnAwake fetches the services
 * and the sorted language list; Initialize then copies the saved values into the controls and adds
 * the listeners that write changes back, so it has to run after OnAwake and after the control
 * fields are filled. Handlers that send an event store the new value first, so a listener reading
 * the saved game finds it there. A control field left null is skipped.
 */
using System.Collections;
using System.Reflection;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The player's settings: the interface language (each name in its own script), nature and effect sounds
/// with their volumes, the bite indicator, vibration, shake-to-strike and the daily reminder. Every change
/// goes into the saved game at once and is announced where another part must react; closing saves.
/// There is no cancel.
/// </summary>
public sealed class SettingsWindow : WindowBase
{
    /// <summary>Real seconds after the last move of the effects slider before its test sound plays.</summary>
    public const float TestSoundDelay = 0.5f;

    public ExtendedDropDown? _dropDownLanguage;
    public Slider? _soundsNatureSlider;
    public Slider? _soundsEffectsSlider;
    public Toggle? _toggleSoundNature;
    public Toggle? _toggleSoundEffects;
    public Toggle? _toggleIndicatorBite;
    public Toggle? _toggleVibration;
    public Toggle? _toggleAccelerometer;
    public Toggle? _toggleNotification;
    public TextLabel? _versionText;

    private IAudioService? _audioService;
    private IStaticDataService? _staticDataService;
    /// <summary>
    /// The pending test sound, or null when none is waiting; the effects slider uses it to cancel
    /// the wait before starting another.
    /// </summary>
    private Coroutine? _playTestSoundCoroutine;
    private List<LocalizationStaticData> _languagesList = new();

    public IReadOnlyList<LocalizationStaticData> Languages => _languagesList;

    protected override void OnAwake()
    {
        var s = AllServices.Container;
        _eventBusService = s.Single<IEventBusService>();
        _audioService = s.Single<IAudioService>();
        _staticDataService = s.Single<IStaticDataService>();
        InitLanguagesList();
    }

    /// <summary>
    /// Values go in before the listeners are added, and by the WithoutNotify setters, so opening
    /// the window does not count as the player changing something.
    /// </summary>
    protected override void Initialize()
    {
        UpdateTogglesState();
        SubscribeTogglesEvent();
        UpdateSlidersState();
        UpdateSlidersValue();
        SubscribeSlidersEvents();
        InitDropDown();
        SetVersionInfo();
    }

    public void InitLanguagesList()
    {
        _languagesList = _staticDataService?.GetLocalizationList() ?? new List<LocalizationStaticData>();
        // Sorts in place the list the service returned. List.Sort is not stable, so languages
        // sharing a SortOrder may come out in either order; give each its own number.
        _languagesList.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    /// <summary>
    /// Looked up on each use, so the listeners write to the settings object that _storedData holds
    /// at that moment, not to one captured when the window opened.
    /// </summary>
    private Data.GameSettingsData Settings => _storedData.gameSettingsData;

    public void UpdateTogglesState()
    {
        _toggleSoundNature?.SetIsOnWithoutNotify(Settings.isUseSoundsNature);
        _toggleSoundEffects?.SetIsOnWithoutNotify(Settings.isUseSoundsEffects);
        _toggleIndicatorBite?.SetIsOnWithoutNotify(Settings.isIndicatorBite);
        _toggleVibration?.SetIsOnWithoutNotify(Settings.isVibration);
        _toggleAccelerometer?.SetIsOnWithoutNotify(Settings.isUseAccelerometer);
        _toggleNotification?.SetIsOnWithoutNotify(Settings.isUseNotification);
    }

    public void SubscribeTogglesEvent()
    {
        _toggleSoundNature?.onValueChanged.AddListener(on =>
        {
            Settings.isUseSoundsNature = on;
            // The slider beside this switch follows it at once: off makes it unresponsive but
            // keeps its stored volume, so switching back on restores the same level.
            UpdateSlidersState();
            _eventBusService?.SendEvent(EventID.ChangedSoundVolume);
        });
        _toggleSoundEffects?.onValueChanged.AddListener(on =>
        {
            Settings.isUseSoundsEffects = on;
            UpdateSlidersState();
            _eventBusService?.SendEvent(EventID.ChangedSoundVolume);
        });
        _toggleIndicatorBite?.onValueChanged.AddListener(on =>
        {
            Settings.isIndicatorBite = on;
            // Only switching off is announced, with a progress of 0; the value is written 0.0f
            // because the event's payload type is taken from it and must stay float.
            if (!on) _eventBusService?.SendEvent(EventID.ProgressBarUpdate, 0.0f);
        });
        _toggleVibration?.onValueChanged.AddListener(on => Settings.isVibration = on);
        _toggleAccelerometer?.onValueChanged.AddListener(on => Settings.isUseAccelerometer = on);
        _toggleNotification?.onValueChanged.AddListener(on =>
        {
            Settings.isUseNotification = on;
            _eventBusService?.SendEvent(EventID.ChangedNotification);
        });
    }

    /// <summary>
    /// Reads the saved flags, not the switches, so a handler must store its flag before calling
    /// this.
    /// </summary>
    public void UpdateSlidersState()
    {
        if (_soundsNatureSlider != null) _soundsNatureSlider.interactable = Settings.isUseSoundsNature;
        if (_soundsEffectsSlider != null) _soundsEffectsSlider.interactable = Settings.isUseSoundsEffects;
    }

    public void UpdateSlidersValue()
    {
        // The saved volumes go in unconverted: they are in the sliders' own unit, decibels from
        // -40 to 0 as SettingsTemplates builds them.
        _soundsNatureSlider?.SetValueWithoutNotify(Settings.backgroundSoundVolume);
        _soundsEffectsSlider?.SetValueWithoutNotify(Settings.foregroundSoundVolume);
    }

    public void SubscribeSlidersEvents()
    {
        _soundsNatureSlider?.onValueChanged.AddListener(v =>
        {
            Settings.backgroundSoundVolume = v;
            _eventBusService?.SendEvent(EventID.ChangedSoundVolume);
        });
        _soundsEffectsSlider?.onValueChanged.AddListener(v =>
        {
            Settings.foregroundSoundVolume = v;
            _eventBusService?.SendEvent(EventID.ChangedSoundVolume);
            // Each move cancels the wait of the one before, so a drag gives one sound: with moves
            // at 0, 0.2 and 0.4 seconds it plays at 0.9.
            if (_playTestSoundCoroutine != null) StopCoroutine(_playTestSoundCoroutine);
            _playTestSoundCoroutine = StartCoroutine(PlayTestSound());
        });
    }

    public void InitDropDown()
    {
        if (_dropDownLanguage == null) return;
        _dropDownLanguage.onValueChanged.AddListener(OnDropDownSelected);
        _dropDownLanguage.ClearOptions();
        var options = new List<Dropdown.OptionData>();
        // One option is added per language in list order, so an option's index is also its index
        // in _languagesList. The search below and OnDropDownSelected rely on that; sort or filter
        // the list only before this loop.
        foreach (var language in _languagesList)
            options.Add(new ExtendedOptionData(language.LanguageName, language.FlagIcon.Value, _staticDataService?.ForFont(language.LanguageID)?._FontAsset.Value));
        _dropDownLanguage.AddOptions(options);
        int at = _languagesList.FindIndex(l => l.LanguageID == _storedData.languageData.GameLanguage);
        // A saved language missing from the list leaves the dropdown as AddOptions left it, and
        // the saved choice is not changed.
        if (at < 0) return;
        _dropDownLanguage.SetValueWithoutNotify(at);
        _dropDownLanguage.RefreshCaptionFont(at);
    }

    public void SetVersionInfo()
    {
        if (_versionText != null) _versionText.text = ApplicationVersion();
    }

    /// <summary>The game's version ("1.0.0"), without the build's source stamp; empty when there is none.</summary>
    public static string ApplicationVersion()
    {
        var assembly = typeof(SettingsWindow).Assembly;
        // The assembly's plain version is used only when the informational attribute is absent; an
        // attribute with empty text gives an empty result.
        string? version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? assembly.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(version)) return "";
        int plus = version.IndexOf('+');
        // Cuts from the first plus sign on: "1.2.0+abc" has it at index 5 and gives "1.2.0". Text
        // without one is returned whole.
        return plus >= 0 ? version[..plus] : version;
    }

    public void OnDropDownSelected(int selectedIndex)
    {
        // An index outside the list changes nothing and sends no event.
        if (selectedIndex < 0 || selectedIndex >= _languagesList.Count) return;
        _storedData.languageData.GameLanguage = _languagesList[selectedIndex].LanguageID;
        // The caption shows the chosen name, so it takes that language's font now, not only when the window opens.
        _dropDownLanguage?.RefreshCaptionFont(selectedIndex);
        _eventBusService?.SendEvent(EventID.ChangeLocalization);
    }

    public IEnumerator PlayTestSound()
    {
        // Waits in real time, so a paused or slowed game clock does not hold the sound back.
        yield return new WaitForSecondsRealtime(TestSoundDelay);
        _audioService?.PlaySound(SoundID.TEST_SOUND_FOREGROUND);
        // Clears the field once the sound has been asked for, so the next slider move does not try
        // to stop a finished coroutine.
        _playTestSoundCoroutine = null;
    }
}
