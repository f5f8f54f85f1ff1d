/*
 * Turns the text of a play script into an ordered list of steps, checking the whole script before
 * the caller gets any of it. Load reads the file and hands its text to Parse, which passes each
 * line that is neither blank nor a comment to ParseLine. There the verb picks how the rest of the
 * line is split and which time limit applies. Nothing here runs a step. Unreadable files and
 * malformed lines both surface as PlayScriptException, and the first bad line ends the parse.
 */
using System.Globalization;
using Marlowick.Engine;

namespace Marlowick.Play;

/// <summary>A script line that cannot be run: names the file and the line.</summary>
public sealed class PlayScriptException : Exception
{
    public PlayScriptException(string message) : base(message) { }
}

/// <summary>One action of a play script, with the line it came from.</summary>
public sealed record PlayStep(int Line, string Source, string Verb, string Text, double Seconds = 0, KeyCode Key = KeyCode.None);

/// <summary>
/// Reads a play script: one action a line, <c>#</c> starts a comment line. A text argument is the rest of
/// the line; put it in double quotes to give it spaces at its ends or to follow it with a time limit.
/// </summary>
public static class PlayScript
{
    /// <summary>
    /// These limits apply only when a line leaves its time out; an explicit 0 is kept as 0. The
    /// plain wait action has no default and must name its seconds.
    /// </summary>
    public const double DefaultWaitUntilSeconds = 10;
    public const double DefaultLakeSeconds = 30;
    public const double DefaultWindowSeconds = 10;
    public const double DefaultBiteSeconds = 120;
    public const double DefaultFishSeconds = 300;
    public const double DefaultNibbleSeconds = 60;

    /// <summary>The actions and what they take, for the usage text and error messages.</summary>
    public static readonly IReadOnlyList<(string Verb, string Usage)> Verbs = new[]
    {
        ("wait", "wait SECONDS"),
        ("wait-until", "wait-until TEXT [SECONDS]"),
        ("wait-for-lake", "wait-for-lake [SECONDS]"),
        ("wait-for-window", "wait-for-window NAME [SECONDS]"),
        ("wait-for-bite", "wait-for-bite [SECONDS]"),
        ("fish-until", "fish-until WINDOW [SECONDS]"),
        ("click", "click NAME-OR-LABEL"),
        ("press", "press KEY"),
        ("shake", "shake"),
        ("expect", "expect TEXT"),
        ("expect-window", "expect-window NAME"),
        ("expect-no-window", "expect-no-window NAME"),
        ("screenshot", "screenshot FILE"),
        ("wait-for-nibble", "wait-for-nibble [SECONDS]"),
    };

