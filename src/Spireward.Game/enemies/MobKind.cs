using System.Collections.Frozen;

namespace Spireward.Game.Enemies;

/// <summary>
/// What an enemy does, by the behaviour key its asset carries. The names are the content's own
/// words ("Chaser", "GolemSkill", …); <see cref="MobKinds"/> maps a word to its kind once, and
/// refuses a word that is none of them.
/// </summary>
public enum MobKind
{
    /// <summary>No behaviour of its own: an enemy set up in code without a key.</summary>
    None,

    /// <summary>Wanders about 3 s, then shoots one aimed shot.</summary>
    Archer,

    /// <summary>Chases into reach, then lunges.</summary>
    Chaser,

    /// <summary>A chaser that leaves two halves behind.</summary>
    ChaserSplit,

    /// <summary>Chases and never attacks: it hurts by contact.</summary>
    ChaserN,

    /// <summary>A contact chaser that leaves two halves behind.</summary>
    ChaserNSplit,

    /// <summary>Wanders until it spots the hero, then becomes a chaser.</summary>
    LowVision,

    /// <summary>Bounces from wall to wall.</summary>
    DiagonalMove,

    /// <summary>Wanders to random points.</summary>
    Random,

    /// <summary>Chases, then charges in a straight line.</summary>
    Bat,

    /// <summary>Bounces and now and then hatches a bug.</summary>
    BugSpawner,

    /// <summary>Moves next to the hero and fires a cross of four shots.</summary>
    BugChild,

    /// <summary>Dashes into the walls past the hero.</summary>
    Dash,

    /// <summary>Stands and bursts a skill area around itself.</summary>
    Mystic,

    /// <summary>Stands and shoots one aimed shot.</summary>
    GolemProjectile,

    /// <summary>Stands and raises a spike under the hero.</summary>
    GolemSkill,

    /// <summary>Stands and spreads three shots.</summary>
    Spider,

    /// <summary>A boss: its <see cref="BossController"/> drives it.</summary>
    Boss,

    /// <summary>The tutorial's straw target: it never moves and never fights back.</summary>
    Dummy,
}

/// <summary>The content's behaviour words and what each kind implies.</summary>
public static class MobKinds
{
    // Indexed by the kind: the values run from 0 without gaps.
    private static readonly string[] Words = [.. Enum.GetValues<MobKind>().Select(k => k == MobKind.None ? "" : k.ToString())];

    private static readonly FrozenDictionary<string, MobKind> ByWord =
        Enum.GetValues<MobKind>().Where(k => k != MobKind.None).ToFrozenDictionary(k => k.ToString(), StringComparer.Ordinal);

    /// <summary>The kind a content word names; an empty word is <see cref="MobKind.None"/>.</summary>
    /// <exception cref="FormatException">The word names no kind: a misspelt key would leave a mob without behaviour.</exception>
    public static MobKind Parse(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        if (word.Length == 0)
        {
            return MobKind.None;
        }

        return ByWord.TryGetValue(word, out var kind)
            ? kind
            : throw new FormatException($"'{word}' is not a mob kind; the kinds are {string.Join(", ", ByWord.Keys.Order(StringComparer.Ordinal))}.");
    }

    /// <summary>The content word of a kind; empty for <see cref="MobKind.None"/>.</summary>
    public static string Word(MobKind kind) => Words[(int)kind];

    /// <summary>True for the kinds that leave two halves behind when they die.</summary>
    public static bool Splits(MobKind kind) => kind is MobKind.ChaserSplit or MobKind.ChaserNSplit;
}
