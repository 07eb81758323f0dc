/*
 * Loads the picture behind each key that ItemPictures derives from the shipped catalog and
 * compares the pixels themselves, so blank or copied art fails and not just a missing file. A
 * separate theory pins how an icon key is built from an item id.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Inventory;

namespace Spireward.Game.Tests.Inventory;

/// <summary>Every picture key the catalog's equipment can ask for resolves to a drawn picture, and no two items share one.</summary>
public sealed class ItemPictureLintTests
{
    [Fact]
    public void EveryEquipmentPictureKeyOfTheCatalogIsADrawnSpriteOfItsOwn()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        GameContent.Register(world);
        var catalog = GameContentFiles.ReadCatalog();
        var keys = ItemPictures.KeysFor(catalog).ToList();
        Assert.Contains(ItemPictures.Icon("dragon_bracer"), keys);
        Assert.Equal(catalog.Count(i => i.ItemClass == "equipment") + 5 + 6 + 5, keys.Count);

        // The missing keys are gathered first so that one failure names them all.
        var missing = keys.Where(k => world.Assets.KindOf(k) != typeof(Sprite)).ToList();
        Assert.True(missing.Count == 0, "no picture for " + string.Join(", ", missing));

        var handles = keys.ToDictionary(k => k, k => world.Assets.LoadAsync<Sprite>(k));
        // The loads are asynchronous, and the handles have their results only after the world has
        // stepped.
        world.Run(2);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, handle) in handles)
        {
            var sprite = Assert.IsType<Sprite>(handle.Result);
            int opaque = 0;
            // Pixels hold four bytes each with alpha last, so the loop reads bytes 3, 7, 11 and so
            // on. A 64 by 64 picture needs more than 4096 / 8 = 512 nearly solid pixels.
            for (int i = 3; i < sprite.Pixels.Length; i += 4)
            {
                opaque += sprite.Pixels[i] > 200 ? 1 : 0;
            }

            Assert.True(opaque > sprite.Width * sprite.Height / 8, $"{key} is nearly blank ({opaque} opaque pixels)");
            string print = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(sprite.Pixels));
            Assert.False(seen.TryGetValue(print, out var twin), $"{key} is the same picture as {twin}");
            seen[print] = key;
        }
    }

    [Theory]
    [InlineData("iron_bracer", "BracerSprite[Icon_iron_bracer]")]
    [InlineData("wool_cape", "CapeSprite[Icon_wool_cape]")]
    [InlineData("steel_helmet", "ItemSprite[Icon_steel_helmet]")]
    public void IconKeysFollowTheItemType(string itemId, string key) => Assert.Equal(key, ItemPictures.Icon(itemId));
}
