using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;

namespace Spireward.Game.Inventory;

/// <summary>
/// The address keys of the equipment pictures (rarity frame, item icon, type icon, material icon) and their
/// registration: every equipment item of the catalog gets a painted icon, every type its type and material icon.
/// </summary>
public static class ItemPictures
{
    /// <summary>The rarity frame drawn behind a tile: "ItemFrames[Rare]".</summary>
    public static string Frame(Rarity rarity) => DefaultSprites.ItemFrame((int)rarity);

    /// <summary>An item's icon: "BracerSprite[…]" for bracers, "CapeSprite[…]" for capes, "ItemSprite[…]" for the rest.</summary>
    public static string Icon(string itemId)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        string prefix = PlayerData.GetItemType(itemId) switch
        {
            ItemTypes.Bracer => "Bracer",
            ItemTypes.Cape => "Cape",
            _ => "Item",
        };
        return prefix + "Sprite[Icon_" + itemId + "]";
    }

    public static string TypeIcon(string itemType) => "TypesSprite[Icon_Type_" + itemType + "]";

    public static string MaterialIcon(string itemType) => "UpgradeMaterialSprite[Icon_Material_" + itemType + "]";

    /// <summary>Every key the pictures of <paramref name="catalog"/>'s equipment need.</summary>
    public static IEnumerable<string> KeysFor(IEnumerable<CatalogItem> catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var rarity in Enum.GetValues<Rarity>())
        {
            yield return Frame(rarity);
        }

        foreach (string type in ItemTypes.All)
        {
            yield return TypeIcon(type);
            if (type != ItemTypes.Cape)
            {
                yield return MaterialIcon(type);
            }
        }

        foreach (var item in catalog.Where(i => i.ItemClass == ItemClasses.Equipment))
        {
            yield return Icon(item.ItemId);
        }
    }

    /// <summary>Registers the pictures of every equipment item in <paramref name="catalog"/> and of every type.</summary>
    public static void Register(AssetRegistry assets, IEnumerable<CatalogItem> catalog)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(catalog);
        DefaultSprites.Register(assets);
        foreach (string type in ItemTypes.All)
        {
            string t = type;
            Add(assets, TypeIcon(t), () => ItemPainter.TypeIcon(TypeIcon(t), t));
            if (t != ItemTypes.Cape)
            {
                Add(assets, MaterialIcon(t), () => ItemPainter.MaterialIcon(MaterialIcon(t), t));
            }
        }

        foreach (var item in catalog.Where(i => i.ItemClass == ItemClasses.Equipment))
        {
            string id = item.ItemId;
            Add(assets, Icon(id), () => ItemPainter.ItemIcon(Icon(id), id));
        }
    }

    private static void Add(AssetRegistry assets, string key, Func<Sprite> paint)
    {
        if (!assets.Contains(key))
        {
            assets.Register(key, paint);
        }
    }
}
