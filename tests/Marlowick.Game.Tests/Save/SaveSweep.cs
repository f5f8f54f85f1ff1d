/*
 * Damages one fixed save at random and checks that the loader reads it rightly, restores the
 * backup or keeps the damaged file. The constructor writes two games that differ in coins, one as
 * the save and one as the backup. Mutate turns the first into a variant; Run puts a variant on
 * disk, loads it through a new SaveLoadService and sorts the result into an Outcome, or throws
 * when a rule is broken. The verdict rests on three things: a text description of the loaded game,
 * the log, and the copies kept in the folder. Counters add up over the life of the instance.
 */
using System.Reflection;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Save;

/// <summary>
/// Damages a rich save in many ways and puts every variant through the real loader, in a data folder as this
/// game leaves it (the save, its checksum file and one backup generation) or as an older install left it (the
/// save alone). Shared by the sweep test (a few thousand variants) and the save-sweep tool (a larger run).
/// </summary>
public sealed class SaveSweep
{
    public enum Outcome
    {
        /// <summary>The loaded game equals the original.</summary>
        Equal,

        /// <summary>The change was logged and the damaged file kept aside byte for byte.</summary>
        KeptAside,

        /// <summary>The damaged file was kept aside and the clean backup generation loaded.</summary>
        Backup,

        /// <summary>Without a checksum: a whole, valid image of another game, read exactly as written.</summary>
        ReadsAsWritten,
    }

    /// <summary>
    /// The position here is the case number in Mutate's switch, so the order must match: "bit flip"
    /// is case 0, "huge length" case 7. "renamed member" is reached through default, so a kind
    /// appended without its own case would rename members while being counted under its own name.
    /// </summary>
    public static readonly string[] MutationKinds =
    {
        "bit flip", "set byte", "truncation", "insertion", "deletion", "swapped blocks", "duplicated block", "huge length", "renamed member",
    };

    private readonly byte[] _original;
    private readonly byte[] _backup;
    private readonly string _originalText;
    private readonly string _backupText;

    public SaveSweep()
    {
        // The two games differ only in coins, 98765 against 91000, which lets Run tell from the
        // loaded text whether the save or the backup was read.
        _original = SaveImage.Write(RichGame(coins: 98765));
        _backup = SaveImage.Write(RichGame(coins: 91000));
        _originalText = SaveImage.Describe(_original);
        _backupText = SaveImage.Describe(_backup);
    }

    /// <summary>
    /// Starts with a zero for every outcome because Run increments through the indexer, which
    /// throws on a missing key. KindCounts is filled for the same reason.
    /// </summary>
    public Dictionary<Outcome, int> Counts { get; } = Enum.GetValues<Outcome>().ToDictionary(o => o, _ => 0);
    public Dictionary<string, int> KindCounts { get; } = MutationKinds.ToDictionary(k => k, _ => 0);
    public int Boots { get; private set; }

    /// <summary>A game that owns a lot: every kind of record, list and map has entries, an Asian lake is selected.</summary>
    public static StoredData RichGame(int coins)
    {
        var d = new StoredData();
        d.languageData.GameLanguage = SystemLanguage.German;
        var s = d.gameSettingsData;
        s.isVibration = false;
        // The first letter takes two bytes in UTF-8, so this text has four characters but five
        // bytes, and mixing up the two lengths would spoil it.
        s.referredUserName = "Ülla";
        s.isPayedForRefer = 1;
        s.backgroundSoundVolume = -12.5f;
        s.foregroundSoundVolume = -30f;
        s.amberholdInstallState = 2;
        s.amberholdLinkID = "5b8f0c7e-2d1a-4f57-9a63-1c0de5a1b2c3";
        var g = d.gameData;
        g.xp = 4321;
        g.coinsData.coinsCount = coins;
        foreach (var f in new[] { FishID.Carp, FishID.Tench, FishID.Bream, FishID.SepatSiam }) g.fishData.AddFish(f, 2500.5f + (int)f);
        g.fishData.SaleFish(FishID.Carp);
        g.baitData.AddBait(BaitID.Bread, 7);
        g.baitData.AddBait(BaitID.Corn, 0);
        g.baitData.AddBait(BaitID.Mix, 25);
        g.baitData.selectedBaitID = BaitID.Mix;
        foreach (var b in new[] { BobberID.Barrel, BobberID.Anakonda, BobberID.Poseidon }) g.bobberData.AddBobber(b);
        g.bobberData.selectedBobberID = BobberID.Poseidon;
        foreach (var h in new[] { HookID.Hook1, HookID.Hook3, HookID.Hook6Boil }) g.hookData.AddHook(h);
        g.hookData.selectedHookID = HookID.Hook6Boil;
        foreach (var l in new[] { FishLineID.Fishline1, FishLineID.Fishline3 }) g.fishLineData.AddFishline(l);
        g.fishLineData.selectedFishlineID = FishLineID.Fishline3;
        foreach (var r in new[] { FishingRodID.FishingRod1, FishingRodID.FishingRod4, FishingRodID.FishingRod6 }) g.fishingRodData.AddFishingRod(r);
        g.fishingRodData.selectedFishingRodID = FishingRodID.FishingRod6;
        foreach (var l in new[] { LevelID.Level_Europe_1, LevelID.Level_Europe_3, LevelID.Level_Asia_2 }) g.levelData.AddLevel(l);
        g.levelData.selectedLevelID = LevelID.Level_Asia_2;
        g.countTryCatchFish = 3;
        g.countTryBeforeShowADS = 9;
        g.firstFishCatched = 1;
        g.unlockedAchievemntsID.Add("catch_carp_lake_1");
        g.unlockedAchievemntsID.Add("collect_tench_10kg");
        return d;
    }

