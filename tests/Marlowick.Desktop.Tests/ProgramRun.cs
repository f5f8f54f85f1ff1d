using Marlowick.Desktop;

namespace Marlowick.Desktop.Tests;

/// <summary>One run of the program in this process, with its console and the DISPLAY it sees.</summary>
internal sealed record ProgramRun(int Code, string Out, string Err)
{
    public string[] OutLines => Lines(Out);
    public string[] ErrLines => Lines(Err);

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>Runs with <paramref name="display"/> as DISPLAY (null: unset); every other variable is the process's own.</summary>
    public static ProgramRun Start(string[] args, string? display)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            int code = Program.Run(args, name => name == "DISPLAY" ? display : Environment.GetEnvironmentVariable(name));
            return new ProgramRun(code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
