using Spireward.Contracts;

namespace Spireward.Game.Profile;

/// <summary>
/// The store controller on the menu's "Script" object: handed the catalog when it arrives, it lists the store's
/// products and ends by setting <see cref="PlayerData.flag_iap"/>.
/// </summary>
public interface IStoreController
{
    void RefreshIAPItems(List<CatalogItem> catalog);
}
