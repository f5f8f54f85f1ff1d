using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;
using Xunit.Abstractions;

namespace Marlowick.Game.Tests.Save;

/// <summary>
/// A few thousand damaged copies of a rich save go through the real loader (the save-sweep tool runs many
/// more). None may throw, and none may be lost silently: the loaded game equals the original, or the change
/// is logged and the damaged file kept aside, or the clean backup generation was loaded. Half of them sit in a
/// folder as an older install left it (no checksum file, no backup): there, damage that still gives a whole,
/// valid image of another game cannot be seen, and that image must read exactly as written. Some variants are
/// booted all the way to the lake.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SaveMutationTests
{
    private const int Variants = 2000;
    private const int BootEvery = 200;

    private readonly ITestOutputHelper _output;

    public SaveMutationTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Damaged_saves_never_escape_the_loader_and_are_never_lost_silently()
    {
        var sweep = new SaveSweep();
        var rng = new Random(20260601);
        using var host = new GameTestHost(boot: false);

        for (int i = 0; i < Variants; i++)
        {
            var variant = sweep.Mutate(rng);
            bool boot = i % BootEvery == 0;
            try
            {
                sweep.Run(host.DataDir, variant, checksummed: i % 2 == 0, boot, BootsToTheLake);
            }
            catch (InvalidOperationException e)
            {
                Assert.Fail($"variant {i} ({Convert.ToHexString(variant.AsSpan(0, Math.Min(48, variant.Length)))}...): {e.Message}");
            }
        }

        _output.WriteLine(string.Join(", ", sweep.Counts.Select(c => $"{c.Key} {c.Value}")) + $"; {sweep.Boots} booted");
        _output.WriteLine(string.Join(", ", sweep.KindCounts.Select(c => $"{c.Key} {c.Value}")));
        // Every outcome is reached, so each check above was exercised.
        Assert.All(sweep.Counts, c => Assert.True(c.Value > 0, $"no variant gave {c.Key}"));
    }

    /// <summary>Boots the game on the folder as the sweep left it and runs it into the fishing loop.</summary>
    internal static bool BootsToTheLake(string dir)
    {
        try
        {
            using var game = new GameTestHost(boot: false, dataDir: dir + "-boot");
            foreach (var f in Directory.EnumerateFiles(dir)) File.Copy(f, Path.Combine(game.DataDir, Path.GetFileName(f)));
            game.Boot();
            game.RunUntilFishing();
            var lake = GameTestHost.Service<IPersistentDataService>().StoredData.gameData.levelData.selectedLevelID;
            return SceneManager.GetActiveScene().name == lake.ToString();
        }
        finally
        {
            // The boot ran on a fresh engine with its own folder; the sweep goes on in its own.
            Device.PersistentDataPath = dir;
        }
    }
}
