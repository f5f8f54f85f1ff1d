using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>
/// A label that shows a word (optionally followed by a plain suffix), or a plain text, in the font of
/// the game language, and renders itself again whenever the language changes.
/// </summary>
public sealed class AutoSetterText : Component
{
    public LanguageStaticData? _word;
    public TextLabel? _text;

    private IEventBusService? _eventBusService;
    private ILanguageService? _languageService;
    private IStaticDataService? _staticDataService;
    private IPersistentDataService? _persistentDataService;
    private string _memo = "";

    protected override void Awake()
    {
        var services = AllServices.Container;
        _eventBusService = services.Single<IEventBusService>();
        _languageService = services.Single<ILanguageService>();
        _staticDataService = services.Single<IStaticDataService>();
        _persistentDataService = services.Single<IPersistentDataService>();
        _eventBusService?.SubscribeToEvent(EventID.ChangeLocalization, SetTextAndFont);
        SetTextAndFont();
    }

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent(EventID.ChangeLocalization, SetTextAndFont);

    public void SetText(LanguageStaticData? word)
    {
        _word = word;
        _memo = "";
        SetTextAndFont();
    }

    /// <summary>The word followed directly by <paramref name="memo"/> (callers add their own spaces or units).</summary>
    public void SetText(LanguageStaticData? word, string memo)
    {
        _word = word;
        _memo = memo ?? "";
        SetTextAndFont();
    }

    public void SetText(string text)
    {
        _word = null;
        _memo = text ?? "";
        SetTextAndFont();
    }

    /// <summary>The text currently shown.</summary>
    public string GetText() => _text != null ? _text.text : "";

    public void SetTextAndFont()
    {
        if (_text == null) return;
        if (GameLanguage() is { } language && _staticDataService?.ForFont(language)?._FontAsset.Value is { } font)
            _text.font = font;
        if (_word != null)
        {
            if (_languageService == null) return;
            _text.text = _memo.Length == 0 ? _languageService.GetText(_word) : _languageService.GetText(_word) + _memo;
        }
        else if (_memo.Length > 0)
        {
            _text.text = _memo;
        }
        // Neither a word nor a text: the label keeps what its template gave it.
    }

    private SystemLanguage? GameLanguage()
    {
        if (_persistentDataService is PersistentDataService { HasStoredData: false } || _persistentDataService == null) return null;
        return _persistentDataService.StoredData.languageData.GameLanguage;
    }
}
