namespace Spireward.Game.Hero;

/// <summary>One ability: a catalogue definition, or the hero's copy of it with how often it was taken this run.</summary>
public sealed class Ability
{
    /// <summary>Position in the catalogue.</summary>
    public int idx;

    /// <summary>Shown on the draft slot.</summary>
    public string name = "";

    public string description = "";

    public AbilityEffect effect;

    public float effectValue;

    /// <summary>Informative only: the limit is <see cref="maxStack"/>.</summary>
    public bool stackable;

    /// <summary>How often the ability may be taken in a run; 0 means once.</summary>
    public int maxStack;

    /// <summary>How often the hero has taken it in this run.</summary>
    public int currentStack;

    /// <summary>A copy for the hero's own list, so the catalogue entry never changes.</summary>
    public Ability Copy() => (Ability)MemberwiseClone();
}
