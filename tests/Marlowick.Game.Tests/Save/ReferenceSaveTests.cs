/*
 * Sets the save code against two outside witnesses: images written by another serializer, and the
 * platform's NrbfDecoder together with the JSON catalogue. Reading tests pass a committed image
 * through SaveImage and compare the result with literals, and the migration test sends the older
 * one on through SaveMigration.Convert. Writing tests go the other way: Decode opens an image,
 * Walk turns its records into text lines keyed by path, and Flatten or Fields packs those lines
 * for comparing or for lookup. The migration and new-game tests create a HeadlessHost before
 * calling game code, while the plain read and write tests run without one.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Save;

/// <summary>
/// The save format checked against a writer that is not the game's: the saves in Reference/ (the current
/// one and the first generation's) were written by Mono's BinaryFormatter from records declared apart from
/// the game (tools/ReferenceSave), and the new game is checked against the catalogue files and the
/// platform's own decoder, not our tables.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ReferenceSaveTests
{
    /// <summary>
    /// Without a name this gives the current-generation image, which holds a StoredData root. The
    /// file is read again on each call, so a test can't disturb the bytes another one sees.
    /// </summary>
    private static byte[] Reference(string name = "storedData.mono.save") => File.ReadAllBytes(ReferencePath(name));

    /// <summary>
    /// The compiler fills in here with the path of the calling source file, so the images are found
    /// beside the source and need no copying to the build output. Callers must leave the argument
    /// out, and the source tree must still be where it was compiled.
    /// </summary>
    private static string ReferencePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Reference", name);

    /// <summary>
    /// The first-generation image has a SaveData root and so goes through ReadSaveData, not
    /// ReadStoredData.
    /// </summary>
    private static byte[] OldReference() => Reference("savedData.mono.save");

    /// <summary>
    /// Three steps up from tests/Marlowick.Game.Tests/Save lead through the test project and tests
    /// to the root that also holds src. Moving this source file to another depth breaks the path.
    /// </summary>
    private static string ContentFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Marlowick.Game", "Content", "StaticData"));

    [Fact]
    public void The_reference_save_reads_field_by_field()
    {
        var d = SaveImage.ReadStoredData(Reference());

        Assert.Equal(SystemLanguage.Japanese, d.languageData.GameLanguage);

        var s = d.gameSettingsData;
        // The first seven flags alternate false and true in file order, so a reader that slipped
        // by one member would fail here.
        Assert.False(s.isIndicatorBite);
        Assert.True(s.isVibration);
        Assert.False(s.isUseAccelerometer);
        Assert.True(s.isUseSoundsNature);
        Assert.False(s.isUseSoundsEffects);
        Assert.True(s.isUseNotification);
        Assert.False(s.loadGameFromCloud);
        // The name has 7 characters but takes 14 bytes in UTF-8. The format prefixes strings with
        // a byte count, so a reader counting characters would stop early and lose its place in the
        // members that follow.
        Assert.Equal("Zoë 釣り人", s.referredUserName);
        Assert.Equal(2, s.isPayedForRefer);
        // Fractions such as .5 and .25 are exact in binary, so the floats in this test are
        // compared without a tolerance.
        Assert.Equal(-12.5f, s.backgroundSoundVolume);
        Assert.Equal(-3.25f, s.foregroundSoundVolume);
        Assert.False(s.isAdsEnabled);
        Assert.Equal(3, s.amberholdInstallState);
        Assert.Equal("link-7f3a", s.amberholdLinkID);

        var g = d.gameData;
        Assert.Equal(4321, g.xp);
        Assert.Equal(98765, g.coinsData.coinsCount);
        // Dictionaries are compared by content, whatever the order of their pairs; the lists
        // further down must also match in order.
        Assert.Equal(new Dictionary<FishID, float> { [FishID.Carp] = 1234.5f, [FishID.Perch] = 10000f }, g.fishData.DictFishes);
        Assert.Equal(new Dictionary<FishID, float> { [FishID.Carp] = 5678.25f, [FishID.Perch] = 23456.75f, [FishID.SepatSiam] = 0.5f },
            g.fishData.DictFishesAllWeight);
        // Bread is held with a count of 0. An entry of zero is still an entry, and a reader that
        // dropped it would fail here.
        Assert.Equal(new Dictionary<BaitID, int> { [BaitID.Bread] = 0, [BaitID.Worm] = 7, [BaitID.Mix] = 42 }, g.baitData.DictBaits);
        Assert.Equal(BaitID.Worm, g.baitData.selectedBaitID);
        Assert.Equal(new[] { BobberID.Barrel, BobberID.Poseidon }, g.bobberData.listBobbers);
        Assert.Equal(BobberID.Poseidon, g.bobberData.selectedBobberID);
        Assert.Equal(new[] { HookID.Hook1, HookID.Hook6Boil }, g.hookData.listHooks);
        Assert.Equal(HookID.Hook6Boil, g.hookData.selectedHookID);
        Assert.Equal(new[] { FishLineID.Fishline1, FishLineID.Fishline3 }, g.fishLineData.listFishLines);
        Assert.Equal(FishLineID.Fishline3, g.fishLineData.selectedFishlineID);
        Assert.Equal(new[] { FishingRodID.FishingRod1, FishingRodID.FishingRod5 }, g.fishingRodData.listFishingRods);
        Assert.Equal(FishingRodID.FishingRod5, g.fishingRodData.selectedFishingRodID);
        Assert.Equal(new[] { LevelID.Level_Europe_1, LevelID.Level_Asia_2 }, g.levelData.listLevels);
        Assert.Equal(LevelID.Level_Asia_2, g.levelData.selectedLevelID);
        Assert.False(g.isLucky);
        Assert.Equal(4, g.countTryCatchFish);
        Assert.Equal(9, g.countTryBeforeShowADS);
        Assert.Equal(1, g.firstFishCatched);
        Assert.Equal(new[] { "ach_first_fish", "ach_carp_10kg" }, g.unlockedAchievemntsID);

        // A sound game from another writer needs no repair on loading.
        Assert.Empty(SaveLoadService.CheckData(d));
    }

    [Fact]
    public void The_reference_first_generation_save_reads_field_by_field()
    {
        var o = SaveImage.ReadSaveData(OldReference());
        // The first generation keeps its ids as plain integers, so they are compared as numbers
        // and gain their enumeration types only in the migration.
        Assert.Equal((5555, 77, 4, 3, 2, 2, 5, 3), (o.m_Score, o.xp, o.BobberID, o.FishingrodID, o.LakeID, o.HookID, o.FishLineID, o.BaitID));
        Assert.True(o.showDonate);
        Assert.Equal(1, o.firstFishCatched);
        Assert.Equal(new[] { 111.5f, 2222.25f, 0f, 0f, 0f, 0f, 0f },
            new[] { o.WeightTench, o.WeightCarp, o.WeightBream, o.WeightSlvBeaming, o.WeightRudd, o.WeightRoach, o.WeightCrucian });
        Assert.Equal((3, 8, false), (o.CountTryCatchFish, o.CountTryBeforeShowADS, o.isLucky));
        Assert.Equal((-20f, -6.5f), (o.BackgroundSoundValume, o.ForegroundSoundVolume));
        Assert.Equal(new[] { false, false, true, false, true, false, true },
            new[] { o.isIndicatorBite, o.isVibration, o.isUseAccelerometer, o.isUseSoundsNature, o.isUseSoundsEffects, o.isUseNotification, o.LoadGameFromCloud });
        Assert.Equal(("Old Friend", 1), (o.referedUserName, o.isPayedForRefer));
        Assert.Equal(new[] { 1, 4 }, o.ItemBobbers);
        Assert.Equal(new[] { 1, 3 }, o.ItemFishingRods);
        Assert.Equal(new[] { 1, 2 }, o.ItemLakes);
        Assert.Equal(new[] { 1, 2 }, o.ItemHooks);
        Assert.Equal(new[] { 1, 5 }, o.ItemFishlines);
        Assert.Equal(new[] { 1, 3 }, o.ItemBaits);
        // Inner lists are pairs of bait id and count: 3 with 12 and 1 with 4. The migration test
        // turns them into 12 Maggot and 4 Bread.
        Assert.Equal(new[] { new List<int> { 3, 12 }, new List<int> { 1, 4 } }, o.BuyedBaits);
        // A trophy starts with its fish id stored as a float, followed by the weight. The 8.9 is
        // there for the migration, which has to bring it to a whole id.
        Assert.Equal(new[] { new List<float> { 2f, 2222.25f }, new List<float> { 8.9f, 12000f } }, o.TropheyInfo);
        Assert.Equal(SystemLanguage.Vietnamese, o.language);
        Assert.Equal(SHOPKIND.HOOK, o.selectedKindInShop);
        Assert.True(o.returnToMainScene);
        Assert.False(o.isAdsEnabled);
        Assert.Equal((2, "old-link"), (o.AmberholdInstallState, o.AmberholdLinkID));
    }

    [Fact]
    public void The_reference_first_generation_save_migrates_by_the_migration_rules()
    {
        // The host is created for what its constructor sets up; the instance itself isn't used. It
        // has to come before Convert.
        _ = new HeadlessHost(1);
        var d = SaveMigration.Convert(SaveImage.ReadSaveData(OldReference()));

        // The old image has LoadGameFromCloud set to true, so false here can't be a plain copy.
        Assert.False(d.gameSettingsData.loadGameFromCloud); // whatever the old save held
        Assert.Equal(SystemLanguage.Vietnamese, d.languageData.GameLanguage);
        var s = d.gameSettingsData;
        // The order differs from the flag list in the reading test, so match by name when changing
        // either. These seven keep their old values: accelerometer and sound effects were on, the
        // other five off.
        Assert.Equal(new[] { false, false, false, false, true, true, false },
            new[] { s.isVibration, s.isAdsEnabled, s.isIndicatorBite, s.isUseNotification, s.isUseAccelerometer, s.isUseSoundsEffects, s.isUseSoundsNature });
        Assert.Equal(1, s.isPayedForRefer);
        Assert.Equal((-20f, -6.5f, "Old Friend"), (s.backgroundSoundVolume, s.foregroundSoundVolume, s.referredUserName));
        Assert.Equal((2, "old-link"), (s.amberholdInstallState, s.amberholdLinkID));

        var g = d.gameData;
        // The old m_Score of 5555 becomes the coin count. The old xp of 77 is a separate member
        // and is not what ends up here.
        Assert.Equal((5555, 1), (g.coinsData.coinsCount, g.firstFishCatched));
        // Not carried over: experience, luck and the ad counters start afresh.
        Assert.Equal((0, true, 0, 0), (g.xp, g.isLucky, g.countTryCatchFish, g.countTryBeforeShowADS));
        // Ids keep their numbers across the migration: the old bobbers 1 and 4 are Barrel and
        // Gold, and the old selected id 4 gives Gold again. Rods, hooks, lines and levels follow
        // the same pattern below.
        Assert.Equal(new[] { BobberID.Barrel, BobberID.Gold }, g.bobberData.listBobbers);
        Assert.Equal(BobberID.Gold, g.bobberData.selectedBobberID);
        Assert.Equal(new[] { FishingRodID.FishingRod1, FishingRodID.FishingRod3 }, g.fishingRodData.listFishingRods);
        Assert.Equal(FishingRodID.FishingRod3, g.fishingRodData.selectedFishingRodID);
        Assert.Equal(new[] { HookID.Hook1, HookID.Hook2 }, g.hookData.listHooks);
        Assert.Equal(HookID.Hook2, g.hookData.selectedHookID);
        Assert.Equal(new[] { FishLineID.Fishline1, FishLineID.Fishline5 }, g.fishLineData.listFishLines);
        Assert.Equal(FishLineID.Fishline5, g.fishLineData.selectedFishlineID);
        Assert.Equal(new[] { LevelID.Level_Europe_1, LevelID.Level_Europe_2 }, g.levelData.listLevels);
        Assert.Equal(LevelID.Level_Europe_2, g.levelData.selectedLevelID);
        // Owned baits enter with 0, then each bought pair adds its count.
        Assert.Equal(new Dictionary<BaitID, int> { [BaitID.Bread] = 4, [BaitID.Maggot] = 12 }, g.baitData.DictBaits);
        // The selected bait follows the old BaitID of 3, which is Maggot.
        Assert.Equal(BaitID.Maggot, g.baitData.selectedBaitID);
        // Trophies go through the keep-net: 8.9 is fish 8, and 12000 g fills its net to the 10000 g cap.
        Assert.Equal(new Dictionary<FishID, float> { [FishID.Carp] = 2222.25f, [FishID.Perch] = 10000f }, g.fishData.DictFishes);
        // The running total has no cap, so Perch keeps the full 12000 here against 10000 in the
        // net. Both maps follow TropheyInfo: the old WeightTench of 111.5 leaves no Tench entry in
        // either.
        Assert.Equal(new Dictionary<FishID, float> { [FishID.Carp] = 2222.25f, [FishID.Perch] = 12000f }, g.fishData.DictFishesAllWeight);
    }

    [Fact]
    public void Written_again_by_the_game_the_reference_save_keeps_every_class_member_and_value()
    {
        // Flattened text is compared instead of bytes, because two writers may number objects,
        // size list arrays or order map pairs differently without changing the saved game. Class
        // names, member order and values still have to agree.
        var again = SaveImage.Write(SaveImage.ReadStoredData(Reference()));
        Assert.Equal(Flatten(Reference()), Flatten(again));
        var oldAgain = SaveImage.Write(SaveImage.ReadSaveData(OldReference()));
        Assert.Equal(Flatten(OldReference()), Flatten(oldAgain));
    }

    [Fact]
    public void A_new_game_holds_the_catalogue_s_starter_items_as_the_platform_decoder_reads_it()
    {
        _ = new HeadlessHost(1);
        // Going through Write and the platform decoder means the defaults are checked as they
        // would stand in a file, with enumerations shown as numbers.
        var fields = Fields(SaveImage.Write(SaveLoadService.GetDefaultStoredData()));

        // The starter of each kind is the shop's first item and costs nothing.
        Assert.Equal(Starter("Bobbers", "_bobberID"), fields["gameData.bobberData.selectedBobberID"]);
        Assert.Equal(Starter("Hooks", "_hookID"), fields["gameData.hookData.selectedHookID"]);
        Assert.Equal(Starter("FishLines", "_fishlineID"), fields["gameData.fishLineData.selectedFishlineID"]);
        Assert.Equal(Starter("FishingRods", "_fishingRodID"), fields["gameData.fishingRodData.selectedFishingRodID"]);
        Assert.Equal(Starter("Levels", "_lakeID"), fields["gameData.levelData.selectedLevelID"]);
        Assert.Equal(Starter("Bobbers", "_bobberID"), fields["gameData.bobberData.listBobbers[0]"]);
        Assert.Equal(Starter("Levels", "_lakeID"), fields["gameData.levelData.listLevels[0]"]);
        // Walk gives a line for each item within the list's size, so a missing index 1 shows that
        // the new game owns a single level.
        Assert.DoesNotContain("gameData.levelData.listLevels[1]", fields.Keys);

        // Ten of the cheapest bait, and that bait on the hook.
        string bread = CheapestBait();
        Assert.Equal(bread, fields["gameData.baitData.selectedBaitID"]);
        // Map entries are addressed by the key's number, so a bait with id 1 would be found under
        // gameData.baitData.DictBaits[1].
        Assert.Equal("10", fields[$"gameData.baitData.DictBaits[{bread}]"]);

        Assert.Equal("0", fields["gameData.coinsData.coinsCount"]);
        Assert.Equal("0", fields["gameData.xp"]);
        // Booleans reach the text through ToString, which gives True with a capital letter.
        Assert.Equal("True", fields["gameData.isLucky"]);
        foreach (var on in new[] { "isIndicatorBite", "isVibration", "isUseAccelerometer", "isUseSoundsNature", "isUseSoundsEffects",
                     "isUseNotification", "loadGameFromCloud", "isAdsEnabled" })
            Assert.Equal("True", fields["gameSettingsData." + on]);
        // An empty string still yields a line ending in " = ", which Fields splits into the path
        // and an empty value. A null name would read "null" and fail.
        Assert.Equal("", fields["gameSettingsData.referredUserName"]);
        Assert.Equal("0", fields["gameSettingsData.backgroundSoundVolume"]);
    }

    /// <summary>The numeric id of the kind's first shop item, which must be free.</summary>
    private static string Starter(string folder, string idField)
    {
        var items = Catalogue(folder).ToList();
        // Assert.Single fails both when no item has shop order 1 and when two share it, so the
        // starter can't be ambiguous.
        var first = Assert.Single(items, i => i.GetProperty("_orderNoForShop").GetInt32() == 1);
        Assert.Equal(0, first.GetProperty("_price").GetDouble());
        return first.GetProperty(idField).GetInt32().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With equal prices MinBy keeps the first item, so the ordinal file order of Catalogue settles
    /// a tie. An empty folder makes it throw.
    /// </summary>
    private static string CheapestBait()
    {
        var cheapest = Catalogue("Baits").MinBy(b => b.GetProperty("_price").GetDouble());
        return cheapest.GetProperty("_baitID").GetInt32().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so the sort makes the sequence the same on every
    /// machine. Files are parsed as the sequence is enumerated, and again on a second pass. A
    /// JsonElement reads from its JsonDocument, so disposing the document here would break the
    /// callers' GetProperty calls.
    /// </summary>
    private static IEnumerable<JsonElement> Catalogue(string folder) =>
        Directory.GetFiles(Path.Combine(ContentFolder(), folder), "*.json").Order(StringComparer.Ordinal)
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement);

    // ---- An image as the platform's decoder sees it, apart from the game's own reader ----------

    /// <summary>Every saved value by its path, with the class names of the records and their member order.</summary>
    private static string Flatten(byte[] image) => string.Join("\n", Walk(Decode(image), "root"));

    /// <summary>
    /// Builds a lookup from path to value. Record header lines have no " = " and drop out, and
    /// splitting into at most two parts keeps a value that itself contains " = " whole. The walk
    /// starts from an empty path, so ".gameData.xp" loses its leading dot. Two lines with the same
    /// path would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Fields(byte[] image) =>
        Walk(Decode(image), "").Where(l => l.Contains(" = ")).Select(l => l.Split(" = ", 2))
            .ToDictionary(p => p[0].TrimStart('.'), p => p[1]);

    /// <summary>
    /// NrbfDecoder builds records without creating the saved types, so the result doesn't lean on
    /// the game's classes. The payload is read in full before Decode returns, so the stream may be
    /// closed.
    /// </summary>
    private static SerializationRecord Decode(byte[] image)
    {
        using var stream = new MemoryStream(image);
        return NrbfDecoder.Decode(stream);
    }

    /// <summary>
    /// Goes depth first through the records and yields text lines. The order of the cases matters:
    /// enumerations, lists and dictionaries are class records too, so they must be matched before
    /// the general ClassRecord case, which would otherwise print their internal members.
    /// </summary>
    private static IEnumerable<string> Walk(object? value, string path)
    {
        switch (value)
        {
            case null:
                yield return $"{path} = null";
                break;
            case PrimitiveTypeRecord p:
                yield return $"{path} = {Text(p.Value)}";
                break;
            // An enumeration is stored as a record whose one member is value__. Just its number is
            // printed, which lets id fields be compared directly with catalogue ids.
            case ClassRecord r when r.HasMember("value__"):
                yield return $"{path} = {Text(r.GetRawValue("value__"))}";
                break;
            // The name is matched by its start, since the type argument with its assembly name
            // follows.
            case ClassRecord r when r.TypeName.FullName.StartsWith("System.Collections.Generic.List`1", StringComparison.Ordinal):
            {
                // The backing array may be longer than the list, so _size decides how many items
                // count: a size of 2 over 4 slots yields [0] and [1]. Capacity and _version stay
                // out of the text.
                int size = (int)r.GetRawValue("_size")!;
                var items = Elements((ArrayRecord)r.GetRawValue("_items")!);
                for (int i = 0; i < size; i++)
                    foreach (var l in Walk(items[i], $"{path}[{i}]")) yield return l;
                break;
            }
            case ClassRecord r when r.TypeName.FullName.StartsWith("System.Collections.Generic.Dictionary`2", StringComparison.Ordinal):
            {
                // An empty dictionary is stored without a KeyValuePairs member and therefore
                // yields no lines.
                var pairs = r.HasMember("KeyValuePairs") ? Elements((ArrayRecord)r.GetRawValue("KeyValuePairs")!) : Array.Empty<object?>();
                // Pairs are sorted by key text so that insertion order can't make equal maps
                // differ. The order is textual, with 10 before 2, which is enough because both
                // images are sorted alike. Carp gives a line such as
                // "root.gameData.fishData.DictFishes[2] = 1234.5".
                foreach (var pair in pairs.Cast<ClassRecord>().OrderBy(kv => Text(Key(kv)), StringComparer.Ordinal))
                    foreach (var l in Walk(pair.GetRawValue("value"), $"{path}[{Text(Key(pair))}]")) yield return l;
                break;
            }
            case ClassRecord r:
                // The header line carries the class name and member order into the comparison, for
                // example "root.gameData.coinsData: Marlowick.Codebase.Data.CoinsData
                // {coinsCount}".
                yield return $"{path}: {r.TypeName.FullName} {{{string.Join(", ", r.MemberNames)}}}";
                foreach (var name in r.MemberNames)
                    foreach (var l in Walk(r.GetRawValue(name), $"{path}.{name}")) yield return l;
                break;
            default:
                yield return $"{path} = {Text(value)}";
                break;
        }
    }

    /// <summary>
    /// Enumeration keys are records themselves and are unwrapped to their number; a key of another
    /// kind is returned as it stands.
    /// </summary>
    private static object? Key(ClassRecord pair) => pair.GetRawValue("key") is ClassRecord e && e.HasMember("value__") ? e.GetRawValue("value__") : pair.GetRawValue("key");

    /// <summary>
    /// Brings the decoder's array kinds to one object array. Integers and floats have to be boxed
    /// one by one, because an array of value types can't be treated as an object array, while a
    /// string array can. An unforeseen kind throws, so its items can't silently go missing from a
    /// comparison.
    /// </summary>
    private static object?[] Elements(ArrayRecord array) => array switch
    {
        SZArrayRecord<SerializationRecord> records => records.GetArray().Select(r => r is PrimitiveTypeRecord p ? p.Value : (object?)r).ToArray(),
        SZArrayRecord<string> strings => strings.GetArray(),
        SZArrayRecord<int> ints => ints.GetArray().Cast<object?>().ToArray(),
        SZArrayRecord<float> floats => floats.GetArray().Cast<object?>().ToArray(),
        SZArrayRecord<object> objects => objects.GetArray(),
        _ => throw new InvalidOperationException($"unexpected array {array.RecordType}"),
    };

    /// <summary>
    /// Formats with the invariant culture, so a machine that writes decimal commas gives the same
    /// text. The float case must stand before IFormattable; "R" gives text that parses back to the
    /// same float, so different values don't blur into one. Strings and booleans end in ToString.
    /// </summary>
    private static string Text(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
