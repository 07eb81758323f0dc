using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Records a chapter pack bought in the store as owned, using its validated receipt. The pack itself arrived as
/// a container instance when the receipt was validated; "OpenContainer" opens it.
/// </summary>
public sealed class BoughtChapterPack : IServerFunction
{
    public string Name => "IBoughtChapterPack";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("packId", "The chapter pack's catalog id; a validated store receipt for it must be waiting."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var pack = StorePacks.Product(context, context.Parameters.RequireString("packId"),
            item => ChapterPackRules.TryChapterOf(item.ItemId, out _) && item.Container is not null, "chapter pack");
        await StorePacks.SpendReceiptAsync(context, pack.ItemId);
        var record = await ChapterPackRecord.LoadAsync(context);
        if (!record.Packs.Contains(pack.ItemId))
        {
            await new ChapterPackRecord([.. record.Packs, pack.ItemId]).SaveAsync(context);
        }

        return true;
    }
}
