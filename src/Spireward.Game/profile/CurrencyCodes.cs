using Spireward.Contracts;

namespace Spireward.Game.Profile;

/// <summary>The virtual-currency codes as the back-end stores them.</summary>
public static class CurrencyCodes
{
    /// <summary>Gold, the soft currency: upgrades and recycle returns.</summary>
    public const string Gold = "GD";

    /// <summary>Gems, the hard currency: chests, gold packs, energy refills, respawns.</summary>
    public const string Gems = "GM";

    /// <summary>Energy, which every run costs and the back-end recharges by itself.</summary>
    public const string Energy = "EG";

    /// <summary>The cap of energy's natural recharge, shown after the slash of the energy label.</summary>
    public const int EnergyCap = EnergyRules.Cap;
}
