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

    /// <summary>Suffix of the previous good save, the one backup generation.</summary>
    public const string BackupSuffix = ".prev";

    /// <summary>Suffix of the checksum file beside the save.</summary>
    public const string ChecksumSuffix = ".sum";

    /// <summary>How many damaged copies are kept; older ones are removed.</summary>
    public const int KeptDamagedCopies = 5;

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

    /// <summary>The file operations (tests put failing ones here).</summary>
    internal SaveFiles Files { get; set; } = new();

    /// <summary>The clock that names kept copies.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The image in storedData.save when it is known to be good; only a good save becomes the backup.</summary>
    private byte[]? _goodImage;

    /// <summary>Hash of the image in the backup generation when it is known to be good.</summary>
    private string? _backupHash;

    /// <summary>Set when a damaged save could not be kept aside: nothing may overwrite it, so this run saves nothing.</summary>
    private bool _savingOff;

    public StoredData LoadStoredData() => GetStoredDataFromFileOrInitNew();

    public void SaveStoredData()
    {
        var data = _persistentDataService.StoredData;
        if (_savingOff) return;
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
        string backupPath = path + BackupSuffix;
        bool hasCurrent = Files.Exists(path) || Directory.Exists(path);
        bool hasBackup = Files.Exists(backupPath);
        if (!hasCurrent && !hasBackup) return CheckMigrationOrCreateDefault();

        var known = ReadChecksums(path + ChecksumSuffix);
        var current = hasCurrent ? Examine(path, known) : null;
        if (current is { Clean: true })
        {
            _goodImage = current.Bytes;
            _backupHash = hasBackup ? KnownBackupHash(backupPath, known) : null;
            return current.Data!;
        }

        if (current != null)
        {
            ReportDamage(current);
            if (!KeepAside(path, current.Bytes, move: current.Data == null))
            {
                _savingOff = true;
                Debug.LogError("The damaged save could not be kept aside, so this session will not save: nothing may overwrite it.");
            }
        }
        else
        {
            Debug.LogWarning($"{StoredDataFileName} is missing; trying its backup");
        }

        var backup = hasBackup ? Examine(backupPath, known) : null;
        if (backup is { Clean: true })
        {
            Debug.LogWarning($"Loaded the backup {StoredDataFileName}{BackupSuffix} instead of the damaged or missing save");
            _backupHash = backup.Hash;
            // The damaged save is kept aside; put the good game back in its place at once.
            SaveStoredDataToFile(backup.Data!, createFile: true);
            return backup.Data!;
        }

        if (current?.Data != null)
        {
            // Readable but repaired or not matching its checksum, and no clean backup: the best there is.
            _backupHash = null;
            return current.Data;
        }
        if (backup?.Data != null)
        {
            ReportDamage(backup);
            Debug.LogWarning($"Loaded the backup {StoredDataFileName}{BackupSuffix}, repaired");
            _backupHash = null;
            SaveStoredDataToFile(backup.Data, createFile: true);
            return backup.Data;
        }
        return StartNewGame();
    }

    /// <summary>One generation on disk as the loader found it.</summary>
    private sealed class Examined
    {
        public required string Path { get; init; }
        public byte[]? Bytes { get; init; }
        public string? Hash { get; init; }
        public StoredData? Data { get; init; }
        public string? Error { get; init; }
        public bool Mismatch { get; init; }
        public IReadOnlyList<string> Repairs { get; init; } = Array.Empty<string>();
        public bool Clean => Data != null && !Mismatch && Repairs.Count == 0;
    }

    private Examined Examine(string path, HashSet<string>? known)
    {
        byte[] bytes;
        try
        {
            bytes = Files.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveImageException)
        {
            return new Examined { Path = path, Error = e.Message };
        }
        string hash = SaveChecksums.Of(bytes);
        bool mismatch = known != null && !known.Contains(hash);
        try
        {
            var data = SaveImage.ReadStoredData(bytes, out var notes);
            var repairs = notes.Concat(CheckData(data)).ToList();
            return new Examined { Path = path, Bytes = bytes, Hash = hash, Data = data, Mismatch = mismatch, Repairs = repairs };
        }
        catch (SaveImageException e)
        {
            return new Examined { Path = path, Bytes = bytes, Hash = hash, Error = e.Message, Mismatch = mismatch };
        }
    }

    private static void ReportDamage(Examined e)
    {
        string name = Path.GetFileName(e.Path);
        if (e.Error != null)
        {
            Debug.LogError("Error when load storedData");
            Debug.LogError(name == StoredDataFileName ? e.Error : $"{name}: {e.Error}");
            return;
        }
        if (e.Mismatch) Debug.LogWarning($"{name} does not match its checksum: it changed after it was saved");
        if (e.Repairs.Count > 0) Debug.LogWarning("Repaired storedData: " + string.Join("; ", e.Repairs));
    }

    /// <summary>The hashes the checksum file lists; null without one (an older install), or when it cannot be read.</summary>
    private HashSet<string>? ReadChecksums(string sumPath)
    {
        if (!Files.Exists(sumPath)) return null;
        try
        {
            return SaveChecksums.Parse(Files.Read(sumPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveImageException or FormatException)
        {
            Debug.LogWarning($"{Path.GetFileName(sumPath)} cannot be read ({e.Message}); the save is read without its checksum");
            return null;
        }
    }

    /// <summary>The backup's hash when it is one the checksum file vouches for (never read in full otherwise).</summary>
    private string? KnownBackupHash(string backupPath, HashSet<string>? known)
    {
        try
        {
            string hash = SaveChecksums.Of(Files.Read(backupPath));
            return known == null || known.Contains(hash) ? hash : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveImageException)
        {
            return null;
        }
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
    /// Writes the whole image to a temporary file in the same folder and flushes it to disk; writes the
    /// checksum file naming the new image and the backup; writes the previous good save as the backup; renames
    /// the new image into place and flushes the folder. A crash or a failing disk at any step leaves a save
    /// that reads and matches. <paramref name="createFile"/> is kept for the callers' intent; every write
    /// replaces the whole file. Returns whether the file now holds the tree; a failure is logged and play goes on.
    /// </summary>
    private bool SaveStoredDataToFile(StoredData storedData, bool createFile)
    {
        _ = createFile;
        if (_savingOff) return false;
        string path = GetFileNameWithPath();
        string folder = Path.GetDirectoryName(path)!;
        string temp = path + TempSuffix;
        string sumPath = path + ChecksumSuffix;
        string sumTemp = sumPath + TempSuffix;
        string backupTemp = path + BackupSuffix + TempSuffix;
        string step = "write";
        try
        {
            byte[] image = SaveImage.Write(storedData);
            string hash = SaveChecksums.Of(image);
            WriteFlushed(temp, image);

            string? goodHash = _goodImage == null ? null : SaveChecksums.Of(_goodImage);
            bool rotate = goodHash != null && goodHash != _backupHash && goodHash != hash;
            string? backupHash = rotate ? goodHash : _backupHash;
            var entries = new List<(string, string)> { (hash, StoredDataFileName) };
            if (backupHash != null) entries.Add((backupHash, StoredDataFileName + BackupSuffix));
            step = "write the checksum of";
            WriteFlushed(sumTemp, SaveChecksums.Format(entries));
            Files.Replace(sumTemp, sumPath);

            // The backup is written from the good image held in memory, so the save itself is never missing.
            step = "keep the backup of";
            if (rotate)
            {
                WriteFlushed(backupTemp, _goodImage!);
                Files.Replace(backupTemp, path + BackupSuffix);
            }
            step = "replace";
            Files.Replace(temp, path);
            _goodImage = image;
            _backupHash = backupHash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not {step} the save, the previous one stays: {e.Message}");
            TryDelete(temp);
            TryDelete(sumTemp);
            TryDelete(backupTemp);
            return false;
        }

        try
        {
            Files.FlushFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The save is in place but its folder could not be flushed: {e.Message}");
        }
        return true;
    }

    private void WriteFlushed(string path, byte[] bytes)
    {
        using var stream = Files.Create(path);
        stream.Write(bytes);
        Files.FlushToDisk(stream);
    }

    private void TryDelete(string path)
    {
        try
        {
            Files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do; the next save replaces it.
        }
    }

    /// <summary>
    /// Keeps a damaged save as "storedData.save.bad.&lt;UTC time&gt;" under a name that is free (never replacing
    /// anything), by moving it or by writing the bytes that were read; the newest few copies stay. Returns
    /// whether the original is safe; when it is not, nothing may overwrite it.
    /// </summary>
    private bool KeepAside(string path, byte[]? bytes, bool move)
    {
        string folder = Path.GetDirectoryName(path)!;
        string stem = Path.GetFileName(path) + DamagedSuffix + "." + Clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string? lastError = null;
        for (int attempt = 0; attempt < 20; attempt++)
        {
            string target = Path.Combine(folder, attempt == 0 ? stem : $"{stem}-{attempt}");
            if (Files.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (move || bytes == null) Files.MoveToFreeName(path, target);
                else Files.CreateNew(target, bytes);
                Debug.LogWarning($"The damaged save is kept as {Path.GetFileName(target)}");
                PruneDamagedCopies(folder);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lastError = e.Message;
                // Moving failed (say, the save is itself a folder): a copy of the bytes may still go.
                if (move && bytes != null) move = false;
            }
        }
        Debug.LogError($"The damaged save could not be kept aside: {lastError ?? "no free name"}");
        return false;
    }

    private void PruneDamagedCopies(string folder)
    {
        try
        {
            var copies = Files.List(folder, StoredDataFileName + DamagedSuffix).OrderBy(f => f, StringComparer.Ordinal).ToList();
            foreach (var old in copies.Take(Math.Max(0, copies.Count - KeptDamagedCopies))) Files.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Old damaged saves could not be removed: {e.Message}");
        }
    }
}