    /// <summary>One to three damages of one kind or several; the kinds used are counted.</summary>
    public byte[] Mutate(Random rng)
    {
        // A copy, so damage does not pile up from one variant to the next. Draws from rng come in
        // a fixed order; adding or moving one changes which variants a seed gives.
        var b = _original.ToList();
        // Three times in four a single edit, otherwise two or three, as the upper bound of Next is
        // exclusive.
        int edits = rng.Next(4) == 0 ? rng.Next(2, 4) : 1;
        // A truncation at position 0 empties the list; the count test then ends the loop, because
        // a further edit would index into nothing.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int kind = rng.Next(MutationKinds.Length);
            // Counted per edit and before it is tried, so the sum can exceed the number of
            // variants, and a swap or rename that changes nothing is counted too.
            KindCounts[MutationKinds[kind]]++;
            int at = rng.Next(b.Count);
            switch (kind)
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                // Zero, 0xFF and a random byte each come up one time in three. The new value can
                // equal the old one, so a variant may still load as Equal.
                case 1: b[at] = rng.Next(3) == 0 ? (byte)0 : rng.Next(2) == 0 ? (byte)0xFF : (byte)rng.Next(256); break;
                case 2: b.RemoveRange(at, b.Count - at); break;
                case 3: b.InsertRange(at, Enumerable.Range(0, rng.Next(1, 12)).Select(_ => (byte)rng.Next(256))); break;
                case 4: b.RemoveRange(at, Math.Min(rng.Next(1, 40), b.Count - at)); break;
                case 5:
                {
                    int len = rng.Next(1, 40);
                    int other = rng.Next(b.Count);
                    // This break leaves the switch, not the loop: a block that would run past the
                    // end makes the edit do nothing.
                    if (at + len > b.Count || other + len > b.Count) break;
                    // Both blocks are copied before either is written. Overlapping blocks keep the
                    // length but give no clean swap: with at 10, other 12 and len 4, positions 10
                    // to 13 get the old 12 to 15, and positions 14 and 15 get the old 12 and 13.
                    var first = b.GetRange(at, len);
                    var second = b.GetRange(other, len);
                    for (int i = 0; i < len; i++) b[other + i] = first[i];
                    for (int i = 0; i < len; i++) b[at + i] = second[i];
                    break;
                }
                case 6:
                {
                    int len = Math.Min(rng.Next(1, 60), b.Count - at);
                    b.InsertRange(rng.Next(b.Count), b.GetRange(at, len));
                    break;
                }
                case 7:
                {
                    if (at + 4 > b.Count) break;
                    // Four bytes at a random place become a large or negative integer, so a real
                    // length field is hit only by chance. The file length stays the same.
                    int[] huge = { int.MaxValue, 0x40000000, 1 << 20, -1, int.MinValue, 70000 };
                    var bytes = BitConverter.GetBytes(huge[rng.Next(huge.Length)]);
                    for (int i = 0; i < 4; i++) b[at + i] = bytes[i];
                    break;
                }
                default: RenameMember(b, rng); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>Changes one letter of a length-prefixed name in the image, as one damaged byte would.</summary>
    private static void RenameMember(List<byte> b, Random rng)
    {
        // Candidates are found by shape alone: a byte from 2 to 60 followed by that many letters
        // or underscores. Byte 2 followed by "xp" gives the position of the x and length 2. A
        // digit, dot or backtick disqualifies the run. One byte is enough for the length because
        // the format needs a second one only from 128 on.
        var names = new List<(int start, int length)>();
        for (int i = 0; i + 1 < b.Count; i++)
        {
            int len = b[i];
            if (len < 2 || len > 60 || i + 1 + len > b.Count) continue;
            bool ident = true;
            for (int k = 0; k < len && ident; k++)
            {
                byte c = b[i + 1 + k];
                ident = c is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or (byte)'_';
            }
            if (ident) names.Add((i + 1, len));
        }
        if (names.Count == 0) return;
        var (start, length) = names[rng.Next(names.Count)];
        int at = start + rng.Next(length);
        byte ch = b[at];
        // Half the time a lower-case letter becomes its capital, as 'x' (120) to 'X' (88);
        // otherwise a random lower-case letter goes in, possibly the one already there. The length
        // byte stays, so the name changes but not the layout.
        b[at] = rng.Next(2) == 0 && ch is >= (byte)'a' and <= (byte)'z' ? (byte)(ch - 32) : (byte)('a' + rng.Next(26));
    }

    /// <summary>
    /// Runs one variant in <paramref name="dir"/> (emptied first). With <paramref name="checksummed"/> the folder
    /// holds what this game writes: the checksum file and a backup generation. Returns the outcome; throws
    /// <see cref="InvalidOperationException"/> naming the fault when the variant breaks a rule.
    /// </summary>
    public Outcome Run(string dir, byte[] variant, bool checksummed, bool boot, Func<string, bool>? bootToLake = null)
    {
        // The loader gets no path, so dir must already be the data folder it reads. Leftovers have
        // to go first: an old kept copy would be counted for this variant, and an old backup or
        // checksum would spoil the case of a save alone.
        foreach (var f in Directory.EnumerateFileSystemEntries(dir))
        {
            if (Directory.Exists(f)) Directory.Delete(f, true);
            else File.Delete(f);
        }
        string stored = Path.Combine(dir, SaveLoadService.StoredDataFileName);
        File.WriteAllBytes(stored, variant);
        if (checksummed)
        {
            File.WriteAllBytes(stored + SaveLoadService.BackupSuffix, _backup);
            // The sums are those of the undamaged save and the backup, not of the variant, so a
            // changed save disagrees with its line while the backup still matches. The layout is
            // that of sha256sum: 64 hex digits, two spaces, file name.
            File.WriteAllText(stored + SaveLoadService.ChecksumSuffix,
                $"{Hash(_original)}  {SaveLoadService.StoredDataFileName}\n{Hash(_backup)}  {SaveLoadService.StoredDataFileName}{SaveLoadService.BackupSuffix}\n");
        }

        using var log = new LogCapture();
        StoredData data;
        try
        {
            data = NewService().LoadStoredData();
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("the loader let an exception escape: " + e, e);
        }

        var faults = Usable(data);
        if (faults.Count > 0) throw new InvalidOperationException("the loaded game is not usable: " + string.Join("; ", faults));
        // Takes the same write-and-describe route as the texts made in the constructor, so the
        // comparison is between games and not between file bytes.
        string text = SaveImage.Describe(SaveImage.Write(data));
        // The trailing star also finds copies with something after the suffix, so a second copy is
        // seen and makes keptExactly false.
        var kept = Directory.EnumerateFiles(dir, SaveLoadService.StoredDataFileName + SaveLoadService.DamagedSuffix + "*").ToList();
        bool logged = log.Entries.Any(e => e.Level != LogLevel.Info);
        bool keptExactly = kept.Count == 1 && File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(variant);

        Outcome outcome;
        // The order of tests matters. Equal demands silence: no copy and no log entry of a level
        // other than Info. Backup comes before KeptAside because a restored backup also leaves an
        // exact copy and, with a warning logged, would fit that looser test. ReadsAsWritten is
        // open only to a save without a checksum. A result that fits none is reported as a silent
        // loss, even if something was logged.
        if (text == _originalText && kept.Count == 0 && !logged) outcome = Outcome.Equal;
        else if (log.Messages.Any(m => m.StartsWith("Loaded the backup", StringComparison.Ordinal)) && text == _backupText && keptExactly) outcome = Outcome.Backup;
        else if (logged && keptExactly) outcome = Outcome.KeptAside;
        else if (!checksummed && !logged && kept.Count == 0 && ReadsExactlyAsWritten(variant, text)) outcome = Outcome.ReadsAsWritten;
        else
        {
            throw new InvalidOperationException(
                $"lost silently (logged {logged}, {kept.Count} kept copies): {FirstDifference(_originalText, text)}\n{string.Join("\n", log.Messages)}");
        }
        // The pattern groups as "is (KeptAside or ReadsAsWritten)". The second cannot occur with a
        // checksum, so this refuses KeptAside, and a checksummed run returns Equal or Backup.
        if (checksummed && outcome is Outcome.KeptAside or Outcome.ReadsAsWritten)
            throw new InvalidOperationException($"with a clean backup at hand the outcome was {outcome}");
        Counts[outcome]++;

        if (boot)
        {
            // The boot comes last and works on the folder as the load left it. It is counted
            // before the callback runs, so a failed boot is included.
            Boots++;
            if (bootToLake != null && !bootToLake(dir)) throw new InvalidOperationException("the boot did not reach the lake");
        }
        return outcome;
    }

    /// <summary>
    /// Without a checksum, damage that leaves a whole, valid image of another game cannot be told from a real
    /// save. It must then read exactly as written: every member present and known, and the loaded game equal to
    /// what the image says, with nothing filled in or changed on the way.
    /// </summary>
    private static bool ReadsExactlyAsWritten(byte[] image, string loadedText)
    {
        // Reads the image directly, past SaveLoadService. A note or a SaveImageException means it
        // is no whole game, and the false result makes Run report a silent loss.
        try
        {
            var raw = SaveImage.ReadStoredData(image, out var notes);
            return notes.Count == 0 && SaveImage.Describe(SaveImage.Write(raw)) == loadedText;
        }
        catch (SaveImageException)
        {
            return false;
        }
    }

    private static string FirstDifference(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (int i = 0; i < Math.Min(e.Length, a.Length); i++)
        {
            if (e[i] != a[i]) return $"line {i}: '{e[i].Trim()}' became '{a[i].Trim()}'";
        }
        return e.Length == a.Length ? "no difference" : $"{e.Length} lines became {a.Length}";
    }

    private static string Hash(byte[] image) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(image));

