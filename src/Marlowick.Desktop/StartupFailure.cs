using System.Reflection;
using System.Text.Json;
using Marlowick.Engine;

namespace Marlowick.Desktop;

/// <summary>
/// Failures that come from the machine or the content rather than from the game's code: no usable data
/// folder, a broken content file, a catalogue that contradicts itself (two records under one identifier, as
/// two achievement settings with one value give). They end the run with their message and exit code 1; a
/// trace would tell the player nothing more.
/// </summary>
internal static class StartupFailure
{
    public static string? Message(Exception e)
    {
        while (e is TargetInvocationException or TypeInitializationException or AggregateException && e.InnerException != null)
            e = e.InnerException!;
        return e switch
        {
            DataFolderException => "Marlowick cannot start: " + e.Message,
            InvalidDataException or JsonException => "Marlowick cannot start, the game's content is damaged: " + e.Message,
            InvalidOperationException when e.Message.StartsWith("The catalogue", StringComparison.Ordinal) || e.Message.StartsWith("The window catalogue", StringComparison.Ordinal)
                => "Marlowick cannot start, the game's content is inconsistent: " + e.Message,
            UnauthorizedAccessException or IOException => "Marlowick cannot start: " + e.Message,
            _ => null,
        };
    }
}
