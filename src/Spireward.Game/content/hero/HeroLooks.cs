/*
 * Holds the fixed look data of the four playable heroes and the list that gathers them.
 * HeroContent.Register walks that list to register each hero's model, shot, sounds and icons, and
 * builds the asset keys from the look's name. The same name selects the emblem in HeroIcons and
 * the skill object in SkillAssets, so renaming a hero here means changing those string cases too.
 * Static initialisers run in textual order: the skin colour must stay above the looks, and the
 * looks above the list.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Content;

/// <summary>The four heroes of the catalog: archer, ninja, wizard and spear.</summary>
public static class HeroLooks
{
    private static readonly Color Skin = Color.FromBytes(255, 218, 180);

    /// <summary>
    /// HeroContent.HeroName spells this name out separately for its own key constants, so the two
    /// must stay equal. SkillAssets.IsThrown compares against this look, which gives the archer
    /// alone the release event in its skill state. The bow is not marked carried and so stays out
    /// of the weapon list handed to the character; the quiver and arrows go into it.
    /// </summary>
    public static readonly HeroLook Archer = new(
        "archer", Color.FromBytes(40, 200, 255), Color.FromBytes(255, 214, 64), Color.FromBytes(255, 236, 90),
        MeshShape.Box, new Vector3(0.18f, 0.18f, 1.1f), 1f,
        [
            new("Head", MeshShape.Sphere, new Vector3(0.62f, 0.62f, 0.62f), new Vector3(0f, 1.85f, 0f), Skin),
            new("Hood", MeshShape.Cone, new Vector3(0.7f, 0.5f, 0.7f), new Vector3(0f, 2.2f, -0.05f), Color.FromBytes(20, 120, 200)),
            new("Belt", MeshShape.Cylinder, new Vector3(0.95f, 0.12f, 0.95f), new Vector3(0f, 0.95f, 0f), Color.FromBytes(255, 214, 64)),
            new("Bow", MeshShape.Box, new Vector3(0.12f, 1.2f, 0.12f), new Vector3(0.38f, 1.1f, 0.45f), Color.FromBytes(255, 214, 64)),
            new("Quiver", MeshShape.Cylinder, new Vector3(0.28f, 0.7f, 0.28f), new Vector3(-0.2f, 1.3f, -0.45f), Color.FromBytes(140, 80, 40), Carried: true),
            new("Arrows", MeshShape.Box, new Vector3(0.2f, 0.35f, 0.2f), new Vector3(-0.2f, 1.8f, -0.45f), Color.White, Carried: true),
        ]);

    /// <summary>
    /// The pitch factor scales the synthesised sounds: the shot's tone starts at 520 × 1.35 = 702
    /// Hz instead of the archer's 520. The shot is a flat disc, and its Z size of 0.55 puts the
    /// projectile's tip and trail 0.275 ahead of and behind its centre.
    /// </summary>
    public static readonly HeroLook Ninja = new(
        "ninja", Color.FromBytes(70, 40, 110), Color.FromBytes(235, 60, 80), Color.FromBytes(220, 220, 255),
        MeshShape.Cylinder, new Vector3(0.55f, 0.08f, 0.55f), 1.35f,
        [
            new("Head", MeshShape.Sphere, new Vector3(0.58f, 0.58f, 0.58f), new Vector3(0f, 1.8f, 0f), Color.FromBytes(40, 24, 70)),
            new("Mask", MeshShape.Box, new Vector3(0.62f, 0.12f, 0.5f), new Vector3(0f, 1.85f, 0.1f), Skin),
            new("Scarf", MeshShape.Box, new Vector3(0.2f, 0.1f, 0.8f), new Vector3(0f, 1.5f, -0.55f), Color.FromBytes(235, 60, 80)),
            new("Sash", MeshShape.Cylinder, new Vector3(0.92f, 0.14f, 0.92f), new Vector3(0f, 0.95f, 0f), Color.FromBytes(235, 60, 80)),
            new("BladeLeft", MeshShape.Box, new Vector3(0.08f, 0.9f, 0.08f), new Vector3(-0.22f, 1.4f, -0.42f), Color.FromBytes(210, 215, 230), Carried: true),
            new("BladeRight", MeshShape.Box, new Vector3(0.08f, 0.9f, 0.08f), new Vector3(0.22f, 1.4f, -0.42f), Color.FromBytes(210, 215, 230), Carried: true),
        ]);

    /// <summary>
    /// The robe is wider than the 0.9 body capsule drawn beneath it, so it shows around the legs.
    /// The staff is 2 long and centred at height 1.1, so it ends at 2.1, inside the orb at 2.15;
    /// move the two together. The accent and shot colours also tint the beams and glow of the storm
    /// skill.
    /// </summary>
    public static readonly HeroLook Wizard = new(
        "wizard", Color.FromBytes(60, 70, 200), Color.FromBytes(150, 240, 255), Color.FromBytes(200, 120, 255),
        MeshShape.Sphere, new Vector3(0.45f, 0.45f, 0.45f), 0.8f,
        [
            new("Robe", MeshShape.Cone, new Vector3(1.2f, 1.1f, 1.2f), new Vector3(0f, 0.55f, 0f), Color.FromBytes(40, 46, 150)),
            new("Head", MeshShape.Sphere, new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 1.85f, 0f), Skin),
            new("Hat", MeshShape.Cone, new Vector3(0.8f, 0.9f, 0.8f), new Vector3(0f, 2.4f, 0f), Color.FromBytes(40, 46, 150)),
            new("Staff", MeshShape.Cylinder, new Vector3(0.1f, 2f, 0.1f), new Vector3(0.5f, 1.1f, 0.3f), Color.FromBytes(150, 100, 60)),
            new("Orb", MeshShape.Sphere, new Vector3(0.32f, 0.32f, 0.32f), new Vector3(0.5f, 2.15f, 0.3f), Color.FromBytes(150, 240, 255)),
            new("Tome", MeshShape.Box, new Vector3(0.35f, 0.45f, 0.12f), new Vector3(-0.45f, 1f, 0.1f), Color.FromBytes(180, 40, 60), Carried: true),
        ]);

    /// <summary>
    /// SkillAssets.Build answers null for this name, so no skill prefab is registered for it. The
    /// shaft reaches z = 0.5 + 1.2 = 1.7 and the tip starts at 1.85 - 0.2 = 1.65, a small overlap
    /// that leaves no gap. Only the shield is carried.
    /// </summary>
    public static readonly HeroLook Spear = new(
        "spear", Color.FromBytes(160, 170, 190), Color.FromBytes(220, 50, 50), Color.FromBytes(230, 230, 240),
        MeshShape.Box, new Vector3(0.12f, 0.12f, 1.6f), 0.7f,
        [
            new("Helmet", MeshShape.Sphere, new Vector3(0.66f, 0.66f, 0.66f), new Vector3(0f, 1.85f, 0f), Color.FromBytes(120, 130, 150)),
            new("Plume", MeshShape.Box, new Vector3(0.12f, 0.3f, 0.6f), new Vector3(0f, 2.25f, -0.05f), Color.FromBytes(220, 50, 50)),
            new("Visor", MeshShape.Box, new Vector3(0.5f, 0.1f, 0.3f), new Vector3(0f, 1.85f, 0.22f), Color.FromBytes(30, 30, 40)),
            new("Spear", MeshShape.Box, new Vector3(0.08f, 0.08f, 2.4f), new Vector3(0.42f, 1.2f, 0.5f), Color.FromBytes(150, 110, 70)),
            new("SpearTip", MeshShape.Box, new Vector3(0.16f, 0.16f, 0.4f), new Vector3(0.42f, 1.2f, 1.85f), Color.FromBytes(230, 230, 240)),
            new("Shield", MeshShape.Box, new Vector3(0.7f, 0.9f, 0.1f), new Vector3(-0.1f, 1.3f, -0.5f), Color.FromBytes(220, 50, 50), Carried: true),
        ]);

    /// <summary>
    /// A look left out of this list gets no registered assets and is not found by name. Find
    /// compares names exactly, case included.
    /// </summary>
    public static IReadOnlyList<HeroLook> All { get; } = [Archer, Ninja, Wizard, Spear];

    /// <summary>The look of a hero by short name ("archer"), or null.</summary>
    public static HeroLook? Find(string name) => All.FirstOrDefault(l => l.Name == name);
}
