/*
 * Measures saving and loading on one StoredData tree that FullGame fills before the runs. Setup
 * writes the tree to an image once; Save writes it again into a reused buffer, Load reads the
 * image back and checks it, and SaveToDisk goes through a SaveLoadService pointed at a temporary
 * directory. NoWriters and NoCloud answer for the game factory and the cloud, so no scene has to
 * be running.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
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

namespace Marlowick.Benchmarks;

/// <summary>Saving and loading a game that holds everything a player can collect.</summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private StoredData _game = null!;
    private byte[] _image = null!;
    private MemoryStream _buffer = null!;
    private SaveLoadService _service = null!;
    private string _dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = FullGame();
        _image = SaveImage.Write(_game);
        // Twice the image's size, so the buffer need not grow, and allocate, during the measured
        // writes.
        _buffer = new MemoryStream(_image.Length * 2);
        Console.WriteLine($"// Full game image: {_image.Length} bytes");

        _ = new HeadlessHost(1);
        // A fresh name for each setup keeps runs apart and away from real saves. Cleanup deletes
        // the directory with everything in it.
        _dataDir = Path.Combine(Path.GetTempPath(), "marlowick-bench-" + Guid.NewGuid().ToString("N"));
        Device.PersistentDataPath = _dataDir;
        var data = new PersistentDataService { StoredData = _game };
        _service = new SaveLoadService(data, DispatchProxy.Create<IGameFactory, NoWriters>(), new NoCloud());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>The tree to its image, as every save does before touching the disk.</summary>
    [Benchmark]
    public long Save()
    {
        // Truncating also moves the position back to 0 and keeps the capacity. Without it each run
        // would append another image to the last.
        _buffer.SetLength(0);
        SaveImage.Write(_game, _buffer);
        return _buffer.Length;
    }

    /// <summary>The image to a checked, repaired tree, as the boot does after reading the file.</summary>
    [Benchmark]
    public StoredData Load()
    {
        // Every run reads a new tree, so repairs made by CheckData never carry over into the next
        // run.
        var data = SaveImage.ReadStoredData(_image);
        SaveLoadService.CheckData(data);
        return data;
    }

    /// <summary>A whole save as the game does it: image, temporary file flushed to disk, replace.</summary>
    [Benchmark]
    public void SaveToDisk() => _service.SaveStoredData();

    /// <summary>
    /// Fills each collection from its enum's values, so a newly added item enlarges the image and
    /// shifts the results without a change here.
    /// </summary>
    private static StoredData FullGame()
    {
        var d = new StoredData();
        d.languageData.GameLanguage = SystemLanguage.English;
        d.gameSettingsData.referredUserName = "A friend who fishes";
        d.gameSettingsData.amberholdLinkID = "5b8f0c7e-2d1a-4f57-9a63-1c0de5a1b2c3";
        var g = d.gameData;
        g.xp = 123456;
        g.coinsData.coinsCount = 987654;
        foreach (var f in Enum.GetValues<FishID>())
        {
            // Each fish goes in twice, with values apart by its enum number: number 3 gives 6003,
            // then 6000.
            g.fishData.AddFish(f, 6000f + (int)f);
            g.fishData.AddFish(f, 6000f);
        }
        foreach (var b in Enum.GetValues<BaitID>().Where(b => b != BaitID.Unknow)) g.baitData.AddBait(b, 50);
        g.baitData.selectedBaitID = BaitID.Boil;
        foreach (var b in Enum.GetValues<BobberID>()) g.bobberData.AddBobber(b);
        foreach (var h in Enum.GetValues<HookID>()) g.hookData.AddHook(h);
        foreach (var l in Enum.GetValues<FishLineID>()) g.fishLineData.AddFishline(l);
        foreach (var r in Enum.GetValues<FishingRodID>()) g.fishingRodData.AddFishingRod(r);
        foreach (var l in Enum.GetValues<LevelID>()) g.levelData.AddLevel(l);
        g.bobberData.selectedBobberID = BobberID.Winner;
        g.hookData.selectedHookID = HookID.Hook5;
        g.fishLineData.selectedFishlineID = FishLineID.Fishline6;
        g.fishingRodData.selectedFishingRodID = FishingRodID.FishingRod6;
        g.levelData.selectedLevelID = LevelID.Level_Asia_6;
        for (int i = 0; i < 30; i++) g.unlockedAchievemntsID.Add("achievement_" + i);
        return d;
    }

    /// <summary>
    /// DispatchProxy.Create derives a class from this one at run time, so it must stay unsealed and
    /// keep a parameterless constructor.
    /// </summary>
    public class NoWriters : DispatchProxy
    {
        /// <summary>
        /// Only the writers' getter is answered, with an empty list; any other factory call throws,
        /// so a save that starts to need more of the factory fails visibly.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.Name == "get_SavedDataWriters" ? new List<ISavedData>() : throw new NotSupportedException(targetMethod?.Name);
    }

    /// <summary>
    /// Saving to the cloud does nothing here, which leaves only the local work in the SaveToDisk
    /// figure.
    /// </summary>
    private sealed class NoCloud : ICloudPlayService
    {
        public event Action? OnServiceInit;
        public void InitService() => OnServiceInit?.Invoke();

        public void SaveToCloud()
        {
        }

        public UserData GetUserData() => new("Guest", "bench");
    }
}
