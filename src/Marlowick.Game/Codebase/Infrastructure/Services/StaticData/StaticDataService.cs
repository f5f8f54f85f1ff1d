/*
 * Loads catalogue records from JSON files into dictionaries and answers lookups and lists from
 * them. LoadStaticData must run first: it registers the JSON loaders, loads each record type
 * through Resources and keys the records with KeyAll. CatalogueJson does the reading behind
 * Resources; if StartReadAhead ran earlier, Read takes records already parsed on pool threads from
 * the shared table ReadAheadFiles instead of parsing them itself. LoadStaticData ends by emptying
 * that table through DropReadAhead. Until the load has run, lookups give null and lists are empty.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.StaticData;

/// <summary>
/// An unknown identifier gives null from the For... methods, not an exception, so callers have to
/// check. Each list is built anew per call and may be changed by the caller, but the records in it
/// are the catalogue's own objects, shared with everyone else who asks.
/// </summary>
public interface IStaticDataService : IService
{
    WindowConfig? ForWindow(WindowId windowId);
    void LoadStaticData();
    LanguageStaticData? ForWord(string wordOnEnglish);
    PrefabStaticData? GetPrefabSettingsData();
    LocalizationStaticData? ForLocalization(SystemLanguage language);
    List<LocalizationStaticData> GetLocalizationList();
    FontsStaticData? ForFont(SystemLanguage language);
    FishStaticData? ForFish(FishID fishID);
    List<FishStaticData> GetFishList();
    BaitStaticData? ForBait(BaitID baitID);
    BobberStaticData? ForBobber(BobberID bobberID);
    HookStaticData? ForHook(HookID hookID);
    FishlineStaticData? ForFishLine(FishLineID fishLineID);
    FishingRodStaticData? ForFishingRod(FishingRodID fishingRodID);
    LevelStaticData? ForLevel(LevelID levelID);
    NotificationStaticData? ForNotification(int id);
    List<LevelStaticData> GetLevelsForCountry(LevelCountry levelCountry);
    List<FishStaticData> GetFishesForLevel(LevelID levelID);
    List<BaitStaticData> GetListBaits();
    List<HookStaticData> GetListHooks();
    List<BobberStaticData> GetListBobbers();
    List<FishlineStaticData> GetListFishLines();
    List<FishingRodStaticData> GetListFishingRods();
    List<LevelID> GetLevelsID();
    List<NotificationStaticData> GetListNotifications();
    List<AchievementStaticData> GetListAchievements();
}

/// <summary>The catalogue: loaded once at boot, answered by identifier and in sorted lists.</summary>
public sealed class StaticDataService : IStaticDataService
{
    public const string StaticDataLanguagePath = "StaticData/Language";
    /// <summary>
    /// Names one record, not a folder, as PrefabSettingsPath does too. RecordFolders therefore cuts
    /// off the last segment: from StaticData/UI/WindowStaticData it keeps the folder UI under
    /// StaticData.
    /// </summary>
    public const string WindowStaticDataPath = "StaticData/UI/WindowStaticData";
    public const string FontsPath = "StaticData/FontsData";
    public const string PrefabSettingsPath = "StaticData/PrefabSettings/PrefabsStaticData";
    public const string LocalizationPath = "StaticData/Localization";
    public const string FishesPath = "StaticData/Fishes";
    public const string BaitsPath = "StaticData/Baits";
    public const string BobbersPath = "StaticData/Bobbers";
    public const string HooksPath = "StaticData/Hooks";
    public const string FishLinesPath = "StaticData/FishLines";
    public const string FishingRodsPath = "StaticData/FishingRods";
    public const string LevelsPath = "StaticData/Levels";
    public const string NotificationsPath = "StaticData/Notifications";
    public const string AchievementsPath = "StaticData/Achievements";

    /// <summary>The folders of record files the catalogue loads, with the record type each holds.</summary>
    public static readonly IReadOnlyList<(string Folder, Type Type)> RecordFolders = new[]
    {
        (StaticDataLanguagePath, typeof(LanguageStaticData)), (Path.GetDirectoryName(WindowStaticDataPath)!, typeof(WindowStaticData)),
        (FontsPath, typeof(FontsStaticData)), (Path.GetDirectoryName(PrefabSettingsPath)!, typeof(PrefabStaticData)),
        (LocalizationPath, typeof(LocalizationStaticData)), (FishesPath, typeof(FishStaticData)), (BaitsPath, typeof(BaitStaticData)),
        (BobbersPath, typeof(BobberStaticData)), (HooksPath, typeof(HookStaticData)), (FishLinesPath, typeof(FishlineStaticData)),
        (FishingRodsPath, typeof(FishingRodStaticData)), (LevelsPath, typeof(LevelStaticData)),
        (NotificationsPath, typeof(NotificationStaticData)), (AchievementsPath, typeof(AchievementStaticData)),
    };

    /// <summary>
    /// LoadStaticData replaces these dictionaries as wholes instead of adding to them, so loading a
    /// second time does not collide with the keys of the first.
    /// </summary>
    private Dictionary<WindowId, WindowConfig> _windowConfigs = new();
    private Dictionary<string, LanguageStaticData> _languages = new();
    private Dictionary<SystemLanguage, LocalizationStaticData> _localizations = new();
    private Dictionary<SystemLanguage, FontsStaticData> _fonts = new();
    private Dictionary<FishID, FishStaticData> _fishes = new();
    /// <summary>
    /// Stays null when no prefab record is found; unlike a missing window catalogue, that does not
    /// stop the load.
    /// </summary>
    private PrefabStaticData? _prefabStaticData;
    private Dictionary<BaitID, BaitStaticData> _baits = new();
    private Dictionary<BobberID, BobberStaticData> _bobbers = new();
    private Dictionary<HookID, HookStaticData> _hooks = new();
    private Dictionary<FishLineID, FishlineStaticData> _fishLines = new();
    private Dictionary<FishingRodID, FishingRodStaticData> _fishingRods = new();
    private Dictionary<LevelID, LevelStaticData> _levels = new();
    private Dictionary<int, NotificationStaticData> _notifications = new();
    private Dictionary<string, AchievementStaticData> _achievements = new();

    public void LoadStaticData()
    {
        // Must come before the first Resources call, because these loaders are what turns the
        // .json files into records.
        CatalogueJson.EnsureLoadersRegistered();
        _languages = KeyAll(Resources.LoadAll<LanguageStaticData>(StaticDataLanguagePath), w => w.English, "word");
        var windows = Resources.Load<WindowStaticData>(WindowStaticDataPath)
            ?? throw new InvalidOperationException($"The window catalogue is missing ({WindowStaticDataPath}).");
        _windowConfigs = KeyAll(windows.Configs, c => c.WindowId, "window configuration");
        _fonts = KeyAll(Resources.LoadAll<FontsStaticData>(FontsPath), f => f._Language, "font entry");
        _prefabStaticData = Resources.Load<PrefabStaticData>(PrefabSettingsPath);
        _localizations = KeyAll(Resources.LoadAll<LocalizationStaticData>(LocalizationPath), l => l.LanguageID, "language entry");
        _fishes = KeyAll(Resources.LoadAll<FishStaticData>(FishesPath), f => f._idFish, "fish");
        _baits = KeyAll(Resources.LoadAll<BaitStaticData>(BaitsPath), b => b._IDBait, "bait");
        _bobbers = KeyAll(Resources.LoadAll<BobberStaticData>(BobbersPath), b => b._idBobber, "bobber");
        _hooks = KeyAll(Resources.LoadAll<HookStaticData>(HooksPath), h => h._idHook, "hook");
        _fishLines = KeyAll(Resources.LoadAll<FishlineStaticData>(FishLinesPath), l => l._idFishLine, "fishing line");
        _fishingRods = KeyAll(Resources.LoadAll<FishingRodStaticData>(FishingRodsPath), r => r._idFishingRod, "fishing rod");
        _levels = KeyAll(Resources.LoadAll<LevelStaticData>(LevelsPath), l => l._levelID, "lake");
        _notifications = KeyAll(Resources.LoadAll<NotificationStaticData>(NotificationsPath), n => n._id, "notification");
        var achievements = Resources.LoadAll<AchievementStaticData>(AchievementsPath);
        // Has to run on every record before KeyAll, which takes _achievementID as the key right
        // afterwards.
        foreach (var a in achievements) a.ResolveConfiguredIdentifier();
        _achievements = KeyAll(achievements, a => a._achievementID, "achievement");
        // Comes last, when the loads above have taken what they need; records read ahead but not
        // claimed by then are released.
        CatalogueJson.DropReadAhead();
    }

    /// <summary>
    /// Treats bad data as fatal: two fish with the same _idFish, say, stop the load with the kind
    /// and key in the message, where an indexer assignment would let the later record silently
    /// replace the earlier one.
    /// </summary>
    private static Dictionary<TKey, TValue> KeyAll<TKey, TValue>(IEnumerable<TValue> items, Func<TValue, TKey> key, string what)
        where TKey : notnull
    {
        var dict = new Dictionary<TKey, TValue>();
        foreach (var item in items)
        {
            var k = key(item);
            // Tested by hand because TryAdd would throw its own ArgumentNullException on null,
            // without saying which kind of record was at fault.
            if (k is null) throw new InvalidOperationException($"The catalogue holds a {what} record without a key.");
            if (!dict.TryAdd(k, item))
                throw new InvalidOperationException($"The catalogue holds two {what} records with the key '{k}'.");
        }
        return dict;
    }

    private static TValue? Find<TKey, TValue>(Dictionary<TKey, TValue> dict, TKey key) where TKey : notnull where TValue : class =>
        dict.TryGetValue(key, out var v) ? v : null;

    public WindowConfig? ForWindow(WindowId windowId) => Find(_windowConfigs, windowId);
    /// <summary>
    /// A null word is answered here because TryGetValue throws on a null key. Matching is exact, so
    /// a word in other letter case than its English field is not found.
    /// </summary>
    public LanguageStaticData? ForWord(string wordOnEnglish) => wordOnEnglish == null ? null : Find(_languages, wordOnEnglish);
    public PrefabStaticData? GetPrefabSettingsData() => _prefabStaticData;
    public LocalizationStaticData? ForLocalization(SystemLanguage language) => Find(_localizations, language);
    public List<LocalizationStaticData> GetLocalizationList() => _localizations.Values.ToList();
    public FontsStaticData? ForFont(SystemLanguage language) => Find(_fonts, language);
    public FishStaticData? ForFish(FishID fishID) => Find(_fishes, fishID);

    public List<FishStaticData> GetFishList()
    {
        // A copy, so sorting leaves _fishes alone. List.Sort is not stable: fish with equal
        // _orderNoForTrophyList may come out in either order.
        var list = _fishes.Values.ToList();
        list.Sort((a, b) => a._orderNoForTrophyList.CompareTo(b._orderNoForTrophyList));
        return list;
    }

    public BaitStaticData? ForBait(BaitID baitID) => Find(_baits, baitID);
    public BobberStaticData? ForBobber(BobberID bobberID) => Find(_bobbers, bobberID);
    public HookStaticData? ForHook(HookID hookID) => Find(_hooks, hookID);
    public FishlineStaticData? ForFishLine(FishLineID fishLineID) => Find(_fishLines, fishLineID);
    public FishingRodStaticData? ForFishingRod(FishingRodID fishingRodID) => Find(_fishingRods, fishingRodID);
    public LevelStaticData? ForLevel(LevelID levelID) => Find(_levels, levelID);
    public NotificationStaticData? ForNotification(int id) => Find(_notifications, id);

    public List<LevelStaticData> GetLevelsForCountry(LevelCountry levelCountry)
    {
        var list = _levels.Values.Where(l => l._levelCountry == levelCountry).ToList();
        list.Sort((a, b) => a._orderNoForShop.CompareTo(b._orderNoForShop));
        return list;
    }

    /// <summary>
    /// A fish record without a _levelsLive list counts as living nowhere and is left out. The
    /// result is not sorted, unlike that of GetFishList.
    /// </summary>
    public List<FishStaticData> GetFishesForLevel(LevelID levelID) =>
        _fishes.Values.Where(f => f._levelsLive != null && f._levelsLive.Contains(levelID)).ToList();

    /// <summary>
    /// These five lists are ordered by the numeric value of the identifier, not by its name or by
    /// file order, so renumbering an enum changes the order callers see.
    /// </summary>
    public List<BaitStaticData> GetListBaits() => Sorted(_baits.Values, b => (int)b._IDBait);
    public List<HookStaticData> GetListHooks() => Sorted(_hooks.Values, h => (int)h._idHook);
    public List<BobberStaticData> GetListBobbers() => Sorted(_bobbers.Values, b => (int)b._idBobber);
    public List<FishlineStaticData> GetListFishLines() => Sorted(_fishLines.Values, l => (int)l._idFishLine);
    public List<FishingRodStaticData> GetListFishingRods() => Sorted(_fishingRods.Values, r => (int)r._idFishingRod);

    public List<LevelID> GetLevelsID()
    {
        var list = _levels.Values.ToList();
        list.Sort((a, b) => a._orderNoForShop.CompareTo(b._orderNoForShop));
        return list.Select(l => l._levelID).ToList();
    }

    public List<NotificationStaticData> GetListNotifications() => Sorted(_notifications.Values, n => n._id);
    public List<AchievementStaticData> GetListAchievements() => _achievements.Values.ToList();

    /// <summary>
    /// Copies before sorting, so the dictionary behind items is untouched. The callers sort by the
    /// same identifier the records are keyed by, which is unique, so the unstable List.Sort still
    /// gives one definite order.
    /// </summary>
    private static List<T> Sorted<T>(IEnumerable<T> items, Func<T, int> key)
    {
        var list = items.ToList();
        list.Sort((a, b) => key(a).CompareTo(key(b)));
        return list;
    }
}

/// <summary>How catalogue records are read from their JSON files.</summary>
public static class CatalogueJson
{
    /// <summary>Registers the JSON loaders of every record type with the engine's resources (once per engine run).</summary>
    public static void EnsureLoadersRegistered()
    {
        // These fourteen types match those in RecordFolders. A new record type needs a line here
        // before it can be loaded, and an entry there, whose pairs have the shape StartReadAhead
        // takes.
        Register<LanguageStaticData>();
        Register<WindowStaticData>();
        Register<FontsStaticData>();
        Register<PrefabStaticData>();
        Register<LocalizationStaticData>();
        Register<FishStaticData>();
        Register<BaitStaticData>();
        Register<BobberStaticData>();
        Register<HookStaticData>();
        Register<FishlineStaticData>();
        Register<FishingRodStaticData>();
        Register<LevelStaticData>();
        Register<NotificationStaticData>();
        Register<AchievementStaticData>();
    }

    private static void Register<T>() where T : class =>
        Resources.RegisterLoader(file => Read<T>(file), ".json");

    /// <summary>Reads one record file; a malformed file or an unknown field stops with the file named.</summary>
    public static T Read<T>(string file) where T : class
    {
        // TryRemove hands each result out once; a second read of the same file parses it afresh
        // and gives a separate object. The path is made full because StartReadAhead stores full
        // paths. A file not listed yet is not found and is parsed below.
        if (ReadAheadFiles.TryRemove((Path.GetFullPath(file), typeof(T)), out var ahead))
        {
            // A file that failed ahead is read again here, to fail with its own error on the loading thread.
            try
            {
                // Blocks until the pool thread has finished this file. GetResult rethrows the
                // failure itself, and the catch drops it so that the read below decides the
                // outcome.
                return (T)ahead.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
            }
        }
        return (T)ReadRecord(typeof(T), file);
    }

    private static object ReadRecord(Type type, string file)
    {
        try
        {
            // Comments and trailing commas are accepted in record files. The document is disposed
            // when this block ends, so a record must not keep elements of it.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return RecordReader.Read(type, doc.RootElement) ?? throw new InvalidDataException($"{file} holds no record.");
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or OverflowException)
        {
            // Errors about the content are wrapped with the file name. An IOException passes
            // unchanged, and so does the InvalidDataException thrown above, which names the file
            // already.
            throw new InvalidDataException($"{file}: {ex.Message}", ex);
        }
    }

    /// <summary>Record files being read ahead, by full path and the record type they are read as.</summary>
    private static readonly ConcurrentDictionary<(string File, Type Type), Task<object>> ReadAheadFiles = new();

    /// <summary>Threads reading ahead: a few, leaving the rest of the machine to the window that opens meanwhile.</summary>
    private static int ReadAheadThreads => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>
    /// Starts reading every record file of <paramref name="folders"/> under <paramref name="root"/> on a few
    /// threads of the pool, so that the catalogue's load, a little later in the boot, finds its records read.
    /// A record file reads nothing but itself, so this touches no other state; <see cref="Read{T}"/> takes
    /// what was read, waiting for a file still being read.
    /// </summary>
    public static void StartReadAhead(string root, IEnumerable<(string Folder, Type Type)> folders)
    {
        var list = folders.ToList();
        DropReadAhead();
        // This task ends once the files are listed and the workers are started, not when the
        // records are read. DropReadAhead waits for it.
        _readingAhead = Task.Run(() =>
        {
            var queue = new ConcurrentQueue<(string File, Type Type, TaskCompletionSource<object> Done)>();
            foreach (var (folder, type) in list)
            {
                var dir = Path.GetFullPath(Path.Combine(root, folder.Replace('/', Path.DirectorySeparatorChar)));
                try
                {
                    if (!Directory.Exists(dir)) continue;
                    foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                    {
                        // The promise goes into the table before any worker has touched the file,
                        // so a Read that comes early finds it and waits. Its continuations are
                        // kept off the worker that completes it.
                        var done = new TaskCompletionSource<object>(TaskCreationOptions.RunContinuationsAsynchronously);
                        if (ReadAheadFiles.TryAdd((file, type), done.Task)) queue.Enqueue((file, type, done));
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A folder that cannot be listed is the catalogue's load to report.
                }
            }
            // ReadAheadThreads is a quarter of the processors, held between 1 and 4: 2 processors
            // give 0, raised to 1; 8 give 2; 32 give 8, cut to 4. The queue is complete before the
            // first worker starts, so an empty queue means a worker is done.
            for (int i = 0; i < ReadAheadThreads; i++)
                Task.Run(() =>
                {
                    while (queue.TryDequeue(out var next))
                    {
                        try
                        {
                            next.Done.SetResult(ReadRecord(next.Type, next.File));
                        }
                        catch (Exception e)
                        {
                            // The failure is kept in the task, so one bad file does not end the
                            // worker and leave the files behind it unfinished, with Read waiting
                            // for them.
                            next.Done.SetException(e);
                        }
                    }
                });
        });
    }

    private static Task? _readingAhead;

    /// <summary>Forgets what was read ahead and not asked for (once every file has been handed out to be read).</summary>
    public static void DropReadAhead()
    {
        // Without the wait, a listing still under way could add entries after Clear. Workers are
        // not waited for: they finish their queue, and results no longer in the table are simply
        // not picked up.
        _readingAhead?.Wait();
        ReadAheadFiles.Clear();
    }
}
