/*
 * Tests how AutoSetterText fills a label from a translated word, a word with a memo, or plain
 * text, and how it follows the game language. Each test boots a full game through BootWithLabel,
 * because the words, fonts and saved language come from its services. SetLanguage only changes the
 * stored language; labels catch up when ChangeLocalization is sent or SetTextAndFont is called.
 * The caller owns the returned host and must dispose it.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Language;

[Collection(GameCollection.Name)]
public sealed class AutoSetterTextTests
{
    private static (GameTestHost Game, AutoSetterText Label) BootWithLabel(string templateText = "template")
    {
        var game = new GameTestHost();
        game.RunUntilFishing();
        // English is set before the label exists, so the expected English texts do not depend on
        // the language the game booted with.
        SetLanguage(SystemLanguage.English);
        var canvas = UiBuild.Canvas("Canvas");
        var text = UiBuild.Text(canvas.transform, "Label", templateText, 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        var setter = text.gameObject.AddComponent<AutoSetterText>();
        // The label component is wired by hand, since it is added in code here.
        setter._text = text;
        return (game, setter);
    }

    /// <summary>
    /// Writes the stored setting and sends no event, so a test can choose how the labels get to
    /// hear of it.
    /// </summary>
    private static void SetLanguage(SystemLanguage language) =>
        GameTestHost.Service<IPersistentDataService>().StoredData.languageData.GameLanguage = language;

    /// <summary>
    /// A missing word stops the test with its name, rather than as a null reference somewhere
    /// later.
    /// </summary>
    private static Codebase.Language.LanguageStaticData Word(string english) =>
        GameTestHost.Service<IStaticDataService>().ForWord(english) ?? throw new InvalidOperationException("No word " + english);

    /// <summary>
    /// Works only for a language that has a font entry. The Korean test therefore compares with the
    /// label's earlier font.
    /// </summary>
    private static FontAsset? FontOf(SystemLanguage language) => GameTestHost.Service<IStaticDataService>().ForFont(language)!._FontAsset.Value;

    [Theory]
    [InlineData("word", "Close")]
    [InlineData("word and memo", "Close 3 kg")]
    [InlineData("word, memo, then word again", "Close")]
    [InlineData("plain text", "12 345")]
    [InlineData("plain text after a word", "12 345")]
    [InlineData("empty text after a word", "Close")]
    [InlineData("empty memo", "Close")]
    public void The_three_ways_of_setting_a_label(string how, string shown)
    {
        var (game, label) = BootWithLabel();
        // Ties the host's lifetime to the test, so it is disposed even when an assertion fails.
        using var _ = game;
        var close = Word("Close");
        switch (how)
        {
            case "word": label.SetText(close); break;
            case "word and memo": label.SetText(close, " 3 kg"); break;
            case "word, memo, then word again":
                label.SetText(close, " 3 kg");
                // Setting the word alone has to drop the earlier memo: "Close", not "Close 3 kg".
                label.SetText(close);
                break;
            case "plain text": label.SetText("12 345"); break;
            case "plain text after a word":
                label.SetText(close);
                // Plain text replaces the word completely, so nothing of "Close" may remain.
                label.SetText("12 345");
                break;
            case "empty text after a word":
                label.SetText(close);
                // An empty string does not blank the label: the word set before it stays on show.
                label.SetText("");
                break;
            case "empty memo": label.SetText(close, ""); break;
        }
        Assert.Equal(shown, label.GetText());
    }

    [Fact]
    public void A_label_with_neither_word_nor_text_keeps_its_template_text_but_takes_the_language_font()
    {
        var (game, label) = BootWithLabel("Marlowick");
        using var _ = game;
        SetLanguage(SystemLanguage.Japanese);
        // Called directly, with no event sent, so this covers the refresh itself. With no word to
        // translate, only the font may change.
        label.SetTextAndFont();
        Assert.Equal("Marlowick", label.GetText());
        Assert.Same(FontOf(SystemLanguage.Japanese), label._text!.font);
    }

    [Fact]
    public void A_word_and_memo_follow_the_language_while_a_plain_text_stays()
    {
        var (game, label) = BootWithLabel();
        using var _ = game;
        label.SetText(Word("Close"), ": 5");
        // A second label in the same canvas hears the same event, which shows that plain text is
        // left alone while its neighbour is translated.
        var plain = UiBuild.Text(label.transform.parent!, "Plain", "", 30, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 60))
            .gameObject.AddComponent<AutoSetterText>();
        plain._text = plain.GetComponent<TextLabel>();
        plain.SetText("42");

        SetLanguage(SystemLanguage.German);
        GameTestHost.Service<IEventBusService>().SendEvent(EventID.ChangeLocalization);

        // The memo is kept apart from the word: "Close" becomes "Schließen" and ": 5" is added
        // again unchanged.
        Assert.Equal("Schließen: 5", label.GetText());
        Assert.Equal("42", plain.GetText());
    }

    [Theory]
    [InlineData(SystemLanguage.Russian)]
    [InlineData(SystemLanguage.Arabic)]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.Vietnamese)]
    public void A_language_change_renders_every_live_label_again_with_the_new_text_and_font(SystemLanguage language)
    {
        var (game, label) = BootWithLabel();
        using var _ = game;
        label.SetText(Word("Results"));
        var windows = GameTestHost.Service<IWindowService>();
        // Opening two windows brings in labels made by the game itself, besides the one built by
        // the test.
        windows.Open(WindowId.NoInternetWindow);
        windows.Open(WindowId.Settings);
        game.Step();
        // The labels are collected before the switch, so the same live objects are checked
        // afterwards.
        var labels = EngineObject.FindObjectsOfType<AutoSetterText>();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.True(labels.Count >= 6, $"only {labels.Count} labels");

        SetLanguage(language);
        GameTestHost.Service<IEventBusService>().SendEvent(EventID.ChangeLocalization);

        var staticData = GameTestHost.Service<IStaticDataService>();
        foreach (var l in labels)
        {
            Assert.Same(FontOf(language), l._text!.font);
            // The expected text is looked up from each label's own word, so all the labels found
            // here must hold one.
            Assert.Equal(Codebase.Infrastructure.Services.Language.LanguageService.TextFor(l._word!, language), l.GetText());
        }
        // At least one label must show the translated "Close", a word the test's own label does
        // not use.
        Assert.Contains(labels, l => l.GetText() == Codebase.Infrastructure.Services.Language.LanguageService.TextFor(staticData.ForWord("Close")!, language));
    }

    [Fact]
    public void A_destroyed_label_no_longer_follows_the_language()
    {
        var (game, label) = BootWithLabel();
        using var _ = game;
        label.SetText(Word("Close"));
        EngineObject.Destroy(label.gameObject);
        // The step lets the destruction take effect before the language event goes out.
        game.Step();

        SetLanguage(SystemLanguage.French);
        GameTestHost.Service<IEventBusService>().SendEvent(EventID.ChangeLocalization);

        // The reference to the destroyed label's text is still readable and must hold the old
        // English word.
        Assert.Equal("Close", label._text!.text);
        // A handler left on the bus could also fail on the dead object, so the log must show no
        // errors either.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_language_without_a_font_entry_keeps_the_current_font_and_still_shows_the_text()
    {
        var (game, label) = BootWithLabel();
        using var _ = game;
        label.SetText(Word("Close"));
        // The font is remembered before the switch, as there is no Korean one to compare with.
        var englishFont = label._text!.font;
        SetLanguage(SystemLanguage.Korean);
        label.SetTextAndFont();
        Assert.Same(englishFont, label._text.font);
        // The text is refreshed although the font is not: for this word in Korean the label shows
        // "Not found" instead of keeping "Close".
        Assert.Equal("Not found", label.GetText());
    }
}
