using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Language;

public sealed class TextShapingTests
{
    private static string Codes(string s) => string.Join(" ", s.Select(c => c < 128 ? c.ToString() : ((int)c).ToString("X4")));

    [Theory]
    [InlineData("Close")]
    [InlineData("Закрыть")]
    [InlineData("閉じる")]
    [InlineData("Đóng lại 12,5 kg (3)")]
    [InlineData("")]
    public void Text_without_right_to_left_letters_is_left_as_it_is(string text) => Assert.Equal(text, TextShaping.Shape(text));

    /// <summary>Display order, left to right, as presentation forms.</summary>
    [Theory]
    [InlineData("بيت", "FE96 FEF4 FE91")] // initial, medial, final
    [InlineData("ب", "FE8F")] // alone
    [InlineData("دار", "FEAD FE8D FEA9")] // letters that never join forwards stay apart
    [InlineData("لا", "FEFB")] // lam-alef ligature
    [InlineData("سلام", "FEE1 FEFC FEB3")] // the ligature after a joining letter, then a letter after it alone
    [InlineData("إغلاق", "FED5 FEFC FECF FE87")] // "close": the ligature ends the joined part
    [InlineData("مدينة", "FE94 FEE8 FEF3 FEAA FEE3")] // after a letter that does not join forwards a word part starts again
    [InlineData("على", "FEF0 FEE0 FECB")] // alef maksura at the end
    [InlineData("بَيْت", "FE96 FEF4 FE91")] // vowel marks are dropped and do not break the joining
    [InlineData("بـب", "FE90 0640 FE91")] // the tatweel joins on both sides
    [InlineData("ب\u200Cب", "FE8F 200C FE8F")] // a zero-width non-joiner separates
    public void Arabic_letters_take_their_joined_forms_in_right_to_left_order(string logical, string visual) =>
        Assert.Equal(visual, Codes(TextShaping.Shape(logical)));

    [Theory]
    [InlineData("عدد 25", "2 5   FEA9 FEAA FECB")] // a number keeps its digit order
    [InlineData("سمكة 1.5 كغ", "FECE FEDB   1 . 5   FE94 FEDC FEE4 FEB3")]
    [InlineData("مرحبا Marlowick", "M a r l o w i c k   FE8E FE92 FEA3 FEAE FEE3")] // a Latin name inside Arabic
    [InlineData("(ب)", "( FE8F )")] // brackets are mirrored
    [InlineData("Hello بيت!", "H e l l o   FE96 FEF4 FE91 !")] // Arabic inside a left-to-right line
    public void Mixed_lines_are_put_in_display_order(string logical, string visual) =>
        Assert.Equal(visual, Codes(TextShaping.Shape(logical)));

    [Fact]
    public void Each_line_of_a_text_is_ordered_on_its_own() =>
        Assert.Equal("FE8F\nFE8F FE8D", string.Join("\n", TextShaping.Shape("ب\nاب").Split('\n').Select(Codes)));

    [Theory]
    [InlineData("مرحبا Marlowick", true)]
    [InlineData("Marlowick مرحبا", false)]
    [InlineData("123 بيت", true)]
    [InlineData("123", false)]
    public void The_first_strong_letter_decides_the_reading_direction(string text, bool rightToLeft) =>
        Assert.Equal(rightToLeft, TextShaping.IsRightToLeftParagraph(text));
}
