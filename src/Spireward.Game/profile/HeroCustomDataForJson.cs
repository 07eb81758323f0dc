namespace Spireward.Game.Profile;

/// <summary>A hero's per-instance data as a record. Hero instances carry only their "Level" key, so nothing is mapped into it.</summary>
public sealed class HeroCustomDataForJson
{
    public int Level;

    public string Icon = "";

    public string Prefab = "";
}