    /// <summary>
    /// Lookup ignores case, and several names may map to one key. The names are also listed in the
    /// error for an unknown key, so an entry added here shows up there by itself.
    /// </summary>
    private static readonly Dictionary<string, KeyCode> Keys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Space"] = KeyCode.Space, ["Escape"] = KeyCode.Escape, ["Esc"] = KeyCode.Escape, ["Return"] = KeyCode.Return, ["Enter"] = KeyCode.Return,
        ["S"] = KeyCode.S, ["A"] = KeyCode.A, ["D"] = KeyCode.D, ["W"] = KeyCode.W,
        ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow, ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow,
        ["LeftArrow"] = KeyCode.LeftArrow, ["RightArrow"] = KeyCode.RightArrow, ["UpArrow"] = KeyCode.UpArrow, ["DownArrow"] = KeyCode.DownArrow,
    };

    public static List<PlayStep> Load(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The message gives the path as passed in, while errors from Parse carry only the file
            // name and line number.
            throw new PlayScriptException($"{file}: cannot read the play script: {e.Message}");
        }
        return Parse(text, Path.GetFileName(file));
    }

    public static List<PlayStep> Parse(string text, string name)
    {
        var steps = new List<PlayStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimming also removes the '\r' that splitting on '\n' leaves behind in files with
            // Windows line endings.
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            steps.Add(ParseLine(i + 1, line, name));
        }
        return steps;
    }

    private static PlayStep ParseLine(int number, string line, string name)
    {
        int space = line.IndexOfAny(new[] { ' ', '\t' });
        // Lowercasing lets "WAIT 2" match, since the comparison with Verbs and the switch below
        // are case-sensitive. New verbs must therefore be written in lower case.
        string verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        PlayScriptException Bad(string why) => new($"{name}:{number}: {why}: {line}");
        // When nothing matches, FirstOrDefault gives a tuple whose Usage is null, and that
        // triggers the throw.
        var usage = Verbs.FirstOrDefault(v => v.Verb == verb).Usage
            ?? throw Bad("unknown action (one of " + string.Join(", ", Verbs.Select(v => v.Verb)) + ")");

        switch (verb)
        {
            case "shake":
                if (rest.Length > 0) throw Bad("usage: " + usage);
                return new PlayStep(number, line, verb, "");
            case "wait":
                return new PlayStep(number, line, verb, "", Seconds(rest) ?? throw Bad("usage: " + usage));
            case "wait-for-lake":
                // The ?? binds tighter than the ?:, so the throw covers only a time that was given
                // but is not valid.
                return new PlayStep(number, line, verb, "", rest.Length == 0 ? DefaultLakeSeconds : Seconds(rest) ?? throw Bad("usage: " + usage));
            case "wait-for-bite":
                return new PlayStep(number, line, verb, "", rest.Length == 0 ? DefaultBiteSeconds : Seconds(rest) ?? throw Bad("usage: " + usage));
            case "wait-for-nibble":
                return new PlayStep(number, line, verb, "", rest.Length == 0 ? DefaultNibbleSeconds : Seconds(rest) ?? throw Bad("usage: " + usage));
            case "press":
                return Keys.TryGetValue(rest, out var key)
                    ? new PlayStep(number, line, verb, rest, Key: key)
                    : throw Bad("unknown key (one of " + string.Join(", ", Keys.Keys) + ")");
            case "wait-until":
            case "wait-for-window":
            case "fish-until":
            {
                // A window's name has no spaces: the word after it is the time limit.
                var (t, after) = (verb == "wait-until" ? TextArgument(rest) : WordArgument(rest)) ?? throw Bad("usage: " + usage);
                double limit = verb switch
                {
                    "wait-for-window" => DefaultWindowSeconds,
                    "fish-until" => DefaultFishSeconds,
                    _ => DefaultWaitUntilSeconds,
                };
                // For example, wait-until "Match over" 20 waits up to 20 seconds for Match over.
                // Without the quotes the text is Match over 20 and the limit stays at 10.
                if (after.Length > 0) limit = Seconds(after) ?? throw Bad("usage: " + usage);
                return new PlayStep(number, line, verb, t, limit);
            }
            default:
            {
                // Verbs without a case of their own land here and need exactly one text. Only a
                // quoted text can leave something after it, so expect "Hi" 5 is rejected.
                var (t, after) = TextArgument(rest) ?? throw Bad("usage: " + usage);
                if (after.Length > 0) throw Bad("usage: " + usage);
                return new PlayStep(number, line, verb, t);
            }
        }
    }

    /// <summary>A quoted text and what follows it, or the whole rest of the line; null when empty.</summary>
    private static (string Text, string After)? TextArgument(string rest)
    {
        if (rest.Length == 0) return null;
        if (rest[0] != '"') return (rest, "");
        // The next quote ends the text, as there is no escape for one inside it. A missing closing
        // quote gives null, which the caller reports as a usage error.
        int end = rest.IndexOf('"', 1);
        if (end < 0) return null;
        string text = rest[1..end];
        return text.Length == 0 ? null : (text, rest[(end + 1)..].Trim());
    }

    /// <summary>The first word and what follows it; null when empty.</summary>
    private static (string Text, string After)? WordArgument(string rest)
    {
        if (rest.Length == 0) return null;
        // Quotes mean nothing here: "Big Shop" 5 splits after "Big, and the remainder then fails
        // as a time.
        int space = rest.IndexOfAny(new[] { ' ', '\t' });
        return space < 0 ? (rest, "") : (rest[..space], rest[(space + 1)..].Trim());
    }

    /// <summary>
    /// The invariant culture makes 1.5 read the same on every machine. The finite check is needed
    /// because TryParse accepts NaN and infinity; these, negative numbers and empty text all give
    /// null.
    /// </summary>
    private static double? Seconds(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0 ? v : null;
}
