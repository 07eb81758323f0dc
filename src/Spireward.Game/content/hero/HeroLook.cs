using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Content;

/// <summary>One shape of a hero's model, placed in the hero's frame.</summary>
public sealed record HeroPart(string Name, MeshShape Shape, Vector3 Size, Vector3 Position, Color Color, bool Carried = false);

/// <summary>
/// How one hero of the catalog looks and sounds: its body colour, its parts (those marked carried are the
/// weapons it shows only while idle), its shot, and the pitch of its sounds. The skill comes from its name.
/// </summary>
public sealed record HeroLook(
    string Name,
    Color Body,
    Color Accent,
    Color ShotColor,
    MeshShape ShotShape,
    Vector3 ShotSize,
    float SoundPitch,
    IReadOnlyList<HeroPart> Parts)
{
    public string HeroKey => "Hero_" + Name;

    public string ProjectileKey => "Projectile_" + Name;

    public string SkillKey => "Skill_" + Name;

    public string SkillIconOnKey => "Skill_Sprite[Icon_Skill_" + Name + "_On]";

    public string SkillIconOffKey => "Skill_Sprite[Icon_Skill_" + Name + "_Off]";

    public string ShotSoundName => Name + "_shot";

    public string SkillSoundName => Name + "_skill";

    public string HitSoundName => Name + "_hit";
}
