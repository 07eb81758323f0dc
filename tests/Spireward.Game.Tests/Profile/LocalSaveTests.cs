/*
 * Exercises PlayerData.LocalLoad and LocalSave against a real file in a temporary folder. A test
 * first leaves prefs.prefs absent, valid, outdated or damaged, then gets a player from Menu() and
 * loads. It checks both localSaveData in memory and the file read again from disk, because a
 * repair has to reach both.
 */
using System.Formats.Nrbf;
using Spireward.Engine;
using Spireward.Engine.Serialization;
using Spireward.Game.Profile;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Profile;

/// <summary>The local save file "prefs.prefs": made on a first start, read back, repaired against the inventory, and damaged files survived.</summary>
public sealed class LocalSaveTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("spireward-save-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AFirstStartWritesTheSixEmptySlotsInTheBinaryLayoutBeforeAnyPageIsDrawn()
    {
        var data = Menu();
        data.LocalLoad();
        string path = Path.Combine(folder, "prefs.prefs");
        Assert.True(File.Exists(path));

        using (var stream = File.OpenRead(path))
        {
            // NrbfDecoder reads the records without creating the game's types, so the stored names
            // and their order are checked apart from the game's own reader.
            var root = (ClassRecord)NrbfDecoder.Decode(stream);
            Assert.Equal("Spireward.Game.Profile.SaveData", root.TypeName.FullName);
            Assert.Equal(["selectedHeroId", "itemSlots", "chapterId", "sortBy"], root.MemberNames);
            Assert.Equal("hero_archer", root.GetString("selectedHeroId"));
            Assert.Equal(1, root.GetInt32("chapterId"));
            Assert.Equal("Rarity", root.GetString("sortBy"));
            var list = root.GetClassRecord("itemSlots")!;
            // A List is stored as its backing array and a size; the array may be longer than the
            // list, so _size gives the true count.
            Assert.Equal(6, list.GetInt32("_size"));
            var first = (ClassRecord)((SZArrayRecord<SerializationRecord?>)list.GetArrayRecord("_items")!).GetArray()[0]!;
            Assert.Equal(["itemType", "itemInstanceId", "itemSlotPath"], first.MemberNames);
        }

        var read = BinaryRecords.ReadFile<SaveData>(path)!;
        // The paths cannot be built from the item types: "foot" belongs to "FootsSlot".
        Assert.Equal(
            [("bracer", "EquipmentFrame/BracerSlot"), ("cape", "EquipmentFrame/CapeSlot"), ("helmet", "EquipmentFrame/HelmetSlot"), ("chest", "EquipmentFrame/ChestSlot"), ("foot", "EquipmentFrame/FootsSlot"), ("legs", "EquipmentFrame/LegsSlot")],
            read.itemSlots.Select(s => (s.itemType!, s.itemSlotPath)));
        Assert.All(read.itemSlots, s => Assert.True(s.IsSlotEmpty()));
    }

    [Fact]
    public void ASaveNamingThingsThePlayerNoLongerOwnsIsRepairedAndWrittenBack()
    {
        // Four things are wrong in this save: the hero and the bracer item are not owned, the legs
        // slot is missing and bracer has a second slot. The chest item and chapter 4 are valid and
        // must come through unchanged.
        var save = SaveData.NewSave();
        save.selectedHeroId = "hero_ninja";
        save.SlotOf("bracer")!.itemInstanceId = "fused-away";
        save.SlotOf("chest")!.itemInstanceId = "chest-1";
        save.itemSlots.RemoveAll(s => s.itemType == "legs");
        save.itemSlots.Add(SaveData.NewSlot("bracer", "EquipmentFrame/Duplicate"));
        save.chapterId = 4;
        BinaryRecords.WriteFile(Path.Combine(folder, "prefs.prefs"), save);

        var data = Menu();
        // Has to be set before LocalLoad, which compares the save with it.
        data.userInventory =
        [
            new InventoryItem { ItemId = "hero_archer", ItemInstanceId = "h1", ItemClass = ItemClasses.Hero },
            new InventoryItem { ItemId = "cloth_chest", ItemInstanceId = "chest-1", ItemClass = ItemClasses.Equipment },
        ];
        data.LocalLoad();

        var repaired = data.localSaveData;
        Assert.Equal("hero_archer", repaired.selectedHeroId);
        // The duplicate is gone and legs is back in its usual last place.
        Assert.Equal(["bracer", "cape", "helmet", "chest", "foot", "legs"], repaired.itemSlots.Select(s => s.itemType));
        Assert.True(repaired.SlotOf("bracer")!.IsSlotEmpty());
        Assert.Equal("chest-1", repaired.SlotOf("chest")!.itemInstanceId);
        Assert.Equal(4, repaired.chapterId);
        // The missing space is part of the logged text, so the search must leave it out too.
        Assert.True(data.World.Log.Contains("fused-awayis not owned"));
        Assert.True(data.World.Log.Contains("The selected hero hero_ninja is not owned"));

        var reread = BinaryRecords.ReadFile<SaveData>(Path.Combine(folder, "prefs.prefs"))!;
        Assert.Equal(6, reread.itemSlots.Count);
        Assert.True(reread.SlotOf("bracer")!.IsSlotEmpty());
    }

    /// <summary>
    /// Each name needs its own case in the test below; one without a case is treated as the empty
    /// file.
    /// </summary>
    public static TheoryData<string> DamagedFiles() => ["random bytes", "a run file", "cut short", "empty"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedOrForeignSaveReadsAsNoneAndIsKeptAside(string kind)
    {
        string path = Path.Combine(folder, "prefs.prefs");
        switch (kind)
        {
            case "random bytes":
                // The cast keeps the low byte, so i = 7 gives 259 and is stored as 3. The bytes
                // are the same on every run.
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))]);
                break;
            case "a run file":
                // A well-formed record of another class, so it decodes but is not a SaveData.
                BinaryRecords.WriteFile(path, new SessionData { chapter = 2, clientKey = "x" });
                break;
            case "cut short":
                BinaryRecords.WriteFile(path, SaveData.NewSave());
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..60]);
                break;
            default:
                File.WriteAllBytes(path, []);
                break;
        }

        // Read before loading, since LocalLoad puts a new save at this path.
        byte[] original = File.ReadAllBytes(path);
        var data = Menu();
        data.LocalLoad();
        Assert.Equal("hero_archer", data.localSaveData.selectedHeroId);
        Assert.Equal(6, data.localSaveData.itemSlots.Count);
        Assert.NotNull(BinaryRecords.ReadFile<SaveData>(path));
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "prefs.prefs.damaged-*"))));
        Assert.True(data.World.Log.Contains("The local save could not be read"));
    }

    [Fact]
    public void BytesLeftBehindTheEndOfAShorterSaveDoNotMatter()
    {
        string path = Path.Combine(folder, "prefs.prefs");
        var longer = SaveData.NewSave();
        longer.selectedHeroId = "hero_spear_with_a_much_longer_name_than_any_real_hero";
        BinaryRecords.WriteFile(path, longer);
        byte[] tail = File.ReadAllBytes(path);
        var shorter = SaveData.NewSave();
        // FileMode.Open does not shorten the file, so the end of the longer record stays behind
        // the shorter one.
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Write))
        {
            BinaryRecords.Write(stream, shorter);
        }

        // Proves that the tail is really there; without it the load below would test nothing
        // special.
        Assert.True(new FileInfo(path).Length == tail.Length, "the shorter record was written over the longer without shortening the file");
        var data = Menu();
        data.userInventory = [new InventoryItem { ItemId = "hero_archer", ItemInstanceId = "h1", ItemClass = ItemClasses.Hero }];
        data.LocalLoad();
        Assert.Equal("hero_archer", data.localSaveData.selectedHeroId);
        // No file set aside means that the save was accepted as it stood, not replaced by a new
        // one.
        Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));

        // The menu itself writes whole files, so no tail is ever left.
        data.LocalSave();
        Assert.True(new FileInfo(path).Length < tail.Length);
    }

    /// <summary>
    /// Preferences stay in memory while the save goes to the test's folder, so the save file is
    /// what links one call to the next.
    /// </summary>
    private PlayerData Menu() =>
        new World(new WorldOptions { InMemoryPrefs = true, DataFolder = folder }).Create("Script").AddComponent<PlayerData>();
}
