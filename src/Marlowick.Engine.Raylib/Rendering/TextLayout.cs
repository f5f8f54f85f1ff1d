using System.Numerics;
using System.Text;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>One laid-out line: its text and its offset from the top left of the label's box.</summary>
public readonly record struct TextLine(string Text, Vector2 Offset, float Width);

/// <summary>
/// Line breaking and placement of label text, independent of the font backend: the caller supplies a
/// measure of a string's width at a pixel size. Units are pixels with +Y down.
/// </summary>
public static class TextLayout
{
    public const float LineHeightFactor = 1.15f;

    public delegate float Measure(string text, float size);

    /// <summary>
    /// Breaks text into lines: at line feeds, and (with wrapping) between words, or inside a word too long for a line.
    /// Words are parted by spaces, and after the ideographic comma and full stop, where Japanese and Chinese
    /// lines break best.
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, float size, Measure measure, bool wordWrap) =>
        Wrap(text, maxWidth, size, measure, wordWrap, out _);

    private static readonly char[] BreakAfter = ['\u3001', '\u3002', '\uFF0C', '\uFF0E'];

    /// <summary>Splits a space-free run after each ideographic comma or full stop.</summary>
    private static IEnumerable<string> Pieces(string word)
    {
        int start = 0;
        while (start < word.Length)
        {
            int at = word.IndexOfAny(BreakAfter, start);
            int end = at < 0 || at == word.Length - 1 ? word.Length : at + 1;
            yield return word[start..end];
            start = end;
        }
    }

    private static List<string> Wrap(string text, float maxWidth, float size, Measure measure, bool wordWrap, out bool brokeWord)
    {
        brokeWord = false;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wordWrap || maxWidth <= 0 || measure(paragraph, size) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = new StringBuilder();
            var words = paragraph.Split(' ').SelectMany(w => Pieces(w).Select((piece, i) => (Text: piece, Glued: i > 0)));
            foreach (var (word, glued) in words)
            {
                string candidate = current.Length == 0 ? word : current + (glued ? "" : " ") + word;
                if (measure(candidate, size) <= maxWidth)
                {
                    current.Clear().Append(candidate);
                    continue;
                }
                if (current.Length > 0)
                {
                    lines.Add(current.ToString());
                    current.Clear();
                }
                if (measure(word, size) <= maxWidth)
                {
                    current.Append(word);
                    continue;
                }
                // A word wider than the line: break it between letters (keeping surrogate pairs whole).
                brokeWord = true;
                var piece = new StringBuilder();
                foreach (var rune in word.EnumerateRunes())
                {
                    string next = piece + rune.ToString();
                    if (piece.Length > 0 && measure(next, size) > maxWidth)
                    {
                        lines.Add(piece.ToString());
                        piece.Clear();
                    }
                    piece.Append(rune.ToString());
                }
                current.Append(piece);
            }
            lines.Add(current.ToString());
        }
        return lines;
    }

    /// <summary>
    /// The size to draw at: the label's own, or with auto-size the largest size down to half of it (in
    /// steps of a twentieth) at which the wrapped text fits the box. A size that keeps every word whole
    /// wins over a larger one that has to break a word between letters (a Japanese caption has no spaces,
    /// so it would otherwise end with one letter alone on a second line).
    /// </summary>
    public static float FitSize(string text, float size, Vector2 box, Measure measure, bool wordWrap, bool autoSize)
    {
        if (!autoSize || size <= 0) return size;
        float min = size / 2;
        float firstFit = -1;
        for (float s = size; s > min; s -= size / 20)
        {
            if (!Fits(text, s, box, measure, wordWrap, out bool brokeWord)) continue;
            if (!brokeWord) return s;
            if (firstFit < 0) firstFit = s;
        }
        if (!Fits(text, min, box, measure, wordWrap, out bool brokeAtMin) || brokeAtMin) return firstFit > 0 ? firstFit : min;
        return min;
    }

    private static bool Fits(string text, float size, Vector2 box, Measure measure, bool wordWrap, out bool brokeWord)
    {
        var lines = Wrap(text, box.X, size, measure, wordWrap, out brokeWord);
        if (lines.Count * size * LineHeightFactor > box.Y + 0.5f) return false;
        foreach (var line in lines)
            if (measure(line, size) > box.X + 0.5f) return false;
        return true;
    }

    /// <summary>Places the lines in a box of the given size by the alignment.</summary>
    public static List<TextLine> Arrange(IReadOnlyList<string> lines, float size, Vector2 box, TextAlignment alignment, Measure measure)
    {
        float lineHeight = size * LineHeightFactor;
        float blockHeight = lines.Count * lineHeight;
        int column = (int)alignment % 3; // 0 left, 1 centre, 2 right
        int row = (int)alignment / 3;    // 0 top, 1 middle, 2 bottom
        float top = row switch
        {
            0 => 0,
            1 => (box.Y - blockHeight) / 2,
            _ => box.Y - blockHeight,
        };
        var result = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = measure(lines[i], size);
            float x = column switch
            {
                0 => 0,
                1 => (box.X - w) / 2,
                _ => box.X - w,
            };
            // Centre the glyphs in the taller line box.
            float y = top + i * lineHeight + (lineHeight - size) / 2;
            result.Add(new TextLine(lines[i], new Vector2(x, y), w));
        }
        return result;
    }

    /// <summary>The code points of a text (surrogate pairs joined).</summary>
    public static IEnumerable<int> Codepoints(string text)
    {
        foreach (var rune in text.EnumerateRunes()) yield return rune.Value;
    }
}
