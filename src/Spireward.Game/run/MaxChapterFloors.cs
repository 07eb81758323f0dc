namespace Spireward.Game.Run;

/// <summary>The floor count of every chapter: index c − 1 holds the floors of chapter c.</summary>
public sealed class MaxChapterFloors
{
    public List<int> maxs = [];
}
