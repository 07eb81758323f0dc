namespace Spireward.Game.Profile;

/// <summary>The item-class texts of catalog items and inventory instances that the client tests.</summary>
public static class ItemClasses
{
    public const string Equipment = "equipment";

    public const string UpgradeMaterial = "upgrade_material";

    public const string Hero = "hero";

    public const string Perk = "perk";

    /// <summary>Sold for real money through the store; the item id is the store's product id.</summary>
    public const string Iap = "iap";

    /// <summary>The instance that a chest bundle purchase grants.</summary>
    public const string ChestBundle = "chestbundle";
}