    /// <summary>What every loaded tree must offer the rest of the game.</summary>
    public static List<string> Usable(StoredData d)
    {
        var faults = new List<string>();
        void Check(bool ok, string what)
        {
            if (!ok) faults.Add(what);
        }
        var g = d.gameData;
        var s = d.gameSettingsData;
        Check(LanguageData.GameLanguages.Contains(d.languageData.GameLanguage), "language");
        Check(s.referredUserName != null && s.amberholdLinkID != null, "texts");
        // Both ends are allowed. NaN fails, since it compares false with either bound.
        Check(s.backgroundSoundVolume is >= -80 and <= 0 && s.foregroundSoundVolume is >= -80 and <= 0, "volumes");
        Check(g.xp >= 0 && g.coinsData.coinsCount >= 0, "coins or xp");
        Check(!g.unlockedAchievemntsID.Contains(null!), "achievements");
        Check(g.baitData.IsBaitExists(g.baitData.selectedBaitID) && g.baitData.selectedBaitID != BaitID.Unknow, "selected bait held");
        Check(g.bobberData.listBobbers.Contains(g.bobberData.selectedBobberID), "selected bobber owned");
        Check(g.hookData.listHooks.Contains(g.hookData.selectedHookID), "selected hook owned");
        Check(g.fishLineData.listFishLines.Contains(g.fishLineData.selectedFishlineID), "selected line owned");
        Check(g.fishingRodData.listFishingRods.Contains(g.fishingRodData.selectedFishingRodID), "selected rod owned");
        // The championship level may be owned but not selected. IsDefined is needed because damage
        // can leave a number that names no level, in the list as well as in the selection.
        Check(g.levelData.listLevels.Contains(g.levelData.selectedLevelID) && g.levelData.selectedLevelID != LevelID.ChampionShip
            && Enum.IsDefined(g.levelData.selectedLevelID), "selected lake owned and playable");
        return faults;
    }

    public static SaveLoadService NewService()
    {
        var factory = DispatchProxy.Create<IGameFactory, SweepFactory>();
        return new SaveLoadService(new PersistentDataService(), factory, new SweepCloud());
    }

    /// <summary>
    /// DispatchProxy derives a type from this class at run time, so it must stay unsealed and keep
    /// a parameterless constructor.
    /// </summary>
    public class SweepFactory : DispatchProxy
    {
        /// <summary>
        /// Property reads arrive under their accessor name. Other calls throw, so a loader that
        /// starts to use more of the factory does not quietly get null.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.Name == "get_SavedDataWriters" ? new List<ISavedData>() : throw new NotSupportedException(targetMethod?.Name);
    }

    private sealed class SweepCloud : ICloudPlayService
    {
        public event Action? OnServiceInit;
        public void InitService() => OnServiceInit?.Invoke();
        public void SaveToCloud()
        {
        }

        public UserData GetUserData() => new("Guest", "sweep");
    }
}
