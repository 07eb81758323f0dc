using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;
using Spireward.Game.Hero;

namespace Spireward.Game.Content;

/// <summary>
/// The skill objects ("Skill_" + hero name): the archer's volley that falls on the arena (<see cref="SkillScript"/>),
/// the ninja's shadow cloak (<see cref="NinjaSkill"/>) and the wizard's storm (<see cref="WizardSkill"/>).
/// The spear's skill is passive and has none.
/// </summary>
public static class SkillAssets
{
    /// <summary>How many enemies the storm draws a bolt on; all of them are hit either way.</summary>
    public const int StormBolts = 16;

    /// <summary>True for the hero whose skill object is thrown and needs the release event.</summary>
    public static bool IsThrown(HeroLook look) => look.Name == HeroLooks.Archer.Name;

    /// <summary>The skill object of a hero, or null when its skill is passive.</summary>
    public static SceneObject? Build(HeroLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        return look.Name switch
        {
            "archer" => Volley(look),
            "ninja" => Cloak(look),
            "wizard" => Storm(look),
            _ => null,
        };
    }

    private static SceneObject Volley(HeroLook look)
    {
        var skill = new SceneObject(look.SkillKey);
        var script = skill.AddComponent<SkillScript>();

        // A bundle of glowing arrows, pointing along the object's forward (down, once it drops).
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f;
            var offset = i == 0 ? Vector3.Zero : new Vector3(0.9f * MathF.Cos(a), 0.9f * MathF.Sin(a), -0.4f * (i % 3));
            Shapes.Child(skill, "Arrow" + i, MeshShape.Box, new Vector3(0.16f, 0.16f, 1.6f), look.ShotColor, offset);
            Shapes.Child(skill, "Tip" + i, MeshShape.Sphere, new Vector3(0.3f, 0.3f, 0.3f), Color.White, offset + new Vector3(0f, 0f, 0.8f));
        }

        // The impact: the whole arena lights up from where the volley lands.
        var impact = new SceneObject("Impact", skill);
        impact.SetActive(false);
        Shapes.Child(impact, "Area", MeshShape.Cylinder, new Vector3(15f, 0.04f, 15f), look.ShotColor.WithAlpha(0.45f), Vector3.Zero);
        Shapes.Child(impact, "Core", MeshShape.Cylinder, new Vector3(5f, 0.06f, 5f), Color.White.WithAlpha(0.85f), new Vector3(0f, 0.02f, 0f));
        Shapes.Child(impact, "Burst", MeshShape.Sphere, new Vector3(3f, 3f, 3f), look.Accent.WithAlpha(0.7f), new Vector3(0f, 1f, 0f));
        var flash = impact.AddComponent<SkillFlash>();
        flash.seconds = 1f;
        flash.grow = 1.6f;
        script.effectObject = impact;
        return skill;
    }

    private static SceneObject Cloak(HeroLook look)
    {
        var skill = new SceneObject(look.SkillKey);
        skill.AddComponent<NinjaSkill>();

        // Centred on the hero's feet from the skill spawn point (0, 1.6, 0.6) in the hero's frame.
        var cloak = new SceneObject("Cloak", skill);
        cloak.Transform.LocalPosition = new Vector3(0f, -1.6f, -0.6f);
        Shapes.Child(cloak, "Shadow", MeshShape.Cylinder, new Vector3(3f, 0.05f, 3f), Color.FromBytes(30, 10, 60, 150), new Vector3(0f, 0.05f, 0f));
        Shapes.Child(cloak, "Ring", MeshShape.Cylinder, new Vector3(3.4f, 0.03f, 3.4f), look.Accent.WithAlpha(0.6f), new Vector3(0f, 0.02f, 0f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            Shapes.Child(cloak, "Smoke" + i, MeshShape.Sphere, new Vector3(0.8f, 0.8f, 0.8f), Color.FromBytes(90, 60, 140, 120), new Vector3(1.1f * MathF.Cos(a), 0.6f + (0.3f * (i % 2)), 1.1f * MathF.Sin(a)));
        }

        var breath = cloak.AddComponent<SkillFlash>();
        breath.loop = true;
        breath.seconds = 1f;
        breath.grow = 1.15f;
        return skill;
    }

    private static SceneObject Storm(HeroLook look)
    {
        var skill = new SceneObject(look.SkillKey);
        var storm = skill.AddComponent<WizardSkill>();
        for (int i = 0; i < StormBolts; i++)
        {
            var bolt = new SceneObject("Bolt" + i, skill);
            bolt.SetActive(false);
            Shapes.Child(bolt, "Beam", MeshShape.Cylinder, new Vector3(0.35f, 10f, 0.35f), look.Accent.WithAlpha(0.9f), new Vector3(0f, 5f, 0f));
            Shapes.Child(bolt, "Glow", MeshShape.Cylinder, new Vector3(0.9f, 10f, 0.9f), look.ShotColor.WithAlpha(0.35f), new Vector3(0f, 5f, 0f));
            Shapes.Child(bolt, "Scorch", MeshShape.Cylinder, new Vector3(2.6f, 0.05f, 2.6f), Color.White.WithAlpha(0.8f), new Vector3(0f, 0.03f, 0f));
            var flash = bolt.AddComponent<SkillFlash>();
            flash.seconds = 1.4f;
            flash.grow = 1.3f;
            storm.bolts.Add(bolt);
        }

        return skill;
    }
}
