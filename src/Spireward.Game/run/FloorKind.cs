using System.Globalization;

namespace Spireward.Game.Run;

/// <summary>The four kinds of floor a chapter is climbed through.</summary>
public enum FloorKind
{
    /// <summary>No enemies; the exit opens at once and the maid offers a gift. The content calls it "Maid".</summary>
    Rest,

    /// <summary>One boss.</summary>
    Boss,

    /// <summary>Mobs among the floor's traps.</summary>
    Trap,

    /// <summary>Mobs. The content calls it "Seed".</summary>
    Normal,
}

/// <summary>The content's words for the floor kinds, and the floor asset keys built from them.</summary>
public static class FloorKinds
{
    /// <summary>Every kind, in the order of <see cref="FloorKind"/>.</summary>
    public static readonly IReadOnlyList<FloorKind> All = Enum.GetValues<FloorKind>();

    /// <summary>The kind's word in the floor asset keys ("Chapter3-Seed2").</summary>
    public static string Word(FloorKind kind) => kind switch
    {
        FloorKind.Rest => "Maid",
        FloorKind.Boss => "Boss",
        FloorKind.Trap => "Trap",
        FloorKind.Normal => "Seed",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The colour of the floor label on a floor of this kind.</summary>
    public static string Colour(FloorKind kind) => kind switch
    {
        FloorKind.Rest => "green",
        FloorKind.Boss => "red",
        FloorKind.Trap => "purple",
        FloorKind.Normal => "white",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The address key of variant <paramref name="variant"/> of a kind in chapter <paramref name="chapter"/>.</summary>
    public static string AssetKey(int chapter, FloorKind kind, int variant) =>
        string.Create(CultureInfo.InvariantCulture, $"Chapter{chapter}-{Word(kind)}{variant}");
}
