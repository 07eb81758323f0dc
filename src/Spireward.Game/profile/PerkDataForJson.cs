namespace Spireward.Game.Profile;

/// <summary>A perk catalog item's custom data: value at level L is <see cref="BaseStat"/> + <see cref="Increase"/> × (min(<see cref="MaxLevel"/>, L) − 1).</summary>
public sealed class PerkDataForJson
{
    public int BaseStat;

    public int Increase;

    /// <summary>The highest perk level; the value stops growing there.</summary>
    public int MaxLevel;

    /// <summary>Unit text written right after the value in the perk menu, such as "%".</summary>
    public string Operator = "";
}
