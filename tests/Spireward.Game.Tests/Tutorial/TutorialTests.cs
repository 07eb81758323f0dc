using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Content.Tutorial;
using Spireward.Game.Profile;
using Spireward.Game.Run;
using Spireward.Game.Tutorial;

namespace Spireward.Game.Tests.Tutorial;

/// <summary>
/// The tutorial scene played headless: the introduction and the flash into the room, each lesson advancing only on its
/// own action, the dummies that take every hit and stand, and the gate that lets only the hero through, once.
/// </summary>
public class TutorialTests
{
    [Fact]
    public void TheIntroductionWaitsForTheHeroThenATapFlashesIntoTheRoomWithTheTutorialHero()
    {
        using var t = new TutorialWorld();
        var c = t.Controller;
        var camera = t.World.MainCamera!;
        t.World.Run(2);
        Assert.NotEqual(1f, c.skillNeedle!.FillAmount);
        Assert.False(c.controlRig!.ActiveSelf, "the controls show over the introduction");
        Assert.False(camera.GetComponent<CameraScript>()!.Enabled);
        Assert.Same(c.player, t.Level.character);

        // The panel comes two seconds in.
        t.World.Run(100);
        Assert.False(c.eventPanel!.ActiveSelf);
        Assert.True(t.World.RunUntil(() => c.eventPanel.ActiveSelf, 40));
        Assert.True(c.tapToContinue!.ActiveSelf);

        var tap = c.eventPanel.GetComponent<Button>()!;
        tap.OnClick.Invoke();
        tap.OnClick.Invoke();
        Assert.True(c.heroMove!.Enabled);
        Assert.True(c.hero!.GetBool("isMoving"));
        Assert.False(c.tapToContinue.ActiveSelf);
        var entryObjects = c.tutorialObjects!;
        t.World.Run(40);
        Assert.Equal(-1, c.Step);
        Assert.True(t.World.RunUntil(() => c.Step == 0, 5));

        // The room, in the frame the flash began.
        Assert.True(entryObjects.IsDestroyed);
        Assert.True(c.tutorialDungeon!.ActiveSelf && c.controlRig.ActiveSelf && c.dungeonLights!.ActiveSelf);
        Assert.False(c.tutorialLight!.ActiveSelf);
        Assert.Equal(TutorialController.DungeonCameraPosition, camera.Transform.Position);
        Assert.Equal(45f, camera.Transform.EulerAngles.X, 3);
        Assert.True(camera.GetComponent<CameraScript>()!.Enabled);
        Assert.False(camera.GetComponent<ClipPlayer>()!.Enabled);
        Assert.Same(TutorialScene.DungeonProfile, c.GetComponent<PostProcessVolume>()!.Profile);
        var stats = t.Hero.stats;
        Assert.Equal((1f, 5f, 1f, 300f, -1f, 250f, 300f), (stats.attackDamage, stats.movementSpeed, stats.attackSpeed, stats.maxHealth, stats.repel, stats.skillDamage, stats.health));
        Assert.Equal("Move with W A S D or the arrows (or drag)", c.directiveText!.Text);
        Assert.True(c.textBG!.Enabled);

        // The white flash has cleared a moment later.
        var fade = t.World.Find(TutorialController.FadeImageName)!.GetComponent<Image>()!;
        Assert.True(fade.Enabled && fade.Color.A > 0.5f, "there was no white flash");
        Assert.True(t.World.RunUntil(() => !fade.Enabled, 90), "the flash did not clear");
        Assert.Single(t.World.Log.Entries, e => e.Message.StartsWith("Tutorial step 0", StringComparison.Ordinal));
    }

