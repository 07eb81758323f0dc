/*
 * Follows key and pad bindings from the stored settings to what a press does in play. The first
 * test writes a settings file by hand, starts a World on it, changes one binding and starts a
 * second World on the same folder to see what was kept. The other two start a run and send keys
 * through Press, then look at the hero, the draft or the help panel.
 */
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Hero;
using Spireward.Game.Settings;
using Spireward.Game.Tests.Run;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.Game.Tests.Settings;

public sealed class ControlsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees settings another one
    /// wrote.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("spireward-controls-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Kept_bindings_come_back_and_a_damaged_or_clashing_entry_falls_back_for_its_own_action_only()
    {
        // Three entries are usable: both for Skill and the pad's None for Pick2. Four are not:
        // Banana is no key, 7 is not taken as a pad button, W clashes with Move up (itself back on
        // its default W), and Help lists three keys where a binding holds two.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """
            {"Keys.Skill": "Q", "Pad.Skill": "Y", "Pad.Pick2": "None",
             "Keys.MoveUp": "Banana", "Pad.Pause": "7", "Keys.Pick1": "W", "Keys.Help": "F1,F2,F3"}
            """);
        var world = new World(new WorldOptions { DataFolder = folder });
        GameContent.Register(world);
        var bindings = world.Input.Bindings;
        // A single stored key fills the first slot and leaves the second at None.
        Assert.Equal([Key.Q, Key.None], bindings[Controls.Skill].Keys);
        Assert.Equal(PadButton.Y, bindings[Controls.Skill].Pad);
        Assert.Equal(PadButton.None, bindings[Controls.Pick2].Pad);
        Assert.Equal([Key.W, Key.Up], bindings[InputBindings.MoveUp].Keys);
        Assert.Equal(PadButton.Start, bindings[Controls.Pause].Pad);
        Assert.Equal([Key.Digit1, Key.None], bindings[Controls.Pick1].Keys);
        Assert.Equal([Key.F1, Key.Slash], bindings[Controls.Help].Keys);
        var warnings = world.Log.Entries.Where(e => e.Message.StartsWith("The binding of", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        // One warning for each rejected entry: Move up, Pause, Pick1 and Help.
        Assert.Equal(4, warnings.Count);
        Assert.Contains("The binding of \"Move up\" in the settings could not be used; it is back to its default.", warnings);

        // A change is kept at once and is what the next start reads.
        Assert.Null(bindings.Bind(InputBindings.MoveUp, 1, Key.I));
        var again = new World(new WorldOptions { DataFolder = folder });
        GameContent.Register(again);
        Assert.Equal([Key.W, Key.I], again.Input.Bindings[InputBindings.MoveUp].Keys);
        Assert.Contains("Move up  W, I / D-pad up", KeyHelp.Lines(again.Input.Bindings).Replace("<color=#A8B3D6>", "", StringComparison.Ordinal).Replace("</color>", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void In_a_run_the_skill_key_fires_the_charged_skill_and_the_number_keys_take_the_drafts_abilities()
    {
        var run = new RunWorld();
        run.Start(floor: 1);
        var draft = run.World.Find(DraftPanel.ObjectName)!.GetComponent<DraftPanel>()!;
        // The offered indexes are read only once the panel is open and has stopped spinning; index
        // 2 is the card that Digit3 takes.
        Assert.True(run.World.RunUntil(() => draft.IsOpen && !draft.Spinning, maxFrames: 400));
        int third = draft.selectedAbilityIdxs[2];
        Press(run.World, Key.Digit3);
        Assert.False(draft.IsOpen);
        Assert.Contains(run.Level.sessionData.heroPowerups, a => a.idx == third);

        var hero = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        // One unit of mana is enough for Space to fire the skill, and firing brings it back to 0.
        hero.IGetMana(1f, false);
        Press(run.World, Key.Space);
        Assert.True(run.World.RunUntil(() => hero.skillObject is not null, maxFrames: 120), "Space did not fire the skill");
        Assert.Equal(0f, hero.stats.skillMana);
    }

    [Fact]
    public void The_help_key_opens_the_list_of_bindings_over_any_scene_and_escape_closes_it()
    {
        var run = new RunWorld();
        run.Start(floor: 2, clear: true);
        var help = run.World.Find(KeyHelp.ObjectName)!.GetComponent<KeyHelp>()!;
        Press(run.World, Key.F1);
        Assert.True(help.IsOpen);
        Assert.StartsWith("<color=#A8B3D6>Move up</color>  W, Up / D-pad up", help.SceneObject.Find("Panel/BG/List")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Press(run.World, Key.Escape);
        Assert.False(help.IsOpen);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one, so that a following press of the same
    /// key counts as new.
    /// </summary>
    private static void Press(World world, Key key)
    {
        world.Input.SetKey(key, true);
        world.Run(1);
        world.Input.SetKey(key, false);
        world.Run(1);
    }
}
