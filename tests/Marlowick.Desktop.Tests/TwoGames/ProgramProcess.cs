using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marlowick.Server;

namespace Marlowick.Desktop.Tests.TwoGames;

/// <summary>
/// The desktop program or the championship server as a process of its own (as built beside the tests), with its
/// output collected; every wait on it is bounded and a process still running when the test ends is killed.
/// </summary>
internal sealed class ProgramProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly object _gate = new();

    private ProgramProcess(string name, string dll, IEnumerable<string> args, string workingDirectory)
    {
        Name = name;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The settings of each run come from its own data folder, not from the test's environment.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MARLOWICK_", StringComparison.Ordinal) && k != "MARLOWICK_SCREENSHOTS").ToList())
            start.Environment.Remove(key);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Append(_out, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_err, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    public string Out
    {
        get
        {
            lock (_gate) return _out.ToString();
        }
    }

    public string Err
    {
        get
        {
            lock (_gate) return _err.ToString();
        }
    }

    public string Output => $"--- {Name} stdout\n{Out}\n--- {Name} stderr\n{Err}";

    private void Append(StringBuilder to, string? line)
    {
        if (line == null) return;
        lock (_gate) to.Append(line).Append('\n');
    }

    public static ProgramProcess Game(string name, IEnumerable<string> args) =>
        new(name, Built("Marlowick.Desktop", "Marlowick.dll"), args, RepositoryRoot());

    public static ProgramProcess Server(IEnumerable<string> args) =>
        new("server", Built("Marlowick.Server", "Marlowick.Server.dll"), args, RepositoryRoot());

    /// <summary>Waits until the process has written <paramref name="text"/> to its standard output; false when it ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan limit)
    {
        // Steps of a tenth of a second, so that the wait is bounded without reading a clock.
        for (long step = 0; step * 100 < limit.TotalMilliseconds; step++)
        {
            if (Out.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.WaitForExit(100)) break;
        }
        _process.WaitForExit(1000);
        return Out.Contains(text, StringComparison.Ordinal);
    }

    /// <summary>The exit code, or null (after killing it) when the process did not end within the limit.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            Kill();
            return null;
        }
        _process.WaitForExit(); // the output is read to its end
        return _process.ExitCode;
    }

    /// <summary>Runs to its end within the limit and must exit with 0.</summary>
    public void Succeeds(TimeSpan limit)
    {
        var code = WaitForExit(limit);
        Assert.True(code == 0, $"{Name} {(code == null ? "did not end within " + limit : "exited with " + code)}\n{Output}");
    }

    private void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }


    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>A program as built in the same configuration as these tests (src/PROJECT/bin/CONFIGURATION/FRAMEWORK).</summary>
    private static string Built(string project, string dll)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var path = Path.Combine(RepositoryRoot(), "src", project, "bin", here.Parent!.Name, here.Name, dll);
        Assert.True(File.Exists(path), $"Not built: {path}");
        return path;
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Marlowick.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Marlowick.slnx not found above " + AppContext.BaseDirectory);
    }
}
