using System.Globalization;
using System.Text;
using Spireward.Engine;

namespace Spireward.Game.Run;

/// <summary>
/// What happened in the run, for the end panel's details: its length in game time, kills by kind, the damage the
/// hero dealt and took, and its best hit. One per world, started afresh with each run (a resumed run counts from
/// its resumption).
/// </summary>
public sealed class RunSummary
{
    private readonly Dictionary<string, int> kills = new(StringComparer.Ordinal);
    private readonly List<string> killOrder = [];
    private readonly float[] takenBySource = new float[Enum.GetValues<HitSource>().Length];
    private double startedAt;
    private double endedAt = double.NaN;

    /// <summary>The world's summary.</summary>
    public static RunSummary Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new RunSummary());
    }

    public float DamageDealt { get; private set; }

    public float DamageTaken { get; private set; }

    public float BestHit { get; private set; }

    /// <summary>Kills by kind ("Chaser", "Demon spirit"), in the order each kind was first killed.</summary>
    public IEnumerable<(string Kind, int Count)> Kills => killOrder.Select(k => (k, kills[k]));

    /// <summary>Seconds of play, pauses left out.</summary>
    public double Seconds(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return (double.IsNaN(endedAt) ? world.Time.Time : endedAt) - startedAt;
    }

    internal void Start(World world)
    {
        kills.Clear();
        killOrder.Clear();
        DamageDealt = DamageTaken = BestHit = 0f;
        Array.Clear(takenBySource);
        startedAt = world.Time.Time;
        endedAt = double.NaN;
    }

    internal void End(World world) => endedAt = world.Time.Time;

    /// <summary>A hit on an enemy: <paramref name="damage"/> as struck, of which <paramref name="health"/> was left to take.</summary>
    public void Dealt(float damage, float health)
    {
        if (damage <= 0f)
        {
            return;
        }

        DamageDealt += MathF.Min(damage, MathF.Max(0f, health));
        BestHit = MathF.Max(BestHit, damage);
    }

    public void Taken(float damage, HitSource source = HitSource.Contact)
    {
        damage = MathF.Max(0f, damage);
        DamageTaken += damage;
        takenBySource[(int)source] += damage;
    }

    /// <summary>Damage the hero took from one kind of source since the run started.</summary>
    public float TakenFrom(HitSource source) => takenBySource[(int)source];

    /// <summary>An enemy died; <paramref name="name"/> is its object's name ("Mob_Chaser(Clone)").</summary>
    public void Killed(string name)
    {
        string kind = KindOf(name);
        if (kills.TryGetValue(kind, out int count))
        {
            kills[kind] = count + 1;
        }
        else
        {
            kills[kind] = 1;
            killOrder.Add(kind);
        }
    }

    /// <summary>The details as the end panel lists them, one line each.</summary>
    public string Describe(World world, int floors, IEnumerable<string> abilities)
    {
        ArgumentNullException.ThrowIfNull(abilities);
        var time = TimeSpan.FromSeconds(Math.Max(0, Seconds(world)));
        var text = new StringBuilder();
        var invariant = CultureInfo.InvariantCulture;
        text.Append(invariant, $"Time  {(int)time.TotalMinutes}:{time.Seconds:00}\n");
        text.Append(invariant, $"Floors  {floors}\n");
        string killed = string.Join(", ", Kills.Select(k => string.Create(invariant, $"{k.Kind} ×{k.Count}")));
        text.Append("Kills  ").Append(killed.Length == 0 ? "none" : killed).Append('\n');
        string taken = string.Join(", ", abilities);
        text.Append("Abilities  ").Append(taken.Length == 0 ? "none" : taken).Append('\n');
        text.Append(invariant, $"Damage dealt  {DamageDealt:0}\n");
        text.Append(invariant, $"Damage taken  {DamageTaken:0}\n");
        text.Append(invariant, $"Best hit  {BestHit:0}");
        return text.ToString();
    }

    // "Mob_ChaserSplit_Child(Clone)" reads "Chaser split".
    internal static string KindOf(string name)
    {
        string word = name;
        int clone = word.IndexOf('(', StringComparison.Ordinal);
        if (clone >= 0)
        {
            word = word[..clone];
        }

        foreach (string prefix in new[] { "Mob_", "Boss_" })
        {
            if (word.StartsWith(prefix, StringComparison.Ordinal))
            {
                word = word[prefix.Length..];
            }
        }

        word = word.Replace("_Child", "", StringComparison.Ordinal).Replace('_', ' ').Trim();
        var spaced = new StringBuilder();
        foreach (char c in word)
        {
            if (char.IsUpper(c) && spaced.Length > 0 && spaced[^1] != ' ')
            {
                spaced.Append(' ').Append(char.ToLowerInvariant(c));
            }
            else
            {
                spaced.Append(c);
            }
        }

        return spaced.Length == 0 ? "Enemy" : spaced.ToString();
    }
}

/// <summary>What hurt the hero: a mob's body, a mob's shot, a marked patch of ground, a trap, or a boss by any attack.</summary>
public enum HitSource
{
    Contact,
    Shot,
    Area,
    Trap,
    Boss,
}
