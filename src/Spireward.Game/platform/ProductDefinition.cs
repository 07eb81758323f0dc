namespace Spireward.Game.Platform;

/// <summary>A product the game asks the store about: its id and kind.</summary>
public sealed record ProductDefinition(string Id, ProductType Type);

/// <summary>Kinds of store product; the game sells consumables only (a hero is granted by the back-end, once).</summary>
public enum ProductType
{
    Consumable,
}
