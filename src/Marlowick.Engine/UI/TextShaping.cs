using System.Text;

namespace Marlowick.Engine.UI;

/// <summary>
/// Turns a label's logical text into what is drawn: scripts the renderer cannot shape itself (Arabic)
/// become visual order with joined letter forms. The renderer draws one glyph per character from left to
/// right, so Arabic letters are replaced by their presentation forms (isolated, final, initial, medial,
/// and the lam-alef ligatures) and each line is put in display order by a compact form of the
/// bidirectional algorithm (one paragraph per line, no explicit embeddings). Text without right-to-left
/// characters comes back unchanged. Wrap a text into lines before shaping them: shaped right-to-left text
/// is in display order, so breaking it afterwards would put the end of a sentence on its first line.
/// </summary>
public static class TextShaping
{
    public static string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !ContainsRightToLeft(text)) return text ?? "";
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = ShapeLine(lines[i]);
        return string.Join('\n', lines);
    }

    /// <summary>True when the text holds a right-to-left letter (Arabic or Hebrew).</summary>
    public static bool ContainsRightToLeft(string text)
    {
        foreach (char c in text)
            if (IsRightToLeftLetter(c)) return true;
        return false;
    }

    /// <summary>The first strong letter of the text is right-to-left (the label reads from the right).</summary>
    public static bool IsRightToLeftParagraph(string text)
    {
        foreach (char c in text)
        {
            var t = Classify(c);
            if (t is BidiClass.R or BidiClass.AL) return true;
            if (t == BidiClass.L) return false;
        }
        return false;
    }

    private static string ShapeLine(string line)
    {
        var joined = JoinArabic(line);
        return Reorder(joined);
    }

    // ---- Arabic joining ----

    private enum Joining
    {
        None,
        Right,
        Dual,
        Causing,
        Transparent,
    }

    /// <summary>Presentation forms of a letter: isolated, final, initial, medial (0 where the letter has none).</summary>
    private readonly record struct Forms(char Isolated, char Final, char Initial, char Medial);

    private static readonly Dictionary<char, Forms> ArabicForms = BuildForms();

    private static Dictionary<char, Forms> BuildForms()
    {
        var d = new Dictionary<char, Forms>();
        void R(char c, int iso) => d[c] = new Forms((char)iso, (char)(iso + 1), '\0', '\0');
        void D(char c, int iso) => d[c] = new Forms((char)iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3));
        d['\u0621'] = new Forms('\uFE80', '\0', '\0', '\0');
        R('\u0622', 0xFE81);
        R('\u0623', 0xFE83);
        R('\u0624', 0xFE85);
        R('\u0625', 0xFE87);
        D('\u0626', 0xFE89);
        R('\u0627', 0xFE8D);
        D('\u0628', 0xFE8F);
        R('\u0629', 0xFE93);
        D('\u062A', 0xFE95);
        D('\u062B', 0xFE99);
        D('\u062C', 0xFE9D);
        D('\u062D', 0xFEA1);
        D('\u062E', 0xFEA5);
        R('\u062F', 0xFEA9);
        R('\u0630', 0xFEAB);
        R('\u0631', 0xFEAD);
        R('\u0632', 0xFEAF);
        D('\u0633', 0xFEB1);
        D('\u0634', 0xFEB5);
        D('\u0635', 0xFEB9);
        D('\u0636', 0xFEBD);
        D('\u0637', 0xFEC1);
        D('\u0638', 0xFEC5);
        D('\u0639', 0xFEC9);
        D('\u063A', 0xFECD);
        D('\u0641', 0xFED1);
        D('\u0642', 0xFED5);
        D('\u0643', 0xFED9);
        D('\u0644', 0xFEDD);
        D('\u0645', 0xFEE1);
        D('\u0646', 0xFEE5);
        D('\u0647', 0xFEE9);
        R('\u0648', 0xFEED);
        // Alef maksura: its joining forms live in the compatibility block.
        d['\u0649'] = new Forms('\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9');
        D('\u064A', 0xFEF1);
        // Letters of Persian origin met in loanwords.
        D('\u067E', 0xFB56);
        D('\u0686', 0xFB7A);
        R('\u0698', 0xFB8A);
        D('\u06A9', 0xFB8E);
        D('\u06AF', 0xFB92);
        D('\u06CC', 0xFBFC);
        return d;
    }

    private static Joining JoiningOf(char c)
    {
        if (c == '\u0640' || c == '\u200D') return Joining.Causing; // tatweel, zero-width joiner
        if (IsArabicMark(c)) return Joining.Transparent;
        if (ArabicForms.TryGetValue(c, out var f))
            return f.Initial != '\0' ? Joining.Dual : f.Final != '\0' ? Joining.Right : Joining.None;
        return Joining.None;
    }

    private static bool IsArabicMark(char c) =>
        c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u0610' and <= '\u061A'
            or >= '\u06D6' and <= '\u06DC' or >= '\u06DF' and <= '\u06E4' or '\u06E7' or '\u06E8' or >= '\u06EA' and <= '\u06ED';

    /// <summary>Lam followed by an alef becomes one ligature: (isolated, final).</summary>
    private static (char Isolated, char Final)? LamAlef(char alef) => alef switch
    {
        '\u0622' => ('\uFEF5', '\uFEF6'),
        '\u0623' => ('\uFEF7', '\uFEF8'),
        '\u0625' => ('\uFEF9', '\uFEFA'),
        '\u0627' => ('\uFEFB', '\uFEFC'),
        _ => null,
    };

    /// <summary>
    /// Replaces Arabic letters by the presentation form their neighbours call for. Vowel marks are dropped:
    /// the renderer cannot stack them over a letter, and interface words are written without them.
    /// </summary>
    private static string JoinArabic(string s)
    {
        bool any = false;
        foreach (char c in s)
        {
            if (ArabicForms.ContainsKey(c) || IsArabicMark(c))
            {
                any = true;
                break;
            }
        }
        if (!any) return s;

        // Letters without the marks; joining looks through marks anyway.
        var letters = new List<char>(s.Length);
        foreach (char c in s)
            if (!IsArabicMark(c)) letters.Add(c);

        var sb = new StringBuilder(letters.Count);
        for (int i = 0; i < letters.Count; i++)
        {
            char c = letters[i];
            if (!ArabicForms.TryGetValue(c, out var forms))
            {
                sb.Append(c);
                continue;
            }
            char? prev = i > 0 ? letters[i - 1] : null;
            char? next = i + 1 < letters.Count ? letters[i + 1] : null;
            bool joinsBefore = prev is { } p && JoiningOf(p) is Joining.Dual or Joining.Causing;

            if (c == '\u0644' && next is { } n && LamAlef(n) is { } lig)
            {
                sb.Append(joinsBefore ? lig.Final : lig.Isolated);
                i++; // the alef is part of the ligature
                continue;
            }

            bool canJoinAfter = JoiningOf(c) == Joining.Dual;
            bool joinsAfter = canJoinAfter && next is { } nx && JoiningOf(nx) is Joining.Dual or Joining.Right or Joining.Causing;
            char form = (joinsBefore, joinsAfter) switch
            {
                (true, true) => forms.Medial,
                (true, false) => forms.Final,
                (false, true) => forms.Initial,
                _ => forms.Isolated,
            };
            if (form == '\0') form = forms.Isolated != '\0' ? forms.Isolated : c;
            sb.Append(form);
        }
        return sb.ToString();
    }

    // ---- Bidirectional order ----

    private enum BidiClass
    {
        L,
        R,
        AL,
        EN,
        AN,
        ES,
        ET,
        CS,
        WS,
        ON,
    }

    private static bool IsHebrew(char c) => c is >= '\u0590' and <= '\u05FF' or >= '\uFB1D' and <= '\uFB4F';

    private static bool IsArabicLetter(char c) =>
        c is >= '\u0600' and <= '\u06FF' and not (>= '\u0660' and <= '\u0669') and not (>= '\u06F0' and <= '\u06F9')
            or >= '\u0750' and <= '\u077F'
            or >= '\uFB50' and <= '\uFDFF'
            or >= '\uFE70' and <= '\uFEFE';

    private static bool IsRightToLeftLetter(char c) => (IsHebrew(c) || IsArabicLetter(c)) && !IsArabicMark(c);

    private static BidiClass Classify(char c)
    {
        if (c is >= '0' and <= '9' or >= '\u06F0' and <= '\u06F9') return BidiClass.EN;
        if (c is >= '\u0660' and <= '\u0669' or '\u066B' or '\u066C') return BidiClass.AN;
        if (IsArabicMark(c)) return BidiClass.ON;
        if (IsArabicLetter(c)) return BidiClass.AL;
        if (IsHebrew(c) || c == '\u200F') return BidiClass.R;
        if (c is '+' or '-' or '\u2212') return BidiClass.ES;
        if (c is '#' or '$' or '%' or '\u00B0' or '\u00A2' or '\u00A3' or '\u00A5' or '\u20AC' or '\u066A' or '\u2030') return BidiClass.ET;
        if (c is ',' or '.' or ':' or '/' or '\u00A0' or '\u060C') return BidiClass.CS;
        if (c is ' ' or '\t' or >= '\u2000' and <= '\u200A') return BidiClass.WS;
        if (c == '\u200E') return BidiClass.L;
        if (char.IsLetter(c) || char.IsDigit(c)) return BidiClass.L;
        return BidiClass.ON;
    }

    /// <summary>Puts one line into display order: resolves each character's level, then reverses runs.</summary>
    private static string Reorder(string line)
    {
        int n = line.Length;
        if (n == 0) return line;
        int paragraphLevel = IsRightToLeftParagraph(line) ? 1 : 0;
        var levels = ResolveLevels(line, paragraphLevel);

        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        var work = (int[])levels.Clone();
        int max = work.Max();
        int lowestOdd = work.Where(l => l % 2 == 1).DefaultIfEmpty(max + 1).Min();
        for (int level = max; level >= lowestOdd; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (work[i] < level) continue;
                int j = i;
                while (j < n && work[j] >= level) j++;
                Array.Reverse(order, i, j - i);
                Array.Reverse(work, i, j - i);
                i = j - 1;
            }
        }

        var chars = new char[n];
        for (int i = 0; i < n; i++)
        {
            int k = order[i];
            // Brackets inside right-to-left text show their mirror image.
            chars[i] = levels[k] % 2 == 1 ? Mirror(line[k]) : line[k];
        }
        return new string(chars);
    }

    private static int[] ResolveLevels(string line, int paragraphLevel)
    {
        int n = line.Length;
        var sor = paragraphLevel == 1 ? BidiClass.R : BidiClass.L;
        var types = new BidiClass[n];
        for (int i = 0; i < n; i++) types[i] = Classify(line[i]);

        // European digits after an Arabic letter form an Arabic number; Arabic letters then count as R.
        var lastStrong = sor;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.AL) types[i] = BidiClass.AN;
        }
        for (int i = 0; i < n; i++)
            if (types[i] == BidiClass.AL) types[i] = BidiClass.R;

        // A separator between two numbers of one kind joins them; terminators next to a European number join it.
        for (int i = 1; i + 1 < n; i++)
        {
            if (types[i] == BidiClass.ES && types[i - 1] == BidiClass.EN && types[i + 1] == BidiClass.EN) types[i] = BidiClass.EN;
            else if (types[i] == BidiClass.CS && types[i - 1] == types[i + 1] && types[i - 1] is BidiClass.EN or BidiClass.AN) types[i] = types[i - 1];
        }
        for (int i = 0; i < n; i++)
        {
            if (types[i] != BidiClass.ET) continue;
            int j = i;
            while (j < n && types[j] == BidiClass.ET) j++;
            bool nearNumber = (i > 0 && types[i - 1] == BidiClass.EN) || (j < n && types[j] == BidiClass.EN);
            for (int k = i; k < j; k++) types[k] = nearNumber ? BidiClass.EN : BidiClass.ON;
            i = j - 1;
        }
        for (int i = 0; i < n; i++)
            if (types[i] is BidiClass.ES or BidiClass.CS or BidiClass.ET) types[i] = BidiClass.ON;
        // A European number in left-to-right text is simply part of it.
        lastStrong = sor;
        for (int i = 0; i < n; i++)
        {
            if (types[i] is BidiClass.L or BidiClass.R) lastStrong = types[i];
            else if (types[i] == BidiClass.EN && lastStrong == BidiClass.L) types[i] = BidiClass.L;
        }

        // Neutrals take the direction on both sides when it agrees (numbers count as R), else the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (types[i] is not (BidiClass.WS or BidiClass.ON)) continue;
            int j = i;
            while (j < n && types[j] is BidiClass.WS or BidiClass.ON) j++;
            var before = i == 0 ? sor : types[i - 1] == BidiClass.L ? BidiClass.L : BidiClass.R;
            var after = j == n ? sor : types[j] == BidiClass.L ? BidiClass.L : BidiClass.R;
            var resolved = before == after ? before : sor;
            for (int k = i; k < j; k++) types[k] = resolved;
            i = j - 1;
        }

        var levels = new int[n];
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            levels[i] = paragraphLevel == 0
                ? t == BidiClass.R ? 1 : t is BidiClass.AN or BidiClass.EN ? 2 : 0
                : t is BidiClass.L or BidiClass.EN or BidiClass.AN ? 2 : 1;
        }
        // Trailing white space goes back to the paragraph level.
        for (int i = n - 1; i >= 0 && Classify(line[i]) == BidiClass.WS; i--) levels[i] = paragraphLevel;
        return levels;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A',
        '\u203A' => '\u2039',
        _ => c,
    };
}
