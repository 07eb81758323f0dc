using System.Text.Json;
using Spireward.Backend.Core;

namespace Spireward.Backend.Functions;

/// <summary>
/// The finish report of a run, read strictly: exactly the nine members, each of its type, and the run's recording
/// (base64 text) when the client made one; nothing else.
/// </summary>
public sealed record FinishReport(int Chapter, int Level, int SessionGold, int BracerMat, int LegsMat, int ChestMat, int FootsMat, int HelmetMat, string ClientKey)
{
    public const string RecordingMember = "recording";

    /// <summary>The run's recording as the client sent it (base64), or null from a client that records none.</summary>
    public string? Recording { get; init; }

    private static readonly string[] Numbers = ["chapter", "level", "sessionGold", "bracerMat", "legsMat", "chestMat", "footsMat", "helmetMat"];

    /// <summary>The upgrade material each counter pays.</summary>
    public IEnumerable<(string ItemId, int Amount)> Materials =>
        [("um_bracer", BracerMat), ("um_legs", LegsMat), ("um_chest", ChestMat), ("um_foot", FootsMat), ("um_helmet", HelmetMat)];

    public static FinishReport Parse(string text)
    {
        // The outer body was checked as it arrived; the report inside it is JSON text of its own, with escapes of its own.
        if (!WireText.IsWellFormed(text))
        {
            throw Bad("it holds half a surrogate pair or a NUL character.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            throw Bad("it is not JSON text.");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad("it must be a JSON object.");
            }

            var numbers = new Dictionary<string, int>(StringComparer.Ordinal);
            string? key = null;
            string? recording = null;
            foreach (var member in root.EnumerateObject())
            {
                if (numbers.ContainsKey(member.Name) || (member.Name == "clientKey" && key is not null) || (member.Name == RecordingMember && recording is not null))
                {
                    throw Bad($"\"{member.Name}\" appears twice.");
                }

                if (member.Name == RecordingMember)
                {
                    recording = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : throw Bad("\"recording\" must be a base64 text.");
                }
                else if (member.Name == "clientKey")
                {
                    key = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : throw Bad("\"clientKey\" must be a text.");
                }
                else if (Numbers.Contains(member.Name))
                {
                    numbers[member.Name] = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var n)
                        ? n
                        : throw Bad($"\"{member.Name}\" must be a whole number.");
                }
                else
                {
                    throw Bad($"\"{member.Name}\" is not a member of a finish report.");
                }
            }

            var missing = Numbers.Where(n => !numbers.ContainsKey(n)).Concat(key is null ? ["clientKey"] : Array.Empty<string>()).ToList();
            if (missing.Count > 0)
            {
                throw Bad("it lacks " + string.Join(", ", missing.Select(m => $"\"{m}\"")) + ".");
            }

            var report = new FinishReport(
                numbers["chapter"], numbers["level"], numbers["sessionGold"], numbers["bracerMat"], numbers["legsMat"],
                numbers["chestMat"], numbers["footsMat"], numbers["helmetMat"], key!)
            { Recording = recording };
            if (report.SessionGold < 0 || report.Materials.Any(m => m.Amount < 0))
            {
                throw Bad("gold and materials cannot be negative.");
            }

            return report;
        }
    }

    /// <summary>The claims alone, as the replay queue keeps them: the report without its recording.</summary>
    public string ClaimsJson() => JsonSerializer.Serialize(new
    {
        chapter = Chapter, level = Level, sessionGold = SessionGold, bracerMat = BracerMat, legsMat = LegsMat,
        chestMat = ChestMat, footsMat = FootsMat, helmetMat = HelmetMat, clientKey = ClientKey,
    });

    /// <summary>Whether the claims are the same as <paramref name="other"/>'s, recording aside.</summary>
    public bool ClaimsEqual(FinishReport other) => this with { Recording = null } == other with { Recording = null };

    private static ServiceException Bad(string why) => ServiceException.InvalidParameters("\"sessionData\" is not a finish report: " + why);
}
