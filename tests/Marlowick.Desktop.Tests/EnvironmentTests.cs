/*
 * Starts the built game as a child process in surroundings prepared to go wrong, and checks its
 * exit code and what it printed. For a row of the theory the test makes a folder with "data" and
 * "home" in it, lets the row's Prepare change the folder and the environment variables, then calls
 * Run with that folder as the working directory. One row runs a copy of the game with a damaged
 * content file in place of the game itself. Everything is made under one temporary root, which
 * Dispose removes. Away from Linux the tests return at once.
 */
using System.Diagnostics;

namespace Marlowick.Desktop.Tests;

/// <summary>
/// The game started as a player would start it, in a hostile environment: a data folder that cannot be made,
/// settings that are not settings, a pipe in place of the save, damaged content. Each row gives a clear
/// message and its exit code, never a trace; where the game can go on it warns and goes on.
/// </summary>
public sealed class EnvironmentTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so the rows do not share this
    /// folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("marlowick-env-").FullName;

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
        {
            // One test leaves a folder without write permission, and entries cannot be removed
            // from such a folder. The owner's rights are given back first so that the recursive
            // delete can go through.
            foreach (var dir in Directory.EnumerateDirectories(_root, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>One row: how the environment is prepared (given the row's folder), the arguments, what must show.</summary>
    public sealed record Row(string Name, Action<string, Dictionary<string, string?>> Prepare, string[] Args, int ExitCode, string Expected,
        string? Unexpected = null, string? App = null)
    {
        /// <summary>
        /// Gives the row a short name where the record would otherwise print its members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The frame count makes the run end by itself, and the fixed seed keeps it repeatable.
    /// </summary>
    private static readonly string[] Headless = { "--headless", "--frames", "120", "--seed", "3" };

    /// <summary>
    /// Builds a new array, so the shared Headless arguments stay as they are.
    /// </summary>
    private static string[] With(params string[] more) => Headless.Concat(more).ToArray();

    /// <summary>
    /// Makes a named pipe with the system's mkfifo command and waits for it, so that the pipe is
    /// there before the game starts. Opening a pipe for reading blocks while nobody writes to it,
    /// so a game that simply opened it would hang until Run gives up.
    /// </summary>
    private static void Fifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        p.WaitForExit(10_000);
    }

    /// <summary>
    /// Prepare finds "data" and "home" already made. "--data-dir data" is relative and so resolves
    /// against the row's folder, the working directory of the run. Exit code 0 marks the rows where
    /// the game warns and plays on, 1 those where it stops.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new Row("XDG_DATA_HOME is a file", (d, env) =>
        {
            File.WriteAllText(Path.Combine(d, "file"), "");
            env["XDG_DATA_HOME"] = Path.Combine(d, "file");
        }, Headless, 1, "is a file, not a folder"),
        new Row("HOME=/proc/self", (_, env) => env["HOME"] = "/proc/self", Headless, 1,
            "The data folder /proc/self/.local/share/marlowick cannot be created"),
        new Row("HOME is a missing folder", (d, env) => env["HOME"] = Path.Combine(d, "gone"), Headless, 1,
            "does not exist. Set HOME or XDG_DATA_HOME, or pass --data-dir DIR."),
        new Row("relative XDG_DATA_HOME is ignored", (d, env) =>
        {
            Directory.CreateDirectory(Path.Combine(d, "home"));
            env["HOME"] = Path.Combine(d, "home");
            env["XDG_DATA_HOME"] = "relative-data";
        }, Headless, 0, "XDG_DATA_HOME (relative-data) is not an absolute path and is ignored"),
        new Row("settings file holds an array", (d, _) => File.WriteAllText(Path.Combine(d, "data", "marlowick.settings.json"), "[1]"),
            With("--data-dir", "data"), 0, "holds a JSON Array, not an object of settings; the defaults stay"),
        new Row("settings file holds a string", (d, _) => File.WriteAllText(Path.Combine(d, "data", "marlowick.settings.json"), "\"x\""),
            With("--data-dir", "data"), 0, "holds a JSON String, not an object of settings; the defaults stay"),
        new Row("two achievement identifiers with one value", (_, env) =>
        {
            // Two records given the same key through variables. Run removes inherited MARLOWICK_
            // variables before it adds these, so the clash comes from the row alone.
            env["MARLOWICK_ACHIEVEMENT_ID_CARP_CATCHER"] = "same";
            env["MARLOWICK_ACHIEVEMENT_ID_TENCH_CATCHER"] = "same";
        }, With("--data-dir", "data"), 1, "The catalogue holds two achievement records with the key 'same'."),
        new Row("the save is a pipe", (d, _) => Fifo(Path.Combine(d, "data", "storedData.save")), With("--data-dir", "data"), 0,
            "storedData.save is not a regular file (a pipe or a device)"),
        new Row("--dump-save of a pipe", (d, _) => Fifo(Path.Combine(d, "pipe")), new[] { "--dump-save", "pipe" }, 1,
            "pipe is not a regular file (a pipe or a device)"),
        new Row("a damaged catalogue record", (_, _) => { }, With("--data-dir", "data"), 1,
            "Marlowick cannot start, the game's content is damaged:", App: "damaged content"),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_hostile_environment_gets_a_clear_message_never_a_trace(Row row)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A slash in a name would make nested folders: "HOME=/proc/self" becomes
        // "HOME=_proc_self".
        string dir = Path.Combine(_root, row.Name.Replace(' ', '-').Replace('/', '_'));
        // Must come before Prepare, since rows write straight into "data" without making it.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "home"));
        // A null value tells Run to remove the variable. Without XDG_DATA_HOME from the machine,
        // the row's own HOME decides where the data goes.
        var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(dir, "home"), ["XDG_DATA_HOME"] = null };
        row.Prepare(dir, env);

        var (code, output) = Run(row.App == null ? AppContext.BaseDirectory : DamagedContentApp(), dir, env, row.Args);

        // The code is checked first, with the output in the failure message, so a wrong exit shows
        // what the game said.
        Assert.True(code == row.ExitCode, $"exit {code}, expected {row.ExitCode}:\n{output}");
        Assert.Contains(row.Expected, output);
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.DoesNotContain("   at ", output);
        // The warning alone would not prove the relative path was ignored: the save must lie under
        // HOME, and no folder of that name may appear in the working directory.
        if (row.Name.StartsWith("relative", StringComparison.Ordinal))
        {
            Assert.True(File.Exists(Path.Combine(dir, "home", ".local", "share", "marlowick", "storedData.save")));
            Assert.False(Directory.Exists(Path.Combine(dir, "relative-data")));
        }
        // Reaching the first lake shows that the game went on past the pipe.
        if (row.Name == "the save is a pipe") Assert.Contains("Scene loaded: Level_Europe_1", output);
    }

    [Fact]
    public void A_read_only_parent_of_the_data_folder_is_named_with_the_reason()
    {
        if (!OperatingSystem.IsLinux()) return;
        string parent = Path.Combine(_root, "read-only");
        Directory.CreateDirectory(parent);
        File.SetUnixFileMode(parent, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Root can write whatever the permission bits say. If this probe succeeds, the folder
            // is no obstacle and there is nothing to test; otherwise the exception leads on to the
            // real check.
            File.WriteAllText(Path.Combine(parent, "probe"), "");
            return; // running as root: the folder is not read-only for us
        }
        catch (UnauthorizedAccessException)
        {
        }
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = parent };

        var (code, output) = Run(AppContext.BaseDirectory, _root, env, Headless);

        Assert.Equal(1, code);
        // The game adds its own "marlowick" folder under XDG_DATA_HOME, and that is the one it
        // fails to make.
        Assert.Contains($"The data folder {parent}/marlowick cannot be created", output);
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>A copy of the game whose catalogue holds a record with a field no record has.</summary>
    private string DamagedContentApp()
    {
        // The damage is done to a copy because the other rows run the game from the test's own
        // output folder.
        string app = Path.Combine(_root, "app");
        if (Directory.Exists(app)) return app;
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(app, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            // Keeps the execute permission, without which the copied program could not be started.
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
        string bread = Path.Combine(app, "Content", "StaticData", "Baits", "Bread.json");
        // Cuts the closing brace and writes it again after one more field: { "a": 1 } becomes {
        // "a": 1 , "_noSuchField": 1 }. The result is still valid JSON, so it is the unknown field
        // that is refused. TrimEnd removes a whole run of braces, so the last one must not
        // directly follow another.
        File.WriteAllText(bread, File.ReadAllText(bread).TrimEnd().TrimEnd('}') + ", \"_noSuchField\": 1 }");
        return app;
    }

    private static (int code, string output) Run(string app, string workDir, Dictionary<string, string?> env, string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(app, "Marlowick"))
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Done before the row's variables are set, or it would remove those too. ToList takes a
        // copy of the names, since the collection is changed inside the loop.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MARLOWICK_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        foreach (var (key, value) in env)
        {
            if (value == null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If they were left until after the wait, a
        // full pipe buffer could block the game and the wait would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Ends child processes as well, so that nothing keeps running after the failure.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end: " + string.Join(" ", args));
        }
        // Standard output comes first and standard error after it, so the text does not show the
        // order in which lines of the two streams were written.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
