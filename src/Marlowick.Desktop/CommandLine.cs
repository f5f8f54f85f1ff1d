/*
 * Turns the argument array into a CommandLine, or throws an ArgumentException whose message is
 * meant for the user. Parse finds the row of an argument in Options, collects as many values as
 * the row asks for, and calls its Apply, which checks and stores them. Usage is built from the
 * same table, so parser and help stay in step. Program.Run catches the exception, prints the
 * message and the usage text, and returns 2.
 */
using System.Globalization;

namespace Marlowick.Desktop;

/// <summary>The parsed command line. Each option is one row of <see cref="Options"/>: add a row to add an option.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public long? Frames { get; private set; }
    /// <summary>
    /// Null means not given, which differs from 0: Program then seeds from the tick count.
    /// </summary>
    public int? Seed { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DumpSave { get; private set; }
    public string? Play { get; private set; }
    public bool Help { get; private set; }
    public bool Offline { get; private set; }
    public string? Link { get; private set; }
    public bool FromNotification { get; private set; }
    public string? RealtimeDb { get; private set; }
    public (string Path, string Value)? DbSet { get; private set; }

    /// <summary>An option: its names, the placeholder of its value (null for a switch), its help text and what it sets.</summary>
    /// <remarks>An option of two values (<see cref="Count"/> 2) gets them joined by a NUL, which no argument holds.</remarks>
    private sealed record Option(string[] Names, string? Value, string Help, Action<CommandLine, string> Apply, int Count = 1);

    /// <summary>
    /// Row order is the order of the help text. Apply overwrites, so the last use of a repeated
    /// option wins.
    /// </summary>
    private static readonly Option[] Options =
    {
        new(new[] { "--data-dir" }, "DIR", "folder for the save file and settings (default: $XDG_DATA_HOME/marlowick)", (o, v) => o.DataDir =
            v.Trim().Length > 0 ? v : throw new ArgumentException("--data-dir needs a folder name.")),
        new(new[] { "--headless" }, null, "run without a window or sound", (o, _) => o.Headless = true),
        new(new[] { "--frames" }, "N", "stop after N frames", (o, v) => o.Frames = WholeNumber("--frames", v, 1, long.MaxValue)),
        new(new[] { "--seed" }, "N", "seed of the game's random generator", (o, v) => o.Seed = (int)WholeNumber("--seed", v, int.MinValue, int.MaxValue)),
        new(new[] { "--screenshot" }, "FILE", "with a window: save the last frame as a PNG (FILE ends in .png)", (o, v) => o.Screenshot =
            v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(v).Length > 0
                ? v : throw new ArgumentException($"--screenshot saves a PNG: give a file name ending in .png (not '{v}').")),
        new(new[] { "--dump-save" }, "FILE", "print a save file as text and exit (exit code 1 if it is damaged)", (o, v) => o.DumpSave = v),
        new(new[] { "--play" }, "FILE", "play a script of player actions, then exit (3 if an expectation failed; see README)", (o, v) => o.Play = v),
        new(new[] { "--offline" }, null, "play as \"Guest\": no sign-in, no cloud copy", (o, _) => o.Offline = true),
        new(new[] { "--link" }, "URL", "start from an invitation link (a game running for this data folder gets it instead)",
            (o, v) => o.Link = Uri.TryCreate(v, UriKind.Absolute, out _) ? v : throw new ArgumentException($"--link needs a whole address (not '{v}').")),
        new(new[] { "--from-notification" }, null, "start as if opened from the daily reminder", (o, _) => o.FromNotification = true),
        new(new[] { "--realtime-db" }, "FILE", "invitation database; games given one file see each other (default: realtime.db in the data folder)",
            (o, v) => o.RealtimeDb = v.Trim().Length > 0 ? v : throw new ArgumentException("--realtime-db needs a file name.")),
        new(new[] { "--db-set" }, "PATH VALUE", "write one node of the invitation database and exit", (o, v) =>
        {
            // Parse joined exactly two arguments, so there are two parts even when one is empty.
            // The path itself is checked later, in Program.DbSet.
            var parts = v.Split('\0');
            o.DbSet = (parts[0], parts[1]);
        }, 2),
        new(new[] { "--help", "-h" }, null, "show this text", (o, _) => o.Help = true),
    };

    public static string Usage
    {
        get
        {
            var lines = new List<string> { "Usage: Marlowick [options]" };
            foreach (var opt in Options)
            {
                // Only the first name is shown, so an alias such as -h works without being listed.
                string head = opt.Names[0] + (opt.Value == null ? "" : " " + opt.Value);
                // A head one wider than the column ("--from-notification") keeps one space, so the help stays in column.
                lines.Add(head.Length == 19 ? $"  {head} {opt.Help}" : $"  {head,-18}  {opt.Help}");
            }
            return string.Join("\n", lines);
        }
    }

    public static CommandLine Parse(string[] args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Names match whole and case-sensitively, so "--seed=5" is an unknown option; the
            // value must be an argument of its own.
            var opt = Array.Find(Options, x => x.Names.Contains(a, StringComparer.Ordinal))
                ?? throw new ArgumentException($"Unknown option: {a}");
            // Switches get this empty text, and their Apply ignores it.
            string value = "";
            if (opt.Value != null && opt.Count == 2)
            {
                // Only the first value is tested for leading dashes; the second is taken as it
                // stands.
                if (i + 2 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"Option {a} needs two values: {opt.Value}.");
                value = args[i + 1] + "\0" + args[i + 2];
                i += 2;
            }
            else if (opt.Value != null)
            {
                // Refusing "--" keeps "--data-dir --headless" from taking the switch as a folder
                // name. A single dash passes, so "--seed -5" works.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"Option {a} needs a value.");
                value = args[++i];
            }
            opt.Apply(o, value);
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (o.Headless && o.Screenshot != null)
            throw new ArgumentException("--screenshot needs a window: a --headless run draws nothing to save.");
        return o;
    }

    /// <summary>A whole number between the bounds; one that is too large or too small says so.</summary>
    private static long WholeNumber(string option, string text, long min, long max)
    {
        // Takes off one sign at most: "+-5" leaves "-5", which the digit test refuses.
        var digits = text.StartsWith('-') || text.StartsWith('+') ? text[1..] : text;
        // Once this passes, parsing can fail only because the number does not fit a long, so the
        // messages below speak of range alone.
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
            throw new ArgumentException(min > 0 ? $"{option} needs a positive whole number." : $"{option} needs a whole number.");
        // On overflow n is 0, so it means something only when fits is true.
        bool fits = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n);
        if (fits && n >= min && n <= max) return n;
        bool negative = text.StartsWith('-');
        // For --frames, "0" and "-7" end here. Without the fits test, a huge positive number would
        // too, because its n is 0.
        if (min > 0 && (negative || (fits && n < min))) throw new ArgumentException($"{option} needs a positive whole number.");
        // What is left is out of range on the side its sign tells: --seed 3000000000 fits a long
        // but passes 2147483647, so it is too large.
        throw negative
            ? new ArgumentException($"{option} {text} is too small: the smallest is {min}.")
            : new ArgumentException($"{option} {text} is too large: the largest is {max}.");
    }
}
