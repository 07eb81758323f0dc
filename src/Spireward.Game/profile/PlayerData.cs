using System.Globalization;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Run;

namespace Spireward.Game.Profile;

/// <summary>
/// The main menu's keeper of the player's profile as the server reports it. For now it reloads the
/// profile and fills the plain profile screen's labels; the full menu grows on it.
/// </summary>
public sealed class PlayerData : Component
{
    /// <summary>The upgrade materials, in the order the profile screen lists them.</summary>
    public static readonly string[] MaterialIds = ["um_bracer", "um_chest", "um_helmet", "um_legs", "um_foot"];

    /// <summary>The last profile the server sent, or null before the first answer.</summary>
    public PlayerRecord? record;

    /// <summary>Gold ("GD") of the last profile.</summary>
    public int gold;

    /// <summary>Experience (statistic "EXP") of the last profile.</summary>
    public int experience;

    /// <summary>Material counts of the last profile, by item id.</summary>
    public Dictionary<string, int> materials = [];

    /// <summary>Highest chapter reached and the highest floor reached in it.</summary>
    public int reachedChapter = 1;

    public int reachedFloor;

    /// <summary>Labels of the profile screen, set by the scene.</summary>
    public Label? goldText;

    public Label? levelText;

    public Label? materialsText;

    public Label? chapterText;

    public Label? statusText;

    /// <summary>True once a profile has arrived.</summary>
    public bool Loaded => record is not null;

    /// <summary>Reloads the whole profile from the server.</summary>
    public void BulkDataCall()
    {
        if (GameServices.Backend is not { } backend)
        {
            World.Log.Error("GetPlayerRecord failed: no game server is connected.");
            ShowStatus("No game server is connected.");
            return;
        }

        ShowStatus("Loading profile…");
        backend.GetPlayerRecord(Apply, error =>
        {
            World.Log.Error(error.GenerateErrorReport());
            ShowStatus("The profile could not be loaded.");
        });
    }

    private void Apply(PlayerRecord profile)
    {
        record = profile;
        gold = profile.Currencies.GetValueOrDefault("GD");
        experience = profile.Statistics.FirstOrDefault(s => s.Name == "EXP")?.Value ?? 0;
        materials = MaterialIds.ToDictionary(id => id, id => profile.Inventory.Where(i => i.ItemId == id).Sum(i => i.RemainingUses ?? 1));
        if (profile.ReadOnlyData.TryGetValue("ChapterData", out var progress))
        {
            try
            {
                using var document = JsonDocument.Parse(progress.Value);
                reachedChapter = document.RootElement.GetProperty("Chapter").GetInt32();
                reachedFloor = document.RootElement.GetProperty("Level").GetInt32();
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                World.Log.Error("The chapter progress could not be read: " + ex.Message);
            }
        }

        if (IsDestroyed)
        {
            return;
        }

        var c = CultureInfo.InvariantCulture;
        SetLabel(goldText, gold.ToString("N0", c));
        SetLabel(levelText, string.Format(c, "Level {0}  <size=70%><color=#C8D2E6>{1} XP</color></size>", LevelManager.ExpLevel(experience), experience));
        SetLabel(materialsText, string.Join("   ", MaterialIds.Select(id => string.Format(c, "{0} x{1}", MaterialName(id), materials[id]))));
        SetLabel(chapterText, string.Format(c, "Chapter {0}  ·  floor {1} reached", reachedChapter, reachedFloor));
        ShowStatus("");
    }

    private static string MaterialName(string id) => id switch
    {
        "um_bracer" => "Bracer",
        "um_chest" => "Chest",
        "um_helmet" => "Helmet",
        "um_legs" => "Legs",
        _ => "Foot",
    };

    private void ShowStatus(string text) => SetLabel(statusText, text);

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
