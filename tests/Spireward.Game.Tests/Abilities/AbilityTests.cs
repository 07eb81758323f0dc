/*
 * Checks abilities from the draw to the saved run. AbilityWrapper.Take applies an ability to the
 * hero's stats and stacks it in his list, DraftPanel.Draw picks the indexes to offer, and the
 * panel spins, settles and takes the choice while play is paused. The first tests call Take and
 * Draw directly; the later ones go through a RunWorld with floors, a session and saving. The
 * ability catalogue is static and shared by the tests, so stacks must live on copies and not on
 * its entries.
 */
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using Spireward.Game.Hero;
using Spireward.Game.Tests.Hero;
using Spireward.Game.Tests.Run;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.Game.Tests.Abilities;

public sealed class AbilityTests
{
    /// <summary>
    /// Health starts at half the maximum, which leaves room to see a heal and then its cap. The
    /// round damage and speed make percentages easy to read.
    /// </summary>
    private static HeroStats Base() => new() { attackDamage = 100f, attackSpeed = 1f, maxHealth = 400f, health = 200f, movementSpeed = 5f };

    /// <summary>
    /// Index 9 compounds: 400 × 1.15 = 460, then 460 × 1.15 = 529. Index 10 heals 30% of the
    /// maximum, 200 + 120 = 320, and the second pick stops at 400 instead of 440.
    /// </summary>
    public static TheoryData<int, string, float, float> Effects() => new()
    {
        // idx, stat, after one pick, after two picks (each percentage from the value as it stands)
        { 0, nameof(HeroStats.rageAS), 0.1f, 0.2f },
        { 1, nameof(HeroStats.skillMana), 0.5f, 1f },
        { 2, nameof(HeroStats.rageAD), 0.5f, 1f },
        { 3, nameof(HeroStats.absorbDamage), 5f, 10f },
        { 4, nameof(HeroStats.lifeSteal), 2f, 4f },
        { 5, nameof(HeroStats.sonic), 10f, 20f },
        { 6, nameof(HeroStats.reflect), 30f, 60f },
        { 7, nameof(HeroStats.ignoreWall), 20f, 40f },
        { 8, nameof(HeroStats.dodgeChance), 4f, 8f },
        { 9, nameof(HeroStats.maxHealth), 460f, 529f },
        { 10, nameof(HeroStats.health), 320f, 400f },
        { 11, nameof(HeroStats.fatalHitChance), 7f, 14f },
        { 12, nameof(HeroStats.critChance), 5f, 10f },
        { 13, nameof(HeroStats.attackSpeed), 1.05f, 1.1025f },
        { 14, nameof(HeroStats.attackDamage), 110f, 121f },
        { 15, nameof(HeroStats.doubleShot), 40f, 80f },
        { 16, nameof(HeroStats.ricochet), 40f, 80f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_ability_changes_its_stat_once_and_again_when_stacked(int idx, string stat, float once, float twice)
    {
        using var w = HeroWorld.Create(Base());
        // The stat is read by field name through reflection. The cast unboxes, so a row may name
        // only a float field; any other type would throw.
        float Read() => (float)typeof(HeroStats).GetField(stat)!.GetValue(w.Stats)!;

        AbilityWrapper.Take(w.Character, idx);
        Assert.Equal(once, Read(), 3);
        AbilityWrapper.Take(w.Character, idx);
        Assert.Equal(twice, Read(), 3);
        // The second pick raises the stack of the existing entry instead of adding another. The
        // catalogue's own entry stays at 0, or the stacks would leak into later runs.
        Assert.Equal(2, Assert.Single(w.Character.myAbilities).currentStack);
        Assert.Equal(0, AbilityWrapper.allAbilities[idx].currentStack);
    }

    [Fact]
    public void Health_boost_raises_health_by_the_new_maximum_and_never_past_it()
    {
        using var w = HeroWorld.Create(Base());
        AbilityWrapper.Take(w.Character, 9);
        // The maximum grows first, 400 × 1.15 = 460. Health then gains 15% of that new value, 200
        // + 69 = 269.
        Assert.Equal((460f, 269f), (w.Stats.maxHealth, w.Stats.health));
        Assert.Equal("269", w.Character.hpBarHPText!.Text);

        using var full = HeroWorld.Create(new HeroStats { maxHealth = 400f, health = 400f, attackSpeed = 1f });
        AbilityWrapper.Take(full.Character, 9);
        // From full health the gain would reach 469, so it is cut to the new maximum.
        Assert.Equal((460f, 460f), (full.Stats.maxHealth, full.Stats.health));
    }

    [Fact]
    public void The_three_slot_draw_offers_three_different_abilities_none_of_them_at_its_limit()
    {
        var taken = new List<Ability>
        {
            Taken(6, 1),   // REFLECT, once only
            Taken(7, 3),   // PIERCER at its limit of 3
            Taken(9, 3),   // HEALTH BOOST below its limit of 4
        };
        // A fixed seed makes the draws repeat exactly, so the test cannot pass on one run and fail
        // on the next.
        var random = new Rng(11);
        var seen = new HashSet<int>();
        var selection = new List<int>();
        for (int i = 0; i < 600; i++)
        {
            DraftPanel.Draw("3", taken, random, selection);
            // The list is reused between draws. A count of 3 shows both that the picks differ and
            // that the previous draw was cleared.
            Assert.Equal(3, selection.Distinct().Count());
            seen.UnionWith(selection);
        }

        Assert.DoesNotContain(6, seen);
        Assert.DoesNotContain(7, seen);
        // Of the 17 abilities two are spent, and the 600 draws must bring up each of the other 15.
        // Index 9 is among them with 3 of its 4 stacks.
        Assert.Equal(15, seen.Count);
    }

    [Fact]
    public void The_rest_floor_draw_offers_two_of_its_pool_even_at_their_limit()
    {
        var taken = new List<Ability> { Taken(9, 4), Taken(12, 4) };
        var random = new Rng(3);
        var seen = new HashSet<int>();
        var selection = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            DraftPanel.Draw("2", taken, random, selection);
            Assert.NotEqual(selection[0], selection[1]);
            seen.Add(selection[0]);
            seen.Add(selection[1]);
        }

        // The pool has exactly these six. Index 9 still appears with 4 stacks, which would bar it
        // from the three-slot draw.
        Assert.Equal([1, 9, 10, 12, 13, 14], seen.Order());
    }

    [Fact]
    public void Floor_one_spins_the_draft_in_real_time_while_paused_and_the_tapped_ability_stays_with_the_saved_run()
    {
        using var run = new RunWorld();
        var session = run.Start(floor: 1);
        var draft = Draft(run);
        Assert.True(run.World.RunUntil(() => draft.IsOpen, maxFrames: 90));
        // Game time stands still while the draft is open, so a spin that counted game time would
        // never end.
        Assert.Equal((0f, 2f), (run.World.Time.TimeScale, run.World.Time.FixedDeltaTime));
        Assert.True(draft.Background!.Enabled);
        var slots = Slots(draft.layout3!);
        Assert.Equal(3, slots.Count);

        // The icons change every third frame for two seconds of real time; the settled slots show the draw.
        var icon = slots[0].SceneObject.Find("AbilityImage")!.GetComponent<Image>()!;
        var icons = new HashSet<string>();
        int frames = 0;
        var description = slots[0].SceneObject.Find("TextBG/AbilityDescriptionText")!.GetComponent<Label>()!;
        var flash = slots[0].SceneObject.Find("SettleFlash")!.GetComponent<Image>()!;
        while (draft.Spinning)
        {
            // Checked before each frame is run, so no spinning frame may show a description or the
            // flash early.
            Assert.Equal(("", false), (description.Text, flash.Enabled));
            run.World.Run(1);
            icons.Add(icon.SpriteKey ?? "");
            frames++;
        }

        // The settled moment flashes, and each card says what its ability does before it is picked.
        Assert.True(flash.Enabled);
        // The draft is still open and game time still stopped, so the flash too must fade by real
        // time.
        run.World.Run(30);
        Assert.False(flash.Enabled);

        // Two seconds at 60 frames a second are 120 frames; the range allows for rounding at
        // either end.
        Assert.InRange(frames, 119, 122);
        Assert.True(icons.Count > 5, "the icons spin");
        for (int j = 0; j < 3; j++)
        {
            var ability = AbilityWrapper.allAbilities[draft.selectedAbilityIdxs[j]];
            Assert.Equal(ability.name, slots[j].SceneObject.Find("TextBG/AbilityNameText")!.GetComponent<Label>()!.Text);
            Assert.Equal(ability.description, slots[j].SceneObject.Find("TextBG/AbilityDescriptionText")!.GetComponent<Label>()!.Text);
            Assert.Equal(draft.abilitiesSprite[ability.idx], slots[j].SceneObject.Find("AbilityImage")!.GetComponent<Image>()!.SpriteKey);
        }

        int chosen = draft.selectedAbilityIdxs[1];
        // The click event is raised directly, without the pointer. No frame runs before the
        // checks, so the choice must close the draft and restart time at once.
        slots[1].OnClick.Invoke();
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(draft.layout3!.ActiveSelf);
        Assert.StartsWith(AbilityWrapper.allAbilities[chosen].name + "\n<size=35>", draft.feedbackObj!.Find("Text")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.Equal(chosen, Assert.Single(session.heroPowerups).idx);

        // A second tap on a closed draft takes nothing more; the feedback fades after a while of play.
        slots[1].OnClick.Invoke();
        Assert.Single(session.heroPowerups);
        run.World.Run(200);
        Assert.False(draft.feedbackObj.ActiveSelf);

        run.Level.LocalSessionSave();
        // The session is read back from the save, which shows that the pick was written out and
        // not just held in memory.
        var saved = run.Level.ReturnLocalSession()!;
        Assert.Equal((chosen, 1), (saved.heroPowerups[0].idx, saved.heroPowerups[0].currentStack));
    }

    [Fact]
    public void A_resumed_run_keeps_its_stacks_and_a_new_run_starts_with_every_ability_free()
    {
        using var run = new RunWorld();
        run.Start(floor: 3, clear: true);
        var hero = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        AbilityWrapper.Take(hero, 6);
        AbilityWrapper.Take(hero, 7);
        AbilityWrapper.Take(hero, 7);
        run.Level.LocalSessionSave();

        var resumed = run.Level.ReturnLocalSession()!;
        run.Level.LoadMainScene(resumed, []);
        // While the scene loads, the old hero may still be found. Comparing list references tells
        // him from the new one, whose list is the very one in the resumed session.
        Assert.True(run.World.RunUntil(() => run.FloorRevealed && run.Level.character?.GetComponent<ThirdPersonCharacter>()?.myAbilities == resumed.heroPowerups, maxFrames: 2000));
        var again = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        Assert.Equal([(6, 1), (7, 2)], again.myAbilities.Select(a => (a.idx, a.currentStack)));
        // Two stacks at 20 each. The stat has to be rebuilt from the stored stacks, since the hero
        // is a new object.
        Assert.Equal(40f, again.stats.ignoreWall);

        using var fresh = new RunWorld();
        fresh.Start(floor: 2, clear: true);
        Assert.Empty(fresh.Level.character!.GetComponent<ThirdPersonCharacter>()!.myAbilities);
        var selection = new List<int>();
        var random = new Rng(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            DraftPanel.Draw("3", fresh.Level.sessionData.heroPowerups, random, selection);
            seen.UnionWith(selection);
        }

        // All 17 can be drawn, including 6 and 7, which the earlier run had taken. Its stacks have
        // therefore not marked the shared catalogue.
        Assert.Equal(17, seen.Count);
    }

    [Fact]
    public void The_maid_offers_her_two_slot_draft_once_when_the_hero_touches_her()
    {
        using var run = new RunWorld(tune: d => d.BOSS_FREQUENCY = 5);
        run.Start(floor: 4);
        var maid = run.Floor.GetComponentInChildren<Maid>()!;
        Assert.Equal("?", maid.text!.Text);
        var draft = Draft(run);

        var hero = run.Level.character!;
        // The hero is put right beside the maid instead of walking there, and the following frames
        // notice the touch.
        hero.Transform.Position = maid.Transform.Position + new System.Numerics.Vector3(0f, -0.9f, -0.5f);
        Assert.True(run.World.RunUntil(() => draft.IsOpen, maxFrames: 10), "touching the maid opened nothing");
        Assert.Equal("!", maid.text.Text);
        Assert.True(draft.layout2!.ActiveSelf);
        Assert.False(draft.layout3!.ActiveSelf);
        Assert.True(run.World.RunUntil(() => !draft.Spinning, maxFrames: 200));
        // Only the first two entries belong to the two-slot layout, so anything after them is left
        // out of the check.
        Assert.All(draft.selectedAbilityIdxs.Take(2), idx => Assert.Contains(idx, AbilityWrapper.RestFloorPool));
        Slots(draft.layout2)[0].OnClick.Invoke();
        Assert.Single(run.Level.sessionData.heroPowerups);

        // Walking away and back offers nothing more on this floor.
        hero.Transform.Position = new System.Numerics.Vector3(0f, 0.1f, -9f);
        // The frames spent far away let the first touch end, so the return counts as a new one.
        run.World.Run(5);
        hero.Transform.Position = maid.Transform.Position + new System.Numerics.Vector3(0f, -0.9f, -0.5f);
        run.World.Run(5);
        Assert.False(draft.IsOpen);
    }

    /// <summary>
    /// Works on a copy, because setting the stack on the catalogue's entry would change what other
    /// tests draw.
    /// </summary>
    private static Ability Taken(int idx, int stack)
    {
        var copy = AbilityWrapper.allAbilities[idx].Copy();
        copy.currentStack = stack;
        return copy;
    }

    private static DraftPanel Draft(RunWorld run) => run.World.Find(DraftPanel.ObjectName)!.GetComponent<DraftPanel>()!;

    /// <summary>
    /// The order matters to the callers: slot j is expected to show and take
    /// selectedAbilityIdxs[j].
    /// </summary>
    private static List<Button> Slots(SceneObject layout) => layout.GetComponentsInChildren<Button>();
}