    [Fact]
    public void EachLessonAdvancesOnlyOnItsOwnAction()
    {
        using var t = new TutorialWorld();
        var c = t.Controller;
        t.EnterTheRoom();

        // Two units up the room is short of √5: the lesson waits, however long the hero then stands.
        var start = t.HeroPosition;
        t.Stick(0f, 1f, 0.4f);
        t.Stick(0f, 0f, 1.5f);
        Assert.InRange(Vector3.Distance(start, t.HeroPosition), 1.8f, 2.2f);
        Assert.Equal(0, c.Step);
        Assert.False(c.enemies[0].ActiveSelf, "the dummies came before the move lesson ended");

        t.LearnToMove();
        Assert.Equal("Let go to attack: standing still, you shoot", c.directiveText!.Text);
        Assert.All(c.enemies, e => Assert.True(e.ActiveSelf));
        Assert.Equal(c.enemies, t.Level.enemies);
        Assert.NotSame(c.enemies, t.Level.enemies);

        // The skill button does nothing before its lesson.
        t.SkillButton.OnClick.Invoke();
        t.World.Run(1);
        Assert.False(c.SkillState);

        // Standing still about 0.75 s ends the attack lesson; a step in between starts the count again.
        t.Stick(0f, 0f, 0.5f);
        t.Stick(1f, 0f, 0.1f);
        t.Stick(0f, 0f, 0.5f);
        Assert.Equal(1, c.Step);
        Assert.True(t.World.RunUntil(() => c.Step == 2, 20), "standing still did not end the attack lesson");
        Assert.Equal("Cool! Now, try out your special skill: press Space or click its icon", c.directiveText.Text);
        t.World.Run(1);
        Assert.True(c.SkillState);

        // The lesson hands the hero a full bar, and the button pulses.
        Assert.True(t.Hero.stats.skillMana >= 1f);
        Assert.True(t.SkillButton.GetComponent<ClipPlayer>()!.Enabled, "the skill button does not pulse");
        var healthBefore = c.enemies.Select(Health).ToArray();
        t.SkillButton.OnClick.Invoke();
        t.World.Run(1);
        Assert.Equal(3, c.Step);
        Assert.True(c.TutorialDone);
        Assert.Equal("Once you feel ready, pass through the gate and finish the tutorial", c.directiveText.Text);
        Assert.True(t.World.Find(TutorialController.GateName)!.GetComponent<ClipPlayer>()!.Enabled, "the gate did not open");

        // The volley lands on every dummy, wherever the hero stands.
        Assert.True(t.World.RunUntil(() => c.enemies.Select(Health).Zip(healthBefore).All(h => h.First <= h.Second - 2.5f), 240), "the skill did not strike every dummy");
    }

    [Fact]
    public void TheDummiesTakeEveryHitButStandOnTheirPostsAndNeverFallOrStrikeBack()
    {
        using var t = new TutorialWorld();
        var c = t.Controller;
        t.EnterTheRoom();
        t.LearnToMove();
        var posts = c.enemies.Select(e => e.Transform.Position).ToArray();

        // A minute of shooting: far more than a dummy's health in hits on the nearest one, with the hero rubbing against it.
        t.Stick(0f, 0f, 30f);
        t.World.Run(60 * 30);
        var dummies = c.enemies.Select(e => e.GetComponent<TrainingDummy>()!).ToArray();
        Assert.Contains(t.World.Log.Entries, e => e.Message.StartsWith("Tutorial step 2", StringComparison.Ordinal));
        Assert.All(dummies, d => Assert.True(d.c_HP > 0f));
        Assert.Equal(posts, c.enemies.Select(e => e.Transform.Position));
        Assert.Equal(4, t.Level.enemies.Count);
        Assert.False(t.Level.sessionData.clear, "the room was cleared like a floor");
        Assert.False(File.Exists(t.Level.RunFilePath), "the tutorial wrote a run file");

        t.Hero.Transform.Position = posts[0] + new Vector3(0f, 0f, -0.6f);
        t.World.Run(30);
        Assert.Equal(300f, t.Hero.stats.health);
    }

    [Fact]
    public void TheGateLetsOnlyTheHeroThroughAndOnlyOnceItIsOpen()
    {
        using var t = new TutorialWorld();
        var c = t.Controller;
        t.EnterTheRoom();
        var inside = TutorialScenery.GateTriggerCentre;

        // Before the gate opens the hero may stand in the volume (it is behind the bars): nothing.
        var outside = t.HeroPosition;
        t.Hero.Transform.Position = inside;
        t.World.Run(5);
        t.Hero.Transform.Position = outside;
        t.World.Run(5);
        Assert.False(c.Leaving);

        t.LearnToMove();
        Assert.True(t.World.RunUntil(() => c.Step == 2, 120));
        t.World.Run(1);
        t.SkillButton.OnClick.Invoke();
        Assert.True(t.World.RunUntil(() => c.TutorialDone, 5));

        // Something else walking in does nothing either.
        var stray = new SceneObject("Stray");
        stray.Transform.Position = inside + new Vector3(0f, 0f, -3f);
        stray.AddComponent<SphereCollider>().Radius = 0.3f;
        stray.AddComponent<Body>();
        t.World.Add(stray);
        t.World.Run(1);
        stray.Transform.Position = inside;
        t.World.Run(5);
        Assert.False(c.Leaving);

        // The hero walks up through the open gate.
        t.Stick(0f, 1f, 0f);
        Assert.True(t.World.RunUntil(() => c.Leaving, 600), $"the hero did not reach the gate (at {t.HeroPosition})");
        Assert.True(t.World.RunUntil(() => t.World.Scenes.GetLoaded(TutorialController.SceneName) is null, 120), "the tutorial did not unload");

        // No player is signed in here (the scene was opened on its own), so the login comes instead of the menu.
        Assert.NotNull(t.World.Scenes.GetLoaded(LoginScene.SceneName));
        Assert.Null(t.World.Scenes.GetLoaded(LoginScene.MainMenuScene));
        Assert.Empty(t.Level.enemies);
        Assert.Null(t.Level.character);
    }

    private static float Health(SceneObject dummy) => dummy.GetComponent<TrainingDummy>()!.c_HP;
}
