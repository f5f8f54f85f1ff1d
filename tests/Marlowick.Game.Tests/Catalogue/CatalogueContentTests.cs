/*
 * Loads the shipped catalogue through StaticDataService and checks that its records agree with
 * each other and with the game's rules. The constructor registers the content and loads the
 * catalogue for each test case, and the tests then only read it. ShopRecords and AllRecords join
 * the separate lists so that one loop can cover many kinds of record. Broad checks collect their
 * problems in a list and assert once at the end, so a single run names all the bad records they
 * found. The other tests cover game balance: prices, the starting equipment, line strength and
 * achievements.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Catalogue;

/// <summary>Checks over the real catalogue as it ships.</summary>
[Collection(GameCollection.Name)]
public sealed class CatalogueContentTests : IDisposable
{
    /// <summary>Templates that other parts of the game register; the catalogue may name them before they exist.</summary>
    private static readonly string[] TemplatesBuiltElsewhere =
        { "AudioPlayer", "UIRoot", "Hud", "TrophyListItem", "Preview", "FishPreviewBaitItem", "ChampionShipHud", "RippleFX", "WaterSplashFX" };

    /// <summary>Proper names written the same as in English, by language.</summary>
    private static readonly HashSet<(string English, SystemLanguage Language)> ProperNameCopies = new()
    {
        ("Anaconda", SystemLanguage.Spanish), ("Anaconda", SystemLanguage.Italian), ("Anaconda", SystemLanguage.Romanian),
        ("Anaconda", SystemLanguage.French), ("Anaconda", SystemLanguage.Vietnamese),
        ("Poseidon", SystemLanguage.German), ("Poseidon", SystemLanguage.Romanian), ("Poseidon", SystemLanguage.Czech),
        ("Poseidon", SystemLanguage.Vietnamese), ("Poseidon", SystemLanguage.Indonesian),
    };

    /// <summary>
    /// The word test demands a text for each of these, and the language list must match them
    /// exactly, so adding a language here calls for new content in both places.
    /// </summary>
    public static readonly SystemLanguage[] GameLanguages =
    {
        SystemLanguage.Arabic, SystemLanguage.Bulgarian, SystemLanguage.Czech, SystemLanguage.English, SystemLanguage.French,
        SystemLanguage.German, SystemLanguage.Hungarian, SystemLanguage.Indonesian, SystemLanguage.Italian, SystemLanguage.Japanese,
        SystemLanguage.Polish, SystemLanguage.Romanian, SystemLanguage.Russian, SystemLanguage.Spanish, SystemLanguage.Ukrainian,
        SystemLanguage.Vietnamese,
    };

    private readonly HeadlessHost _host;
    private readonly StaticDataService _catalogue;

    /// <summary>
    /// The content is registered before the catalogue loads, since the records are read from it.
    /// xUnit creates a new instance for each test case, so this runs again for each one.
    /// </summary>
    public CatalogueContentTests()
    {
        _host = new HeadlessHost();
        GameSetup.RegisterContent(GameTestHost.ContentRoot);
        _catalogue = new StaticDataService();
        _catalogue.LoadStaticData();
    }

    public void Dispose() { }

    /// <summary>
    /// The cast on the first list fixes the element type, which lets the differently typed lists be
    /// joined. Lakes come as identifiers and are looked up one by one. The sequence is lazy and is
    /// built anew at each enumeration.
    /// </summary>
    private IEnumerable<ShopItemInterface> ShopRecords() =>
        _catalogue.GetListBaits().Cast<ShopItemInterface>().Concat(_catalogue.GetListBobbers()).Concat(_catalogue.GetListHooks())
            .Concat(_catalogue.GetListFishLines()).Concat(_catalogue.GetListFishingRods()).Concat(_catalogue.GetLevelsID().Select(id => _catalogue.ForLevel(id)!));

    /// <summary>
    /// The reference test walks these by reflection, so a new kind of record has to be appended
    /// here before its references are checked.
    /// </summary>
    private IEnumerable<object> AllRecords() =>
        _catalogue.GetFishList().Cast<object>().Concat(ShopRecords()).Concat(_catalogue.GetListNotifications())
            .Concat(_catalogue.GetListAchievements()).Concat(_catalogue.GetLocalizationList()).Append(_catalogue.GetPrefabSettingsData()!);

    /// <summary>
    /// Each name selects an arm of the switch below. "Level" is handled by the default arm, so a
    /// new kind needs an arm of its own or it would check the lakes again.
    /// </summary>
    public static TheoryData<string> SavedIdentifierKinds => new() { "Fish", "Bait", "Bobber", "Hook", "FishLine", "FishingRod", "Level" };

    [Theory]
    [MemberData(nameof(SavedIdentifierKinds))]
    public void Every_identifier_a_save_can_hold_has_a_record(string kind)
    {
        // Unknow is left out of the baits because it needs no record. The casts to object give the
        // arms one common tuple type.
        IEnumerable<(string Id, object? Record)> lookups = kind switch
        {
            "Fish" => Enum.GetValues<FishID>().Select(id => (id.ToString(), (object?)_catalogue.ForFish(id))),
            "Bait" => Enum.GetValues<BaitID>().Where(b => b != BaitID.Unknow).Select(id => (id.ToString(), (object?)_catalogue.ForBait(id))),
            "Bobber" => Enum.GetValues<BobberID>().Select(id => (id.ToString(), (object?)_catalogue.ForBobber(id))),
            "Hook" => Enum.GetValues<HookID>().Select(id => (id.ToString(), (object?)_catalogue.ForHook(id))),
            "FishLine" => Enum.GetValues<FishLineID>().Select(id => (id.ToString(), (object?)_catalogue.ForFishLine(id))),
            "FishingRod" => Enum.GetValues<FishingRodID>().Select(id => (id.ToString(), (object?)_catalogue.ForFishingRod(id))),
            _ => Enum.GetValues<LevelID>().Select(id => (id.ToString(), (object?)_catalogue.ForLevel(id))),
        };
        // Compares identifiers and not a count, so a failure lists the ones without a record.
        Assert.Empty(lookups.Where(l => l.Record == null).Select(l => l.Id));
        Assert.NotNull(_catalogue.GetPrefabSettingsData());
    }

    [Fact]
    public void Every_reference_resolves()
    {
        var problems = new List<string>();
        foreach (var record in AllRecords())
        {
            // Reflection finds references by field type, so a reference field added to a record
            // class is checked without a change here, as long as it is a public instance field.
            foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var value = field.GetValue(record);
                var where = $"{Describe(record)}.{field.Name}";
                // A single reference is recognised by the type of its value, a list by the
                // declared type of its elements. List entries are reported with their index, such
                // as "[2]" for the third.
                if (value != null && IsAssetRef(value.GetType())) CheckReference(record, field.Name, value, where, problems);
                else if (value is IList list && field.FieldType.IsGenericType && IsAssetRef(field.FieldType.GetGenericArguments()[0]))
                    for (int i = 0; i < list.Count; i++) CheckReference(record, field.Name, list[i]!, $"{where}[{i}]", problems);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Compares the open generic type, so a reference to a material, a picture or a template
    /// matches alike.
    /// </summary>
    private static bool IsAssetRef(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(AssetRef<>);

    private static void CheckReference(object record, string field, object assetRef, string where, List<string> problems)
    {
        // The type argument is known only at run time, so the property is read by reflection.
        // AssetRef<object> merely supplies the name to nameof and has no bearing on the actual
        // type.
        var path = (string?)assetRef.GetType().GetProperty(nameof(AssetRef<object>.Path))!.GetValue(assetRef);
        if (path == null)
        {
            // Just these two fields may go without a path; an empty reference anywhere else is a
            // problem. Both the record type and the field name must match.
            bool mayBeEmpty = (record is PrefabStaticData && field == nameof(PrefabStaticData.IOSGameCenterServicePrefab))
                              || (record is LevelStaticData && field == nameof(LevelStaticData._prefabForShop));
            if (!mayBeEmpty) problems.Add($"{where} is empty");
            return;
        }
        var resolved = assetRef.GetType().GetProperty(nameof(AssetRef<object>.Value))!.GetValue(assetRef);
        if (resolved == null)
        {
            // The exception holds for the prefab settings record alone; the same path named by
            // another record is still reported.
            if (record is PrefabStaticData && TemplatesBuiltElsewhere.Contains(path)) return;
            problems.Add($"{where} names '{path}', which does not resolve");
            return;
        }
        if (resolved is Material)
        {
            // A material can resolve while its picture is missing, so its JSON is read again to
            // find the picture's name. A material with no texture entry, or a null one, passes.
            var file = Resources.FindFile(path, ".mat.json")!;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.TryGetProperty("texture", out var tex) && tex.GetString() is { } texture && Resources.Load<Texture2D>(texture) == null)
                problems.Add($"{where}: material '{path}' names the picture '{texture}', which does not exist");
        }
    }

    /// <summary>
    /// The shop arm covers baits, bobbers, hooks, lines, rods and lakes through their shared
    /// interface. The prefab settings fall through to their type name.
    /// </summary>
    private static string Describe(object record) => record switch
    {
        FishStaticData f => $"Fish {f._idFish}",
        ShopItemInterface s => $"{s.GetElementType()} {s.GetElementName()}",
        NotificationStaticData n => $"Notification {n._id}",
        AchievementStaticData a => $"Achievement {a._achievementID}",
        LocalizationStaticData l => $"Language {l.LanguageID}",
        _ => record.GetType().Name,
    };

    [Fact]
    public void Numbers_are_in_the_ranges_the_game_rules_expect()
    {
        var problems = new List<string>();
        // Notes the problem and goes on, so one bad number does not hide those after it.
        void Check(bool ok, string what)
        {
            if (!ok) problems.Add(what);
        }
        foreach (var f in _catalogue.GetFishList())
        {
            // The smallest and largest weight may be equal, which gives a species of one fixed
            // weight, but zero is not allowed.
            Check(0 < f.MinWeight && f.MinWeight <= f.MaxWeight, $"{f._idFish}: weights {f.MinWeight}..{f.MaxWeight}");
            Check(0 < f.MinLength && f.MinLength <= f.MaxLength, $"{f._idFish}: lengths {f.MinLength}..{f.MaxLength}");
            // A strong-nibble phase needs three distinct whole seconds inside the bite time.
            Check(f.TimeBaits >= 4, $"{f._idFish}: bite time {f.TimeBaits} s");
            Check(f.Price > 0, $"{f._idFish}: price {f.Price}");
            Check(f.GetBaitList() is { Count: > 0 }, $"{f._idFish}: takes no bait");
            Check(f.GetLevelsLive() is { Count: > 0 }, $"{f._idFish}: lives in no lake");
            // A fish holds its baits twice, as identifiers and as references to bait records.
            // Order and duplicates are ignored here: Bread, Worm, Bread agrees with Worm, Bread.
            Check(f.GetBaitList()!.Distinct().Order().SequenceEqual(f.Baites!.Select(b => b!._IDBait).Distinct().Order()), $"{f._idFish}: bait lists disagree");
            // Stricter than the bait check: the lakes must match in order and number too.
            Check(f.GetLevelsLive()!.SequenceEqual(f.LakesLive!.Select(l => l!._levelID)), $"{f._idFish}: lake lists disagree");
        }
        foreach (var b in _catalogue.GetListBaits())
            Check(1 <= b.GetMinCountTryCatch() && b.GetMinCountTryCatch() <= b.GetMaxCountTryCatch(), $"{b._IDBait}: try counts {b.GetMinCountTryCatch()}..{b.GetMaxCountTryCatch()}");
        foreach (var r in _catalogue.GetListFishingRods())
        {
            // This is a fraction from 0 to 1, not a percentage as the name suggests. The line
            // strength test below uses it to place a fish between its smallest and largest weight.
            Check(r.GetPercentWeight() is >= 0 and <= 1, $"{r._idFishingRod}: weight fraction {r.GetPercentWeight()}");
            Check(r.GetCastingLength() > 0, $"{r._idFishingRod}: casting length {r.GetCastingLength()}");
        }
        foreach (var s in ShopRecords())
        {
            Check(s.GetElementRating() is >= 0 and <= 6, $"{s.GetElementType()} {s.GetElementName()}: rating {s.GetElementRating()}");
            Check(s.GetElementPrice() >= 0, $"{s.GetElementType()} {s.GetElementName()}: price {s.GetElementPrice()}");
        }
        // Distinct drops repeated numbers, so a shorter result means that at least two lakes share
        // one.
        var orders = _catalogue.GetLevelsID().Select(id => _catalogue.ForLevel(id)!._orderNoForShop).ToList();
        Check(orders.Distinct().Count() == orders.Count, "two lakes share a shop order number");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_word_the_records_use_is_written_in_all_sixteen_languages()
    {
        // The owner travels with the word so that a problem can be traced to its record. A missing
        // word is kept as null and reported in the loop below.
        var words = new List<(string Owner, LanguageStaticData? Word)>();
        words.AddRange(_catalogue.GetFishList().Select(f => ($"Fish {f._idFish}", f.GetLanguage())));
        words.AddRange(ShopRecords().Select(s => ($"{s.GetElementType()} {s.GetElementName()}", s.GetLanguage())));
        foreach (var n in _catalogue.GetListNotifications())
        {
            words.Add(($"Notification {n._id} caption", n.GetCaption()));
            words.Add(($"Notification {n._id} text", n.GetTextNotification()));
        }
        var problems = new List<string>();
        foreach (var (owner, word) in words)
        {
            if (word == null)
            {
                problems.Add($"{owner} has no word");
                continue;
            }
            foreach (var language in GameLanguages)
            {
                // Asks the same method of the language service for the text, so this test sees
                // what its lookup returns for the language.
                var text = LanguageService.TextFor(word, language);
                // A text identical to the English one counts as untranslated unless the pair is
                // listed in ProperNameCopies. "Anaconda" may stand in French, for example, but the
                // same spelling in German is reported until that pair is added.
                if (string.IsNullOrWhiteSpace(text)) problems.Add($"{owner} '{word.English}': no {language} text");
                else if (language != SystemLanguage.English && text == word.English && !ProperNameCopies.Contains((word.English, language)))
                    problems.Add($"{owner} '{word.English}': the {language} text is the English one");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_lake_a_player_can_fish_has_fish_for_every_bait()
    {
        // Goes through each pairing of lake and bait in the two regions; one species that lives in
        // the lake and takes the bait is enough. Without one, a player could fish there with a
        // bait that nothing takes.
        var missing = new List<string>();
        foreach (var country in new[] { LevelCountry.Europe, LevelCountry.Asia })
        foreach (var lake in _catalogue.GetLevelsForCountry(country))
        foreach (var bait in _catalogue.GetListBaits())
            if (!_catalogue.GetFishesForLevel(lake._levelID).Any(f => f.GetBaitList()!.Contains(bait._IDBait)))
                missing.Add($"{lake._levelID} with {bait._IDBait}");
        Assert.True(missing.Count == 0, "No fish for: " + string.Join(", ", missing));
        // Fixed counts, because the loops above would find nothing missing in a region whose list
        // is empty.
        Assert.Equal(6, _catalogue.GetLevelsForCountry(LevelCountry.Europe).Count);
        Assert.Equal(6, _catalogue.GetLevelsForCountry(LevelCountry.Asia).Count);
    }

    [Fact]
    public void Lake_prices_rise_along_the_shop_order_from_a_free_first_lake()
    {
        // Relies on GetLevelsID returning the lakes in shop order; the championship lake is taken
        // out because its price does not follow the rise.
        var lakes = _catalogue.GetLevelsID().Select(id => _catalogue.ForLevel(id)!).Where(l => l._levelID != LevelID.ChampionShip).ToList();
        Assert.Equal(LevelID.Level_Europe_1, lakes[0]._levelID);
        Assert.Equal(0, lakes[0]._price);
        // Strictly rising, so two lakes at the same price fail as well.
        for (int i = 1; i < lakes.Count; i++)
            Assert.True(lakes[i]._price > lakes[i - 1]._price, $"{lakes[i]._levelID} costs {lakes[i]._price}, not more than {lakes[i - 1]._levelID}");
        // The championship lake is not sold and not in either region's list.
        Assert.Equal(LevelID.ChampionShip, _catalogue.GetLevelsID()[^1]);
    }

    [Fact]
    public void A_new_game_starts_on_a_free_lake_full_of_common_fish_that_take_bread()
    {
        // Takes the choices from the default save instead of naming them, so changing the starting
        // equipment puts the new choice under the same rules.
        var game = SaveLoadService.GetDefaultStoredData().gameData;
        var bait = game.baitData.selectedBaitID;
        var lake = game.levelData.selectedLevelID;
        // Everything selected at the start must cost nothing, because the player has not bought
        // it. The bait is left out here and has its own price check at the end.
        Assert.Equal(0, _catalogue.ForBobber(game.bobberData.selectedBobberID)!._price);
        Assert.Equal(0, _catalogue.ForHook(game.hookData.selectedHookID)!._price);
        Assert.Equal(0, _catalogue.ForFishLine(game.fishLineData.selectedFishlineID)!._price);
        Assert.Equal(0, _catalogue.ForFishingRod(game.fishingRodData.selectedFishingRodID)!._price);
        Assert.Equal(0, _catalogue.ForLevel(lake)!._price);
        // A species counts when it lives in the starting lake and takes the starting bait; both
        // are needed for a bite in the first session.
        var takers = _catalogue.GetFishesForLevel(lake).Where(f => f.GetBaitList()!.Contains(bait)).ToList();
        Assert.True(takers.Count >= 5, $"only {takers.Count} species take {bait} on {lake}");
        // The first pack of bait can be bought with the first few catches.
        Assert.True(_catalogue.ForBait(bait)!._price <= _catalogue.GetListBaits().Min(b => b._price));
    }

    [Fact]
    public void Better_lines_hold_more_and_only_the_best_holds_every_fish()
    {
        // Depends on the list running from the weakest line to the strongest, since neighbours are
        // compared and the last two entries are used below.
        var lines = _catalogue.GetListFishLines();
        for (int i = 1; i < lines.Count; i++) Assert.True(lines[i].GetMaxWeight() > lines[i - 1].GetMaxWeight(), $"{lines[i]._idFishLine} is not stronger");
        // Uses the largest weight of any species, so adding a heavier fish can call for a stronger
        // best line.
        var heaviest = _catalogue.GetFishList().Max(f => f.MaxWeight);
        Assert.True(lines[^1].GetMaxWeight() >= heaviest);
        // The second best line must fall short of the heaviest fish, or the best one would offer
        // nothing that matters.
        Assert.True(lines[^2].GetMaxWeight() < heaviest);

        // With the starting rod on the starting lake, the biggest fish that takes bread breaks the starting line.
        var game = SaveLoadService.GetDefaultStoredData().gameData;
        var rod = _catalogue.ForFishingRod(game.fishingRodData.selectedFishingRodID)!;
        // Adds a margin of 0.01 to the rod's fraction and caps the sum at 1, so the weight below
        // cannot pass the species' maximum.
        float fraction = Math.Min(1f, rod.GetPercentWeight() + 0.01f);
        // Places each fish between its weights by that fraction. With weights 1 to 5 and a rod of
        // 0.24, the fraction is 0.25 and the weight is 1 + 0.25 * 4 = 2.
        var biggest = _catalogue.GetFishesForLevel(game.levelData.selectedLevelID).Where(f => f.GetBaitList()!.Contains(game.baitData.selectedBaitID))
            .Max(f => f.MinWeight + fraction * (f.MaxWeight - f.MinWeight));
        // Keeps a reason to buy a better line from the start: some catch within the starting rod's
        // reach must be too heavy for the starting line.
        Assert.True(biggest > _catalogue.ForFishLine(game.fishLineData.selectedFishlineID)!.GetMaxWeight());
    }

    [Fact]
    public void Achievement_rules_use_the_configured_identifiers_and_can_be_won()
    {
        // Collects the identifiers by property name, so a new ACHIEVEMENT_ID_ property in
        // Constants needs a rule in the catalogue. The tournament leader is excluded and must have
        // no rule there.
        var configured = typeof(Constants).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.Name.StartsWith("ACHIEVEMENT_ID_", StringComparison.Ordinal) && p.Name != nameof(Constants.ACHIEVEMENT_ID_TOURNAMENT_LEADER))
            .Select(p => (string)p.GetValue(null)!).ToHashSet();
        var rules = _catalogue.GetListAchievements();
        // Both sides are sorted and compared whole, so a missing rule, an unknown identifier and a
        // repeated rule all fail.
        Assert.Equal(configured.Order(), rules.Select(r => r.GetAchievementID()).Order());
        foreach (var rule in rules)
        {
            switch (rule.GetAchievementType())
            {
                // A listed fish that does not live in the named lake would make the achievement
                // impossible to win.
                case AchievementType.CATCH_FISH_IN_LAKE:
                    var lakeFish = _catalogue.GetFishesForLevel(rule.GetLevelID()).Select(f => f._idFish).ToHashSet();
                    Assert.NotEmpty(rule.GetFishList()!);
                    Assert.All(rule.GetFishList()!, f => Assert.Contains(f, lakeFish));
                    break;
                // The weight has to be above zero, and the fish must live in at least one lake, or
                // no weight could be collected.
                case AchievementType.COLLECT_WEIGHT_BY_FISH:
                    Assert.True(rule.GetWeightForApply() > 0);
                    Assert.NotEmpty(_catalogue.ForFish(rule.GetFishID())!.GetLevelsLive()!);
                    break;
                case AchievementType.CATCH_FISH_WITH_TRY:
                    Assert.True(rule.GetCountTryForApply() > 0);
                    break;
                // A rule type without a case here fails, so a new type needs its own check of
                // whether it can be won.
                default:
                    Assert.Fail($"{rule.GetAchievementID()} has no rule type");
                    break;
            }
        }
    }

    [Fact]
    public void The_language_list_offers_each_game_language_once_under_its_own_name()
    {
        var entries = _catalogue.GetLocalizationList();
        // Sorting by enum value removes the shop-window order but keeps duplicates, so a language
        // offered twice fails like a missing one.
        Assert.Equal(GameLanguages.Order(), entries.Select(e => e.LanguageID).Order());
        // Equal sort numbers would leave the order of two languages undecided.
        Assert.Equal(entries.Count, entries.Select(e => e.SortOrder).Distinct().Count());
        Assert.All(entries, e => Assert.False(string.IsNullOrWhiteSpace(e.LanguageName)));
        Assert.Equal("Deutsch", _catalogue.ForLocalization(SystemLanguage.German)!.LanguageName);
        Assert.Equal("日本語", _catalogue.ForLocalization(SystemLanguage.Japanese)!.LanguageName);
        // The lowest sort number belongs to English, which puts it at the head when the list is
        // sorted by that number.
        Assert.Equal(SystemLanguage.English, entries.MinBy(e => e.SortOrder)!.LanguageID);
    }

    [Fact]
    public void Notifications_have_distinct_texts()
    {
        var list = _catalogue.GetListNotifications();
        Assert.True(list.Count >= 3);
        // Compares the English wording alone; two notifications that share a caption would leave
        // fewer distinct captions than entries.
        Assert.Equal(list.Count, list.Select(n => n.GetCaption()!.English).Distinct().Count());
        Assert.Equal(list.Count, list.Select(n => n.GetTextNotification()!.English).Distinct().Count());
    }
}
