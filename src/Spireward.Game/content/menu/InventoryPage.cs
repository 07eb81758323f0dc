using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;

namespace Spireward.Game.Content.Menu;

/// <summary>The inventory page of the main menu. It is not in the game yet: the page shows a coming-soon card.</summary>
public static class InventoryPage
{
    public static void Build(SceneObject page, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ComingSoonCard.Build(page, "INVENTORY", DefaultSprites.Sword);
    }
}
