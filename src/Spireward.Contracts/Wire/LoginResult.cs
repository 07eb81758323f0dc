namespace Spireward.Contracts;

/// <summary>What every login answers: the player, a session ticket for later calls and the inventory.</summary>
public sealed record LoginResult(string PlayerId, string SessionTicket, bool NewlyCreated, IReadOnlyList<ItemInstance> Inventory);
