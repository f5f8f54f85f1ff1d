using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;
using static Marlowick.Game.Tests.Save.SaveTestKit;

namespace Marlowick.Game.Tests.Save;

/// <summary>
/// Thousands of corrupted copies of the golden image go through the real loader. None may throw, and none
/// may be lost silently: an image that fails to read is kept aside byte for byte with the two log lines, one
/// that needed repair is kept aside too, and one that reads is left on disk as it was.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SaveMutationTests
{
    private const int Variants = 3000;

    private static byte[] Mutate(byte[] golden, Random rng)
    {
        var b = golden.ToList();
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(7))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = (byte)rng.Next(256); break;
                case 2: b[at] = rng.Next(2) == 0 ? (byte)0 : (byte)0xFF; break;
                case 3: b.RemoveRange(at, b.Count - at); break;
                case 4: b.RemoveRange(at, Math.Min(rng.Next(1, 40), b.Count - at)); break;
                case 5: b.InsertRange(at, Enumerable.Range(0, rng.Next(1, 12)).Select(_ => (byte)rng.Next(256))); break;
                default:
                    int len = Math.Min(rng.Next(1, 60), b.Count - at);
                    b.InsertRange(rng.Next(b.Count), b.GetRange(at, len));
                    break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Corrupted_images_never_escape_the_loader_and_are_never_lost_silently()
    {
        var golden = File.ReadAllBytes(GoldenPath());
        using var host = new GameTestHost(boot: false);
        string stored = StoredPath(host.DataDir), bad = BadPath(host.DataDir);
        var rng = new Random(20260601);
        int unreadable = 0, repaired = 0, intact = 0;

        for (int i = 0; i < Variants; i++)
        {
            var variant = Mutate(golden, rng);
            File.WriteAllBytes(stored, variant);
            if (File.Exists(bad)) File.Delete(bad);
            host.Log.Clear();

            var data = Service().service.LoadStoredData();

            string where = $"variant {i}: {Convert.ToHexString(variant.AsSpan(0, Math.Min(64, variant.Length)))}...";
            AssertUsable(data);
            var lines = host.Log.Messages.ToList();
            int error = lines.IndexOf("Error when load storedData");
            if (error >= 0)
            {
                unreadable++;
                Assert.True(error + 1 < lines.Count && lines[error + 1].Length > 0, where);
                Assert.True(File.ReadAllBytes(bad).AsSpan().SequenceEqual(variant), where);
                Assert.Equal(Text(SaveLoadService.GetDefaultStoredData()), Text(SaveImage.ReadStoredData(File.ReadAllBytes(stored))));
                continue;
            }
            Assert.True(File.ReadAllBytes(stored).AsSpan().SequenceEqual(variant), where);
            if (File.Exists(bad))
            {
                repaired++;
                Assert.True(File.ReadAllBytes(bad).AsSpan().SequenceEqual(variant), where);
                Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Repaired storedData", StringComparison.Ordinal));
            }
            else
            {
                intact++;
            }
        }

        // The mix shows the corruptions reach all three outcomes, so the checks above were exercised.
        Assert.True(unreadable > Variants / 2 && repaired > 0 && intact > 0, $"unreadable {unreadable}, repaired {repaired}, intact {intact}");
    }
}
