/*
 * Runs one picture-making command per process: the first argument picks it, and the content folder
 * comes from --content or from a search of the disk. Flags and keep-nets are drawn directly,
 * pictures go through Studio.Run with a callback that saves each result, and the remaining
 * commands hand the folder to a class of their own. Bad usage returns 2, while pictures passes on
 * the exit code of the render host.
 */
using Marlowick.Codebase.Infrastructure.Content;

namespace Marlowick.ArtGen;

/// <summary>Makes the game's pictures from code: flags drawn flat, everything else rendered from the models.</summary>
public static class Program
{
    public const string Usage =
        "Usage: Marlowick.ArtGen <command> [options]\n" +
        "  pictures [--content DIR]   render every catalogue picture (needs a display) and draw the flags\n" +
        "  flags [--content DIR]      draw the language flags\n" +
        "  keepnets [--content DIR]   draw the keep-net pictures of the trophy rows\n" +
        "  contact-sheet FILE [--content DIR]   every model and catalogue picture on one PNG (needs a display)\n" +
        "  measure [--content DIR]    time from process start to the catalogue being loaded\n" +
        "  --help                     show this text\n" +
        "DIR defaults to the game's source content folder (src/Marlowick.Game/Content).";

    public static int Main(string[] args)
    {
        // Help is recognised only as the first argument. Asking for it is a success, but giving no
        // command prints the same text and returns 2.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string content = Option(args, "--content") ?? FindSourceContent();
        switch (args[0])
        {
            case "flags":
                Flags.DrawAll(Path.Combine(content, "Art", "Pictures", "Flags"));
                Console.WriteLine($"Flags drawn into {content}");
                return 0;
            case "keepnets":
                KeepNets.DrawAll(Path.Combine(content, "Art", "Trophies"));
                Console.WriteLine($"Keep-nets drawn into {content}");
                return 0;
            case "pictures":
                return MakePictures(content);
            case "contact-sheet":
                // The file name must follow the command directly; an option in its place is
                // refused instead of becoming the name of the output.
                if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
                {
                    Console.Error.WriteLine(Usage);
                    return 2;
                }
                var sheet = ContactSheet.Render(content, Path.GetFullPath(args[1]));
                Console.WriteLine($"Contact sheet {sheet.Width}x{sheet.Height}: {sheet.File}");
                return 0;
            case "measure":
                return Measure.CatalogueLoad(content);
            default:
                Console.Error.WriteLine($"Unknown command: {args[0]}");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    private static int MakePictures(string content)
    {
        var shots = Pictures.All().ToList();
        // The callback gets the picture after resizing and finishing, so extras are derived from
        // the finished image and need no second render.
        int code = Studio.Run(content, shots, (shot, picture) =>
        {
            Save(content, shot.Name, picture);
            foreach (var (name, make) in shot.Extras) Save(content, name, make(picture));
        });
        Flags.DrawAll(Path.Combine(content, "Art", "Pictures", "Flags"));
        Console.WriteLine($"{shots.Count} shots rendered into {content}");
        return code;
    }

    /// <summary>
    /// Names use '/' for subfolders on every platform and carry no extension; both are settled
    /// here.
    /// </summary>
    private static void Save(string content, string name, Picture picture) =>
        picture.Save(Path.Combine(content, Pictures.Folder.Replace('/', Path.DirectorySeparatorChar), name.Replace('/', Path.DirectorySeparatorChar) + ".png"));

    private static string? Option(string[] args, string name)
    {
        // A name in last place has no value and gives null, just as a missing one does, so the
        // caller falls back to the search.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
    }

    /// <summary>The source content folder, found upwards from the working folder or the tool.</summary>
    public static string FindSourceContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Climbs to the drive root, so the tool works from any folder inside the source tree;
            // the working folder is tried before the tool's own.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Marlowick.Game", "Content");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return GameSetup.DefaultContentRoot;
    }
}
