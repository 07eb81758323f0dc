using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.UI;
using Spireward.Game.Enemies;
using Spireward.Game.Run;

namespace Spireward.Game.Hero;

/// <summary>
/// What the player sees of the hero beside its body: the health bar over its head, the skill
/// button with its mana bar and icons, and the "Dodge" number. Found or loaded at the hero's start.
/// </summary>
public sealed class HeroHud : ICopiedOnInstantiate
{
    private static readonly Vector3 HealthBarOffset = new(0f, 3f, 0f);

    private float lastHealthShown = float.NaN;

    /// <summary>The health bar's number.</summary>
    public Label? HealthText { get; set; }

    /// <summary>The health bar's fill.</summary>
    public Image? HealthNeedle { get; set; }

    /// <summary>The hero's own health bar, once it has loaded.</summary>
    public SceneObject? HealthBar { get; private set; }

    /// <summary>The in-run object "Skill_Button".</summary>
    public SceneObject? SkillButton { get; set; }

    /// <summary>The button's child "Needle": the mana bar.</summary>
    public Image? ManaNeedle { get; set; }

    // Every hero finds its own bar and button; a copy of a hero starts with none.
    object ICopiedOnInstantiate.CopyForInstance() => new HeroHud();

    /// <summary>Shows the health as a fill and a whole number; the number's text changes only when the number does.</summary>
    public void ShowHealth(HeroStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        if (HealthNeedle is not null)
        {
            HealthNeedle.FillAmount = stats.maxHealth > 0f ? stats.health / stats.maxHealth : 0f;
        }

        if (HealthText is not null)
        {
            float shown = MathF.Truncate(stats.health);
            if (shown != lastHealthShown)
            {
                lastHealthShown = shown;
                HealthText.SetNumber((int)stats.health);
            }
        }
    }

    /// <summary>Fills the mana bar.</summary>
    public void ShowMana(float mana)
    {
        if (ManaNeedle is not null)
        {
            ManaNeedle.FillAmount = mana;
        }
    }

    /// <summary>Makes the skill button pulse while the skill is ready.</summary>
    public void SetSkillPulse(bool on)
    {
        if (SkillButton?.GetComponent<ClipPlayer>() is { } pulse)
        {
            pulse.Enabled = on;
        }
    }

    /// <summary>Finds the skill button, wires its click to the hero's skill and loads the hero's icons into it.</summary>
    internal void FindSkillButton(ThirdPersonCharacter hero)
    {
        var world = hero.World;
        SkillButton = world.Find("Skill_Button");
        if (SkillButton is not { } skillButton)
        {
            world.Log.Warning($"ThirdPersonCharacter on '{hero.Name}': no \"Skill_Button\" in the scene; the skill has no button.");
            return;
        }

        ManaNeedle = skillButton.Find("Needle")?.GetComponent<Image>();

        // A record handed over before start-up keeps its mana on the bar.
        ShowMana(hero.stats.skillMana);

        skillButton.GetComponent<Button>()?.OnClick.AddListener(() => Run.RunChoices.Choose(world, Run.InputEventKind.Skill));
        var buttonImage = skillButton.GetComponent<Image>();
        string name = hero._name;
        if (name != ThirdPersonCharacter.PassiveSkillHero)
        {
            AssignSpriteToImage(world, "Skill_Sprite[Icon_Skill_" + name + "_On]", ManaNeedle);
            AssignSpriteToImage(world, "Skill_Sprite[Icon_Skill_" + name + "_Off]", buttonImage);
        }
        else
        {
            AssignSpriteToImage(world, "Skill_Sprite[Icon_Skill_" + name + "_On]", buttonImage);
            AssignSpriteToImage(world, "ToggledSkill", ManaNeedle);
            if (ManaNeedle?.GetComponent<ToggledSkillRotate>() is { } rotate)
            {
                rotate.Enabled = true;
            }
        }
    }

    /// <summary>Loads the hero's health bar over its head and points it at the hero once the bar has started.</summary>
    internal IEnumerator SetHealthBar(ThirdPersonCharacter hero)
    {
        var world = hero.World;
        var transform = hero.Transform;
        var handle = world.Assets.InstantiateAsync("Healthbar_Player", transform.Position + HealthBarOffset, Rotation.Euler(45f, 0f, 0f));
        yield return handle;
        if (!handle.Succeeded || handle.Result is not { } bar)
        {
            yield break;
        }

        HealthBar = bar;
        var follow = bar.GetComponentInChildren<HealthBarFollow>(includeInactive: true);
        if (follow is not null)
        {
            HealthNeedle = follow.needle;
            HealthText = follow.healthText;
        }

        if (bar.GetComponentInChildren<Canvas>(includeInactive: true) is { } canvas)
        {
            canvas.Camera = world.MainCamera;
        }

        lastHealthShown = float.NaN;
        ShowHealth(hero.stats);

        // The bar keeps the offset it has from the hero when it first follows it. The hero may be
        // moved to the floor's start before the bar's own start-up runs, so the bar is pointed at
        // the hero only once it has started, placed 3 units above wherever the hero is then.
        if (follow is not null)
        {
            follow.target = null;
        }

        bar.SetActive(true);
        yield return null;
        if (bar.IsDestroyed)
        {
            yield break;
        }

        bar.Transform.Position = transform.Position + HealthBarOffset;
        if (follow is not null)
        {
            follow.target = transform;
        }
    }

    /// <summary>A pooled number reading "Dodge" rises beside the hero.</summary>
    internal static void ShowDodge(World world, Vector3 heroPosition)
    {
        DamageText.ShowRising(world, heroPosition, "Dodge");
    }

    private static void AssignSpriteToImage(World world, string address, Image? image)
    {
        if (image is null)
        {
            return;
        }

        var handle = world.Assets.LoadAsync<Sprite>(address);
        handle.OnCompleted(h =>
        {
            if (h.Succeeded && !image.IsDestroyed)
            {
                image.SpriteKey = address;
            }
        });
    }
}
