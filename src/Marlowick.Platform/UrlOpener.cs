using System.Diagnostics;
using Marlowick.Engine;
using Debug = Marlowick.Engine.Debug;

namespace Marlowick.Platform;

/// <summary>Opens a web or store address in the system (the browser on the desktop).</summary>
public interface IUrlOpener
{
    /// <summary>Hands the address to the system; throws when it is not a web address or cannot be handed over.</summary>
    void Open(string url);
}

/// <summary>
/// Opens addresses with the desktop's opener program (xdg-open). The address is the program's one argument
/// in an argument list, never part of a shell line, and only absolute http or https addresses are passed
/// (nothing that the program could take for an option or a local file). The program gets a time limit: one
/// still running after it is stopped, and its failure is logged.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly string _program;
    private readonly TimeSpan _timeLimit;

    public XdgUrlOpener(string program = "xdg-open", TimeSpan? timeLimit = null)
    {
        _program = program;
        _timeLimit = timeLimit ?? TimeSpan.FromSeconds(15);
    }

    /// <summary>The process of the last hand-over (tests wait for it).</summary>
    public Task<int>? LastRun { get; private set; }

    public void Open(string url)
    {
        var checkedUrl = Check(url);
        var info = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(checkedUrl);
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{_program} did not start.");
        // The opener may take its time to hand over to a browser: watch it off the game's thread.
        LastRun = Task.Run(() => Watch(process));
    }

    /// <summary>The address as it is handed over; throws for anything but an absolute web address.</summary>
    public static string Check(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException("Not an absolute web address.", nameof(url));
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"Only web addresses are opened, not '{uri.Scheme}:'.", nameof(url));
        return uri.AbsoluteUri;
    }

    private int Watch(Process process)
    {
        using (process)
        {
            _ = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(_timeLimit))
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }
                MainThread.Post(() => Debug.LogWarning($"{_program} did not finish within {_timeLimit.TotalSeconds:0} s and was stopped."));
                return -1;
            }
            if (process.ExitCode != 0)
            {
                string message = error.Wait(TimeSpan.FromSeconds(1)) ? error.Result.Trim() : "";
                int code = process.ExitCode;
                MainThread.Post(() => Debug.LogWarning($"{_program} could not open the address (exit code {code}) {message}".TrimEnd()));
            }
            return process.ExitCode;
        }
    }
}

/// <summary>A stand-in opener for tests: keeps each address, and throws instead when told to.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>When set, <see cref="Open"/> throws it and records nothing.</summary>
    public Exception? FailWith { get; set; }

    public void Open(string url)
    {
        if (FailWith != null) throw FailWith;
        Opened.Add(XdgUrlOpener.Check(url));
    }
}
