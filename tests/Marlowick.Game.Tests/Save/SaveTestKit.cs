/*
 * Gives the save tests fixed games to store, checks for loaded ones, and fakes at the edges of the
 * save service where a test can watch or break it. SaveTestKit.Service wires a real
 * SaveLoadService to a fake factory, cloud and writer list and hands back the parts a test needs
 * to add writers and inspect results. FaultyFiles logs file operations in order and lets a hook
 * replace one, for instance with a FailingStream that dies partway. RawNrbf serves the reading
 * side: it writes save records by hand, unchecked, so that a test can forge odd or broken images.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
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

/// <summary>Known games, fakes and file helpers shared by the save tests.</summary>
internal static class SaveTestKit
{
    /// <summary>A game with a value other than the new-game one in every field, built the same way every time.</summary>
    public static StoredData KnownGame()
    {
        var d = new StoredData();
        d.languageData.GameLanguage = SystemLanguage.German;
        var s = d.gameSettingsData;
        s.isIndicatorBite = false;
        s.isVibration = false;
        s.isUseAccelerometer = true;
        s.isUseSoundsNature = false;
        s.isUseSoundsEffects = true;
        s.isUseNotification = false;
        s.loadGameFromCloud = false;
        // Has 13 characters but 14 bytes in UTF-8, and quotation marks inside, so a mixed-up
        // length or badly handled quotes would change it.
        s.referredUserName = "Ülla \"fisher\"";
        s.isPayedForRefer = 1;
        s.backgroundSoundVolume = -12.5f;
        // The lowest volume AssertUsable accepts, so the end of the range is covered.
        s.foregroundSoundVolume = -80f;
        s.isAdsEnabled = false;
        s.amberholdInstallState = 2;
        s.amberholdLinkID = "5b8f0c7e-2d1a-4f57-9a63-1c0de5a1b2c3";

        var g = d.gameData;
        g.xp = 4321;
        g.coinsData.coinsCount = 98765;
        g.fishData.AddFish(FishID.Carp, 2500.5f);
        // Lies above the ceiling of 10000 that AssertUsable sets for entries of DictFishes;
        // DictFishesAllWeight has no such ceiling.
        g.fishData.AddFish(FishID.Tench, 12000f);
        g.fishData.AddFish(FishID.SepatSiam, 640.25f);
        g.fishData.SaleFish(FishID.Carp);
        g.baitData.AddBait(BaitID.Bread, 7);
        g.baitData.AddBait(BaitID.Corn, 0);
        g.baitData.AddBait(BaitID.Mix, 25);
        g.baitData.selectedBaitID = BaitID.Mix;
        g.bobberData.AddBobber(BobberID.Barrel);
        g.bobberData.AddBobber(BobberID.Poseidon);
        g.bobberData.selectedBobberID = BobberID.Poseidon;
        g.hookData.AddHook(HookID.Hook1);
        g.hookData.AddHook(HookID.Hook6Boil);
        g.hookData.selectedHookID = HookID.Hook6Boil;
        g.fishLineData.AddFishline(FishLineID.Fishline1);
        g.fishLineData.AddFishline(FishLineID.Fishline3);
        g.fishLineData.selectedFishlineID = FishLineID.Fishline3;
        g.fishingRodData.AddFishingRod(FishingRodID.FishingRod1);
        g.fishingRodData.AddFishingRod(FishingRodID.FishingRod4);
        g.fishingRodData.selectedFishingRodID = FishingRodID.FishingRod4;
        g.levelData.AddLevel(LevelID.Level_Europe_1);
        g.levelData.AddLevel(LevelID.Level_Asia_2);
        g.levelData.selectedLevelID = LevelID.Level_Asia_2;
        g.isLucky = false;
        g.countTryCatchFish = 3;
        g.countTryBeforeShowADS = 9;
        g.firstFishCatched = 1;
        g.unlockedAchievemntsID.Add("catch_carp_lake_1");
        g.unlockedAchievemntsID.Add("collect_tench_10kg");
        return d;
    }

    /// <summary>Everything a player can collect: every item, every fish, many achievements.</summary>
    public static StoredData FullGame()
    {
        // Starting from KnownGame keeps its settings and selections. Barrel, Hook1 and others are
        // thereby added a second time, while AssertOwned accepts an id only once per list, so the
        // Add methods must cope with repeats for the result to pass.
        var d = KnownGame();
        var g = d.gameData;
        foreach (var f in Enum.GetValues<FishID>()) g.fishData.AddFish(f, 9999.5f);
        // Unknow is left out because AssertUsable rejects a bait map that contains it.
        foreach (var b in Enum.GetValues<BaitID>().Where(b => b != BaitID.Unknow)) g.baitData.AddBait(b, 99);
        foreach (var b in Enum.GetValues<BobberID>()) g.bobberData.AddBobber(b);
        foreach (var h in Enum.GetValues<HookID>()) g.hookData.AddHook(h);
        foreach (var l in Enum.GetValues<FishLineID>()) g.fishLineData.AddFishline(l);
        foreach (var r in Enum.GetValues<FishingRodID>()) g.fishingRodData.AddFishingRod(r);
        foreach (var l in Enum.GetValues<LevelID>()) g.levelData.AddLevel(l);
        // Adds achievement_0 to achievement_39 on top of the two from KnownGame.
        for (int i = 0; i < 40; i++) g.unlockedAchievemntsID.Add("achievement_" + i);
        return d;
    }

    /// <summary>The tree as text through the file's member tables: equal text means equal saved games.</summary>
    public static string Text(StoredData d) => SaveImage.Describe(SaveImage.Write(d));

    /// <summary>
    /// The compiler fills in the source path of the calling file, so Golden is looked for beside
    /// the caller's source. Call it without an argument from a file in this folder; the source tree
    /// must be present when the tests run.
    /// </summary>
    public static string GoldenPath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Golden", "storedData.save");

    public static string StoredPath(string dir) => Path.Combine(dir, SaveLoadService.StoredDataFileName);
    public static string OldPath(string dir) => Path.Combine(dir, SaveLoadService.OldSaveFileName);
    /// <summary>The newest kept copy of a damaged save (a path that does not exist when there is none).</summary>
    public static string BadPath(string dir) => BadFiles(dir).LastOrDefault() ?? StoredPath(dir) + SaveLoadService.DamagedSuffix;

    /// <summary>Every kept copy of a damaged save, oldest first.</summary>
    public static List<string> BadFiles(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, SaveLoadService.StoredDataFileName + SaveLoadService.DamagedSuffix + "*")
            .OrderBy(f => f, StringComparer.Ordinal).ToList();

    /// <summary>
    /// The suffix goes after the whole file name, extension included, which leaves the backup in
    /// the save's own folder.
    /// </summary>
    public static string BackupPath(string dir) => StoredPath(dir) + SaveLoadService.BackupSuffix;
    public static string SumPath(string dir) => StoredPath(dir) + SaveLoadService.ChecksumSuffix;

    /// <summary>Checks what every loaded tree must offer the rest of the game.</summary>
    public static void AssertUsable(StoredData d)
    {
        Assert.Contains(d.languageData.GameLanguage, LanguageData.GameLanguages);
        Assert.NotNull(d.gameSettingsData.referredUserName);
        Assert.NotNull(d.gameSettingsData.amberholdLinkID);
        var g = d.gameData;
        Assert.True(g.xp >= 0 && g.coinsData.coinsCount >= 0 && g.countTryCatchFish >= 0 && g.countTryBeforeShowADS >= 0);
        Assert.DoesNotContain(null, g.unlockedAchievemntsID);
        foreach (var map in new[] { g.fishData.DictFishes, g.fishData.DictFishesAllWeight })
        {
            // The comparison with 0 already turns NaN away; IsFinite is there for positive
            // infinity, which would pass it.
            Assert.All(map, e => Assert.True(Enum.IsDefined(e.Key) && e.Value >= 0 && float.IsFinite(e.Value)));
        }
        Assert.All(g.fishData.DictFishes.Values, w => Assert.True(w <= 10000));
        Assert.All(g.baitData.DictBaits, e => Assert.True(e.Key != BaitID.Unknow && Enum.IsDefined(e.Key) && e.Value >= 0));
        Assert.True(g.baitData.selectedBaitID != BaitID.Unknow && g.baitData.IsBaitExists(g.baitData.selectedBaitID));
        // Only the ban on the championship level is tested here; that the selected level is owned
        // and defined follows from AssertOwned below.
        Assert.True(g.levelData.selectedLevelID != LevelID.ChampionShip);
        Assert.InRange(d.gameSettingsData.backgroundSoundVolume, -80f, 0f);
        Assert.InRange(d.gameSettingsData.foregroundSoundVolume, -80f, 0f);
        AssertOwned(g.bobberData.listBobbers, g.bobberData.selectedBobberID);
        AssertOwned(g.hookData.listHooks, g.hookData.selectedHookID);
        AssertOwned(g.fishLineData.listFishLines, g.fishLineData.selectedFishlineID);
        AssertOwned(g.fishingRodData.listFishingRods, g.fishingRodData.selectedFishingRodID);
        AssertOwned(g.levelData.listLevels, g.levelData.selectedLevelID);
    }

    /// <summary>
    /// Holds a list of owned items to three rules: no undefined number, no id twice, and the
    /// selected id among them. The list A, B, A fails with 3 entries against 2 distinct ones. An
    /// empty list fails at the last check, as it cannot contain the selection.
    /// </summary>
    private static void AssertOwned<T>(List<T> owned, T selected) where T : struct, Enum
    {
        Assert.All(owned, id => Assert.True(Enum.IsDefined(id)));
        Assert.Equal(owned.Count, owned.Distinct().Count());
        Assert.Contains(selected, owned);
    }

    /// <summary>A save service over fakes, writing into the host's data folder.</summary>
    public static (SaveLoadService service, PersistentDataService data, FakeCloud cloud, List<ISavedData> writers) Service()
    {
        var data = new PersistentDataService();
        var cloud = new FakeCloud();
        // The fake factory and the caller share this one list, so writers added after Service
        // returns still reach the save service.
        var writers = new List<ISavedData>();
        // The object implements IGameFactory and derives from FakeGameFactory, which is why it can
        // be cast to set Writers.
        var factory = DispatchProxy.Create<IGameFactory, FakeGameFactory>();
        ((FakeGameFactory)(object)factory).Writers = writers;
        return (new SaveLoadService(data, factory, cloud), data, cloud, writers);
    }
}

/// <summary>The game factory as the save service sees it: only the writer list.</summary>
public class FakeGameFactory : DispatchProxy
{
    /// <summary>
    /// Set after creation, because DispatchProxy makes the object through the parameterless
    /// constructor and takes no arguments for it.
    /// </summary>
    internal List<ISavedData> Writers = new();

    /// <summary>
    /// Hands out the list itself, not a copy. Any other member throws, so a test notices when the
    /// save service comes to depend on more of the factory.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
        targetMethod?.Name == "get_SavedDataWriters" ? Writers : throw new NotSupportedException(targetMethod?.Name);
}

/// <summary>Counts cloud copies and notes what the save file held at each.</summary>
internal sealed class FakeCloud : ICloudPlayService
{
    /// <summary>
    /// Gets one entry per SaveToCloud call, null when no save file existed then. The bytes show
    /// whether the local file was already written when the cloud copy was asked for.
    /// </summary>
    public List<byte[]?> FileAtEachSave { get; } = new();

    public event Action? OnServiceInit;

    public void InitService() => OnServiceInit?.Invoke();

    public void SaveToCloud()
    {
        var path = SaveLoadService.GetFileNameWithPath();
        FileAtEachSave.Add(File.Exists(path) ? File.ReadAllBytes(path) : null);
    }

    public UserData GetUserData() => new("Guest", "test");
}

/// <summary>A saved-data writer that records its calls and can fail.</summary>
internal sealed class RecordingWriter : ISavedData
{
    /// <summary>
    /// Writers given the same list record into it together, so it shows the order in which they
    /// were called.
    /// </summary>
    private readonly List<string> _calls;
    private readonly string _name;
    private readonly Action<StoredData>? _change;

    public RecordingWriter(List<string> calls, string name, Action<StoredData>? change = null)
    {
        _calls = calls;
        _name = name;
        _change = change;
    }

    public void LoadData(StoredData data)
    {
    }

    public void UpdateData(StoredData data)
    {
        // Recorded before the change runs, so a change that throws still leaves its writer's name
        // in the list.
        _calls.Add(_name);
        _change?.Invoke(data);
    }
}

/// <summary>A clock that moves on one second each time it is read.</summary>
internal sealed class StepClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The step comes before the result: the first read gives 12:00:01, the second 12:00:02. No two
    /// reads return the same second, which keeps apart things named or ordered by time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now = _now.AddSeconds(1);
}

/// <summary>The real file operations, each of which a test can replace by a failing one.</summary>
internal sealed class FaultyFiles : SaveFiles
{
    /// <summary>
    /// A null hook lets the real operation run; a set one replaces it. A test that wants the real
    /// work as well must do it inside the hook, for example by returning a FailingStream around a
    /// real file stream.
    /// </summary>
    public Func<string, Stream>? OnCreate;
    public Action<Stream>? OnFlush;
    public Action<string, string>? OnReplace;
    public Action<string, byte[]>? OnCreateNew;
    public Action<string, string>? OnMove;
    public Action<string>? OnFlushFolder;
    /// <summary>
    /// Holds file names without folders, so expected lists do not depend on where the test runs.
    /// Replacing x/a.tmp onto x/a is logged as "replace a.tmp a".
    /// </summary>
    public List<string> Calls { get; } = new();

    public override Stream Create(string path)
    {
        // The entry is made before the hook or base call, here and in the overrides below, so an
        // operation that throws is still listed as attempted.
        Calls.Add("create " + Path.GetFileName(path));
        return OnCreate != null ? OnCreate(path) : base.Create(path);
    }

    public override void FlushToDisk(Stream stream)
    {
        Calls.Add("flush");
        if (OnFlush != null) OnFlush(stream);
        else base.FlushToDisk(stream);
    }

    public override void Replace(string from, string to)
    {
        Calls.Add($"replace {Path.GetFileName(from)} {Path.GetFileName(to)}");
        if (OnReplace != null) OnReplace(from, to);
        else base.Replace(from, to);
    }

    public override void CreateNew(string path, byte[] bytes)
    {
        // Expected lists must use the word copy for this operation, not the method's name.
        Calls.Add("copy " + Path.GetFileName(path));
        if (OnCreateNew != null) OnCreateNew(path, bytes);
        else base.CreateNew(path, bytes);
    }

    public override void MoveToFreeName(string from, string to)
    {
        Calls.Add($"move {Path.GetFileName(from)} {Path.GetFileName(to)}");
        if (OnMove != null) OnMove(from, to);
        else base.MoveToFreeName(from, to);
    }

    public override void FlushFolder(string folder)
    {
        Calls.Add("flush folder");
        if (OnFlushFolder != null) OnFlushFolder(folder);
        else base.FlushFolder(folder);
    }
}

/// <summary>A disk that dies after a number of bytes, as a crash or a full disk would.</summary>
internal sealed class FailingStream : Stream
{
    private readonly Stream _inner;
    /// <summary>
    /// The bytes that may still pass. It must start at zero or more, since a negative value would
    /// be an invalid slice length in Write.
    /// </summary>
    private long _left;

    public FailingStream(Stream inner, long failAfterBytes)
    {
        _inner = inner;
        _left = failAfterBytes;
    }

    /// <summary>
    /// Goes through the span overload so that both ways of writing draw on the same budget.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Writes what still fits and then fails, so the inner stream keeps a torn beginning. With
        // 10 bytes left and a buffer of 16, 10 are written and the call throws; the next non-empty
        // write passes nothing and throws again. A buffer that exactly uses up the budget
        // succeeds. The cast cannot overflow, as the result is at most the buffer length.
        int n = (int)Math.Min(_left, buffer.Length);
        _inner.Write(buffer[..n]);
        _left -= n;
        if (n < buffer.Length) throw new IOException("No space left on device");
    }

    public override void Flush() => _inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _inner.Length;
    public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // This stream owns the inner one, so disposing it also closes the file and lets a test
        // open what was left.
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>
/// Builds MS-NRBF images record by record, apart from the game's writer, to give the reader shapes that
/// writer never makes: missing members, raw integers for enumerations, other library names, forged sizes.
/// </summary>
internal sealed class RawNrbf
{
    public const string GameLib = "Other.Fishing.Game, Version=3.1.0.0, Culture=neutral, PublicKeyToken=null";
    public const string EngineLib = "Other.Engine, Version=7.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// DictOf and PairOf put this library behind the value type, so value must name a type of
    /// mscorlib, such as System.Int32.
    /// </summary>
    private const string Ms = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private readonly MemoryStream _ms = new();
    /// <summary>
    /// BinaryWriter puts out little-endian numbers, and strings with their UTF-8 byte length in
    /// front, just as NRBF stores them, so names can be written directly.
    /// </summary>
    private readonly BinaryWriter _w;

    public RawNrbf(int rootId = 1)
    {
        _w = new BinaryWriter(_ms, Encoding.UTF8);
        // The stream header: record byte 0, root id, header id -1 and format version 1.0, 17 bytes
        // in all. rootId has to match the id given to the root record later; nothing here compares
        // them.
        _w.Write((byte)0);
        _w.Write(rootId);
        _w.Write(-1);
        _w.Write(1);
        _w.Write(0);
    }

    /// <summary>
    /// ListOf("A.B", "L") gives System.Collections.Generic.List`1[[A.B, L]].
    /// </summary>
    public static string ListOf(string element, string library) => $"System.Collections.Generic.List`1[[{element}, {library}]]";

    public static string DictOf(string key, string keyLibrary, string value) =>
        $"System.Collections.Generic.Dictionary`2[[{key}, {keyLibrary}],[{value}, {Ms}]]";

    public static string PairOf(string key, string keyLibrary, string value) =>
        $"System.Collections.Generic.KeyValuePair`2[[{key}, {keyLibrary}],[{value}, {Ms}]]";

    /// <summary>
    /// Write a library before the classes that use its id. The builder takes ids as given and
    /// checks neither order nor duplicates, which leaves room for forged images.
    /// </summary>
    public RawNrbf Library(int id, string name)
    {
        _w.Write((byte)12);
        _w.Write(id);
        _w.Write(name);
        return this;
    }

    /// <summary>A class record with member types; a null library id makes it a system class. Values follow.</summary>
    public RawNrbf Class(int id, string name, int? libraryId, params Member[] members)
    {
        // Record 4 has no library field and record 5 ends with one, so this choice and the last
        // write must both follow libraryId.
        _w.Write((byte)(libraryId == null ? 4 : 5));
        _w.Write(id);
        _w.Write(name);
        _w.Write(members.Length);
        // The layout goes by column, not by member: names, then kinds, then extra type
        // information. Int("a") and Bool("b") give the count 2, then a, b, 0, 0, 8, 1. The caller
        // must then write the values in the same member order.
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write(m.Kind);
        foreach (var m in members) m.WriteInfo(_w);
        if (libraryId != null) _w.Write(libraryId.Value);
        return this;
    }

    /// <summary>
    /// Reuses the layout of an earlier class record, found by that record's object id, so values
    /// follow at once. A second value of an enum already written is ClassWithId(id,
    /// firstId).Int(value).
    /// </summary>
    public RawNrbf ClassWithId(int id, int metadataId)
    {
        _w.Write((byte)1);
        _w.Write(id);
        _w.Write(metadataId);
        return this;
    }

    /// <summary>An enumeration value written in place, as the standard form has it.</summary>
    public RawNrbf Enum(int id, string name, int libraryId, int value) =>
        Class(id, name, libraryId, Member.Int("value__")).Int(value);

    /// <summary>
    /// Four bare bytes without a record number, since the class record already declared the type;
    /// Bool and Float do the same with one and four. A missing or extra value shifts everything the
    /// reader takes next.
    /// </summary>
    public RawNrbf Int(int v)
    {
        _w.Write(v);
        return this;
    }

    public RawNrbf Bool(bool v)
    {
        _w.Write(v);
        return this;
    }

    public RawNrbf Float(float v)
    {
        _w.Write(v);
        return this;
    }

    /// <summary>
    /// Points to an object by its id; that object's own record may come later in the stream.
    /// </summary>
    public RawNrbf Ref(int id)
    {
        _w.Write((byte)9);
        _w.Write(id);
        return this;
    }

    public RawNrbf Null()
    {
        _w.Write((byte)10);
        return this;
    }

    /// <summary>
    /// One record covers a row of null elements. The count is written unchecked, so it can claim
    /// more than the array holds.
    /// </summary>
    public RawNrbf NullRun(int count)
    {
        _w.Write((byte)14);
        _w.Write(count);
        return this;
    }

    public RawNrbf String(int id, string s)
    {
        _w.Write((byte)6);
        _w.Write(id);
        _w.Write(s);
        return this;
    }

    /// <summary>A one-dimensional array of class elements (kind 3 system class, 4 class); elements follow.</summary>
    public RawNrbf ClassArray(int id, int length, string elementName, int? libraryId)
    {
        // The 0 and 1 after the id stand for a single-dimensional array of rank 1. The length is
        // not compared with the elements that follow, so a huge array can be announced over a few
        // of them.
        _w.Write((byte)7);
        _w.Write(id);
        _w.Write((byte)0);
        _w.Write(1);
        _w.Write(length);
        _w.Write((byte)(libraryId == null ? 3 : 4));
        _w.Write(elementName);
        if (libraryId != null) _w.Write(libraryId.Value);
        return this;
    }

    public RawNrbf Int32Array(int id, params int[] values)
    {
        _w.Write((byte)15);
        _w.Write(id);
        _w.Write(values.Length);
        _w.Write((byte)8);
        foreach (var v in values) _w.Write(v);
        return this;
    }

    public byte[] End()
    {
        // Record 11 closes the stream, so call End last. The flush comes before the copy so that
        // nothing stays behind in the writer.
        _w.Write((byte)11);
        _w.Flush();
        return _ms.ToArray();
    }

    /// <summary>
    /// Info holds what Kind needs besides itself: a primitive code, a type name, a type name with
    /// library id, or nothing. Its boxed type decides what WriteInfo puts out.
    /// </summary>
    public sealed record Member(string Name, byte Kind, object? Info = null)
    {
        /// <summary>
        /// The cast to byte matters: a plain 8 would be boxed as int, match no case in WriteInfo
        /// and leave its byte out of the record.
        /// </summary>
        public static Member Int(string name) => new(name, 0, (byte)8);
        public static Member Bool(string name) => new(name, 0, (byte)1);
        public static Member Float(string name) => new(name, 0, (byte)11);
        public static Member Str(string name) => new(name, 1);
        public static Member SysClass(string name, string type) => new(name, 3, type);
        public static Member Class(string name, string type, int libraryId) => new(name, 4, (type, libraryId));
        public static Member Int32Array(string name) => new(name, 7, (byte)8);

        public void WriteInfo(BinaryWriter w)
        {
            // A string member has null Info, matches no case and adds nothing, since its kind
            // alone describes it.
            switch (Info)
            {
                case byte primitive:
                    w.Write(primitive);
                    break;
                case string type:
                    w.Write(type);
                    break;
                case ValueTuple<string, int> c:
                    w.Write(c.Item1);
                    w.Write(c.Item2);
                    break;
            }
        }
    }
}
