/*
 * Holds the catalog, drop tables, chapters and title data in indexed form, and parses two
 * title-data entries into MaxChapter and Achievements. The constructor builds the indexes first
 * and calls Validate last, because Validate looks ids up in them. Mismatches are gathered into one
 * InvalidDataException, so an instance that exists has passed these checks. ItemGranter relies on
 * that when it indexes Items and DropTables without testing for a missing key.
 */
using System.Text.Json;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// The content the back-end serves and checks against: catalog, drop tables, chapters and title data,
/// loaded once at start. <see cref="Validate"/> refuses content whose references do not resolve.
/// </summary>
public sealed class GameContent
{
    public GameContent(
        IReadOnlyList<CatalogItem> catalog,
        IReadOnlyList<DropTable> dropTables,
        IReadOnlyList<ChapterSettings> chapters,
        IReadOnlyDictionary<string, string> titleData)
    {
        Catalog = catalog;
        // Ordinal keys make ids case-sensitive. Two items with the same id make ToDictionary throw
        // here, before Validate can report anything; the drop tables behave alike.
        Items = catalog.ToDictionary(i => i.ItemId, StringComparer.Ordinal);
        DropTables = dropTables.ToDictionary(t => t.TableId, StringComparer.Ordinal);
        Chapters = chapters.OrderBy(c => c.Chapter).ToList();
        TitleData = titleData;
        // A missing entry or text that is not an integer throws at once instead of joining
        // Validate's list of problems.
        MaxChapter = int.Parse(titleData["Max_Chapter"], System.Globalization.CultureInfo.InvariantCulture);
        using var achievements = JsonDocument.Parse(titleData["ChapterAchievementRewards"]);
        // The expected shape is an object whose Data array has one object per chapter, each with a
        // Thresholds array of threshold and reward pairs. ToList copies the values out before the
        // document is disposed.
        Achievements = achievements.RootElement.GetProperty("Data").EnumerateArray()
            .Select(chapter => (IReadOnlyList<(int Threshold, string Reward)>)chapter.GetProperty("Thresholds").EnumerateArray()
                .Select(t => (t.GetProperty("threshold").GetInt32(), t.GetProperty("reward").GetString()!))
                .ToList())
            .ToList();
        Validate();
    }

    public IReadOnlyList<CatalogItem> Catalog { get; }

    public IReadOnlyDictionary<string, CatalogItem> Items { get; }

    public IReadOnlyDictionary<string, DropTable> DropTables { get; }

    public IReadOnlyList<ChapterSettings> Chapters { get; }

    public IReadOnlyDictionary<string, string> TitleData { get; }

    public int MaxChapter { get; }

    /// <summary>Per chapter (index chapter − 1): the floor thresholds and their reward containers.</summary>
    public IReadOnlyList<IReadOnlyList<(int Threshold, string Reward)>> Achievements { get; }

    public static GameContent LoadShipped() => new(
        GameContentFiles.ReadCatalog(),
        GameContentFiles.ReadDropTables(),
        GameContentFiles.ReadChapters(),
        GameContentFiles.ReadTitleData());

    /// <summary>
    /// Relies on Validate having proved the numbering 1..n: chapter 1 is Chapters[0]. Zero,
    /// negative numbers and numbers past the last chapter give null.
    /// </summary>
    public ChapterSettings? Chapter(int number) =>
        number >= 1 && number <= Chapters.Count ? Chapters[number - 1] : null;

    private void Validate()
    {
        var problems = new List<string>();
        for (int i = 0; i < Chapters.Count; i++)
        {
            // The list is already sorted, so a gap or a duplicate shows as a shifted number: 1, 2,
            // 4 reports 4 at place 3.
            if (Chapters[i].Chapter != i + 1)
            {
                problems.Add($"chapters must be numbered 1..n; found {Chapters[i].Chapter} at place {i + 1}");
            }
        }

        problems.AddRange(Chapters.Where(c => c.MIN_SECONDS_PER_FLOOR <= 0).Select(c => $"chapter {c.Chapter} needs MIN_SECONDS_PER_FLOOR above 0"));
        if (MaxChapter != Chapters.Count || Achievements.Count != MaxChapter)
        {
            problems.Add($"Max_Chapter {MaxChapter}, {Chapters.Count} chapter settings and {Achievements.Count} achievement lists must agree");
        }

        foreach (var item in Catalog)
        {
            foreach (var contents in new[] { item.Bundle, item.Container })
            {
                if (contents is null)
                {
                    continue;
                }

                problems.AddRange(contents.ItemIds.Where(id => !Items.ContainsKey(id)).Select(id => $"{item.ItemId} names unknown item {id}"));
                problems.AddRange(contents.DropTableIds.Where(id => !DropTables.ContainsKey(id)).Select(id => $"{item.ItemId} names unknown drop table {id}"));
            }
        }

        foreach (var table in DropTables.Values)
        {
            foreach (var entry in table.Entries)
            {
                // Equal nullness means that both ids are set or neither is, and an entry must name
                // exactly one. Weight must be positive because ItemGranter.Roll picks an entry by
                // subtracting weights.
                if ((entry.ItemId is null) == (entry.TableId is null) || entry.Weight <= 0 || entry.Count <= 0
                    || (entry.ItemId is not null && !Items.ContainsKey(entry.ItemId))
                    || (entry.TableId is not null && !DropTables.ContainsKey(entry.TableId)))
                {
                    problems.Add($"drop table {table.TableId} has an entry that names no known item or table, or has no weight");
                }
            }
        }

        problems.AddRange(Achievements.SelectMany(a => a).Where(a => !Items.ContainsKey(a.Reward)).Select(a => $"achievement reward {a.Reward} is not in the catalog"));
        if (problems.Count > 0)
        {
            throw new InvalidDataException("The content data is inconsistent: " + string.Join("; ", problems));
        }
    }
}
