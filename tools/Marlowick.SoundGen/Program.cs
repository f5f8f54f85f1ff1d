/*
 * Runs through a table of sounds, and for each one generates the samples, sets their loudness and
 * writes a WAV file named after the entry. Loops are levelled by their average loudness and keep
 * their edges, while one-shots are faded and levelled by their peak. The output folder is the
 * first argument or, without one, is found by searching upwards from the program's own folder.
 */
using Marlowick.Engine.Audio;
using static Marlowick.SoundGen.Synth;

namespace Marlowick.SoundGen;

/// <summary>
/// Makes the game's sounds as 22 050 Hz mono 16-bit WAV files: one-shots and five-second lake ambiences that
/// loop without a seam. Every sound has its own fixed seed, so a run gives the same files.
/// Usage: Marlowick.SoundGen [output folder] (default: the game's Content/Sounds).
/// </summary>
public static class Program
{
    /// <summary>
    /// Names must be unique, because a second file of the same name would replace the first. The
    /// Loop flag must be true for ambiences, since a fade at the edges would be heard as a gap in
    /// each round.
    /// </summary>
    public static readonly (string Name, int Seed, Func<Random, float[]> Make, bool Loop)[] Sounds =
    {
        ("championship-final", 101, Effects.ChampionshipFinal, false),
        ("championship-fish-information", 102, Effects.ChampionshipFishInformation, false),
        ("coin-drop", 103, Effects.CoinDrop, false),
        ("coin-slide", 104, Effects.CoinSlide, false),
        ("fish-catch", 105, Effects.FishCatch, false),
        ("fish-release", 106, Effects.FishRelease, false),
        ("fish-no-catch", 107, Effects.FishNoCatch, false),
        ("lake-europe-1", 201, Ambiences.EuropeCalmLake, true),
        ("lake-europe-2", 202, Ambiences.EuropeReeds, true),
        ("lake-europe-3", 203, Ambiences.EuropeForest, true),
        ("lake-europe-4", 204, Ambiences.EuropeRain, true),
        ("lake-europe-5", 205, Ambiences.EuropeEvening, true),
        ("lake-europe-6", 206, Ambiences.EuropeOpenWater, true),
        ("bobber-throw", 108, Effects.BobberThrow, false),
        ("bobber-in-water", 109, Effects.BobberInWater, false),
        ("test-background", 110, Effects.TestBackground, false),
        ("test-foreground", 111, Effects.TestForeground, false),
        ("ads", 112, Effects.Ads, false),
        ("lake-asia-1", 301, Ambiences.AsiaTropicalMorning, true),
        ("lake-asia-2", 302, Ambiences.AsiaBamboo, true),
        ("lake-asia-3", 303, Ambiences.AsiaRicePaddy, true),
        ("lake-asia-4", 304, Ambiences.AsiaRiver, true),
        ("lake-asia-5", 305, Ambiences.AsiaBigLake, true),
        ("lake-asia-6", 306, Ambiences.AsiaNight, true),
    };

    public static int Main(string[] args)
    {
        string output = args.Length > 0 ? args[0] : DefaultOutput();
        Directory.CreateDirectory(output);
        long total = 0;
        foreach (var (name, seed, make, loop) in Sounds)
        {
            // A new Random for each sound keeps the entries independent, so adding, removing or
            // reordering them leaves the other files as they were.
            var samples = make(new Random(seed));
            if (loop)
            {
                // Ambiences sit well below the effects; the peak is kept clear of clipping.
                float rms = Rms(samples);
                // Brings the average loudness to 0.12, for example by a factor of 0.4 if it was
                // 0.3. A silent loop is left alone, as the division would fail to give a usable
                // number.
                if (rms > 0) Scale(samples, 0.12f / rms);
                float peak = Peak(samples);
                // Only loops with high peaks are turned down again. A peak of 1.2 gives a factor
                // of 0.75, and the average then drops to 0.09.
                if (peak > 0.9f) Scale(samples, 0.9f / peak);
            }
            else
            {
                // Fading comes first, because it could lower a peak near the edge and leave the
                // sound below the intended 0.85.
                FadeEdges(samples);
                NormalizePeak(samples, 0.85f);
            }
            string path = Path.Combine(output, name + ".wav");
            // The stream is closed here before the size is read, so the length below covers the
            // complete file.
            using (var file = File.Create(path)) WavFile.WritePcm16(file, samples, 1, Rate);
            long size = new FileInfo(path).Length;
            total += size;
            Console.WriteLine($"{name,-32} {samples.Length / (double)Rate,6:0.00} s {size,8} bytes");
        }
        Console.WriteLine($"{Sounds.Length} sounds, {total} bytes in {output}");
        return 0;
    }

    /// <summary>
    /// Climbs from the program's folder to the first one that holds the solution file. The folder
    /// returned need not exist yet, as Main creates it, and the search ends with an exception once
    /// there is no parent left.
    /// </summary>
    private static string DefaultOutput()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Marlowick.slnx")))
                return Path.Combine(dir.FullName, "src", "Marlowick.Game", "Content", "Sounds");
        throw new DirectoryNotFoundException("Run inside the repository or name the output folder.");
    }
}
