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
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad;

public interface ISaveLoadService : IService
{
    StoredData LoadStoredData();
    void SaveStoredData();
}

/// <summary>
/// Loads the saved game at boot (the file, else a one-time migration of the old save, else a new game) and
/// saves it: writers, then the file, then the cloud copy.
/// </summary>
public sealed class SaveLoadService : ISaveLoadService
{
    public const string StoredDataFileName = "storedData.save";
    public const string OldSaveFileName = "savedData.save";

    /// <summary>Suffix of the copy kept of a save that could not be read, or had to be repaired.</summary>
    public const string DamagedSuffix = ".bad";

    private const string TempSuffix = ".tmp";

    public const BaitID NewGameBait = BaitID.Bread;
    public const int NewGameBaitCount = 10;
    public const BobberID NewGameBobber = BobberID.Barrel;
    public const HookID NewGameHook = HookID.Hook1;
    public const FishLineID NewGameFishLine = FishLineID.Fishline1;
    public const FishingRodID NewGameFishingRod = FishingRodID.FishingRod1;
    public const LevelID NewGameLevel = LevelID.Level_Europe_1;

    private readonly IPersistentDataService _persistentDataService;
    private readonly IGameFactory _gameFactory;
    private readonly ICloudPlayService _cloudPlayService;

    public SaveLoadService(IPersistentDataService persistentDataService, IGameFactory gameFactory, ICloudPlayService cloudPlayService)
    {
        _persistentDataService = persistentDataService;
        _gameFactory = gameFactory;
        _cloudPlayService = cloudPlayService;
    }

    /// <summary>Opens the temporary file a save is written to (tests put a failing stream here).</summary>
    internal Func<string, Stream> OpenTempFile { get; set; } =
        path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096);

    public StoredData LoadStoredData() => GetStoredDataFromFileOrInitNew();

    public void SaveStoredData()
    {
        var data = _persistentDataService.StoredData;
        try
        {
            foreach (var writer in _gameFactory.SavedDataWriters) writer.UpdateData(data);
        }
        catch (Exception e)
        {
            // A writer that fails leaves the tree half-updated: better to skip this save than store that.
            Debug.LogError(e.Message);
            return;
        }
        SaveStoredDataToFile(data, createFile: false);
        _cloudPlayService.SaveToCloud();
    }

    /// <summary>
    /// The one check every loaded tree goes through (file, migrated old save, cloud copy): fills in what an
    /// older image lacks and repairs what would make later features fail. Returns the changes to stored
    /// values, empty when the tree only needed filling in.
    /// </summary>
    public static IReadOnlyList<string> CheckData(StoredData storedData) => SavedGameRepair.Repair(storedData);

    /// <summary>A new game: ten breads, the first tackle of every kind, the first European lake. Not yet written.</summary>
    public static StoredData GetDefaultStoredData()
    {
        var data = new StoredData();
        data.languageData.SetDefaultLanguage();
        var game = data.gameData;
        game.coinsData.coinsCount = 0;
        game.baitData.AddBait(NewGameBait, NewGameBaitCount);
        game.baitData.selectedBaitID = NewGameBait;
        game.bobberData.AddBobber(NewGameBobber);
        game.bobberData.selectedBobberID = NewGameBobber;
        game.hookData.AddHook(NewGameHook);
        game.hookData.selectedHookID = NewGameHook;
        game.fishLineData.AddFishline(NewGameFishLine);
        game.fishLineData.selectedFishlineID = NewGameFishLine;
        game.fishingRodData.AddFishingRod(NewGameFishingRod);
        game.fishingRodData.selectedFishingRodID = NewGameFishingRod;
        game.levelData.AddLevel(NewGameLevel);
        game.levelData.selectedLevelID = NewGameLevel;
        return data;
    }

    public static string GetFileNameWithPath() => Device.PersistentDataPath + "/" + StoredDataFileName;

    private static string GetOldFileNameWithPath() => Device.PersistentDataPath + "/" + OldSaveFileName;

    private StoredData GetStoredDataFromFileOrInitNew()
    {
        string path = GetFileNameWithPath();
        if (!File.Exists(path)) return CheckMigrationOrCreateDefault();

        StoredData data;
        try
        {
            data = SaveImage.ReadStoredData(SaveImage.ReadFile(path));
        }
        catch (Exception e)
        {
            // Keep the unreadable file: the new game below replaces storedData.save.
            KeepAside(path, move: true);
            Debug.LogError("Error when load storedData");
            Debug.LogError(e.Message);
            return StartNewGame();
        }

        var repairs = CheckData(data);
        if (repairs.Count > 0)
        {
            KeepAside(path, move: false);
            Debug.LogWarning("Repaired storedData: " + string.Join("; ", repairs));
        }
        return data;
    }

    private StoredData CheckMigrationOrCreateDefault()
    {
        string oldPath = GetOldFileNameWithPath();
        if (!File.Exists(oldPath)) return StartNewGame();

        SaveData old;
        try
        {
            old = SaveImage.ReadSaveData(SaveImage.ReadFile(oldPath));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return StartNewGame();
        }

        StoredData data;
        try
        {
            data = SaveMigration.Convert(old);
            var repairs = CheckData(data);
            if (repairs.Count > 0) Debug.LogWarning("Repaired savedData: " + string.Join("; ", repairs));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return StartNewGame();
        }

        // The old file goes only once the new one is in place; if the write failed, the next start migrates again.
        if (SaveStoredDataToFile(data, createFile: true))
        {
            try
            {
                File.Delete(oldPath);
            }
            catch (Exception e)
            {
                Debug.LogError(e.Message);
            }
        }
        return data;
    }

    private StoredData StartNewGame()
    {
        var data = GetDefaultStoredData();
        SaveStoredDataToFile(data, createFile: true);
        return data;
    }

    /// <summary>
    /// Writes the whole image to a temporary file in the same folder, flushes it to disk and only then
    /// replaces the save, so a crash or a full disk never leaves a half-written file as the only copy.
    /// <paramref name="createFile"/> is kept for the callers' intent; every write replaces the whole file.
    /// Returns whether the file now holds the tree; a failure is logged and play goes on.
    /// </summary>
    private bool SaveStoredDataToFile(StoredData storedData, bool createFile)
    {
        _ = createFile;
        string path = GetFileNameWithPath();
        string temp = path + TempSuffix;
        try
        {
            byte[] image = SaveImage.Write(storedData);
            using (var stream = OpenTempFile(temp))
            {
                stream.Write(image);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception)
            {
                // Nothing more to do; the next save overwrites it.
            }
            return false;
        }
    }

    /// <summary>Keeps the save as "storedData.save.bad" (the newest one wins); moved when a new game replaces it.</summary>
    private static void KeepAside(string path, bool move)
    {
        string bad = path + DamagedSuffix;
        try
        {
            if (move) File.Move(path, bad, overwrite: true);
            else File.Copy(path, bad, overwrite: true);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }
}
