/*
 * Wraps the list of catalog items as one object's member.
 */
namespace Spireward.Contracts;

public sealed record CatalogResponse(IReadOnlyList<CatalogItem> Items);
