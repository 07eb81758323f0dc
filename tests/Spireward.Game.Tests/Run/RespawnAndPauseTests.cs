/*
 * Checks what happens when the hero falls, and how pausing behaves. A fall opens an offer that
 * pauses the world and counts down in real time; gems or a watched advertisement bring the hero
 * back once per run, while cancelling or waiting ends the run. The tests press the real panel
 * buttons and read the effect from the level, the time scale and the log. The later tests cover
 * the pause panel, a pause taken during a floor change, and a run file without usable hero stats.
 */
using Spireward.Engine;
using Spireward.Engine.Serialization;
using Spireward.Engine.UI;
using Spireward.Game.Hero;
using Spireward.Game.Platform;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public sealed class RespawnAndPauseTests
{
    /// <summary>
    /// Starts on a cleared floor so that no mob interferes. Gems are written after Start, once the
    /// level is loaded; the default of 10 is too few for a respawn.
    /// </summary>
    private static RunWorld Fight(int gems = 10, float adSeconds = 0.3f)
    {
        var run = new RunWorld(ads: new TestAds(AdSeconds: adSeconds));
        run.Start(floor: 3, clear: true);
        run.Level.userCurrencies["GM"] = gems;
        return run;
    }

    /// <summary>
    /// Looked up on every call, because a resumed run puts another hero into the level.
    /// </summary>
    private static ThirdPersonCharacter Hero(RunWorld run) => run.Level.character!.GetComponent<ThirdPersonCharacter>()!;

    private static SceneObject Panel(RunWorld run) => run.World.Find("Canvas")!.Find("RespawnPanel")!;

    private static Button PanelButton(RunWorld run, string name) => Panel(run).Find("BG/" + name)!.GetComponent<Button>()!;

    private static string Timer(RunWorld run) => Panel(run).Find("BG/TimerText")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Each attempt to report the end of a run fails in these tests and logs one line, so the count
    /// tells how many times the run was ended.
    /// </summary>
    private static int Reports(RunWorld run) => run.World.Log.Entries.Count(e => e.Message.Contains("finishSession failed", StringComparison.Ordinal));

    private static void Fall(RunWorld run)
    {
        // Two blows in one step, as two mobs reaching a hero at low health.
        var hero = Hero(run);
        // The first blow exceeds the remaining health by 50; the second strikes a hero who has
        // already fallen and must not count as another death.
        hero.IGetDamage(hero.stats.health + 50f, "trap");
        hero.IGetDamage(500f, "trap");
    }

    [Fact]
    public void A_fall_offers_a_respawn_counting_five_seconds_of_real_time_in_a_paused_world_and_then_ends_the_run_once()
    {
        using var run = Fight();
        Fall(run);
        Assert.True(run.Level.RespawnOffered);
        Assert.True(Panel(run).ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.Equal("5", Timer(run));
        Assert.False(PanelButton(run, "RespawnGem").Interactable);

        // More blows while the offer waits change nothing.
        Hero(run).IGetDamage(100f, "melee");
        run.Level.PlayerDied();

        var shown = new List<string>();
        int frames = 0;
        while (!run.Level.RunEnded)
        {
            run.World.Run(1);
            frames++;
            // Only changes of the text are kept, so the list holds each number once in the order
            // shown.
            if (shown.Count == 0 || shown[^1] != Timer(run))
            {
                shown.Add(Timer(run));
            }
        }

        // Five seconds at sixty frames a second are 300 frames, with one frame either way for
        // rounding. The timer rounds up, so it starts at 5 and the run ends before a 0 is seen.
        Assert.InRange(frames, 299, 301);
        Assert.Equal(["5", "4", "3", "2", "1"], shown);
        Assert.False(Panel(run).ActiveSelf);
        Assert.True(run.World.Find("Canvas")!.Find("EndOfChapterPanel")!.ActiveSelf);
        // Once the run has ended, further blows, deaths and even a chapter clear must not report
        // it again.
        Fall(run);
        run.Level.PlayerDied();
        run.Level.ChapterClear();
        Assert.Equal(1, Reports(run));
    }

    [Fact]
    public void A_gem_respawn_heals_to_full_resumes_the_world_and_is_kept_in_the_run_file_so_a_resumed_run_falls_for_good()
    {
        // Thirty gems are just enough; the test with 29 shows the other side of the limit.
        using var run = Fight(gems: 30);
        // This file is written before the respawn, so it does not yet know of it. The check on the
        // resumed session passes only if respawning writes the file again.
        run.Level.LocalSessionSave();
        Fall(run);
        Assert.True(PanelButton(run, "RespawnGem").Interactable);
        PanelButton(run, "RespawnGem").OnClick.Invoke();

        var hero = Hero(run);
        Assert.Equal(hero.stats.maxHealth, hero.stats.health);
        Assert.True(hero.immune);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(Panel(run).ActiveSelf);
        Assert.True(run.Level.sessionData.respawned);
        // Sixty-two frames are slightly more than one second.
        run.World.Run(62);
        Assert.False(hero.immune, "the immunity lasts one second of game time");

        // Quit and resume: the saved run knows its respawn is spent.
        var resumed = run.Level.ReturnLocalSession()!;
        Assert.True(resumed.respawned);
        run.Level.LoadMainScene(resumed, new Dictionary<string, int> { ["GM"] = 100 });
        // The reveal flag may still be true from the old floor, so the wait also requires the hero
        // to hold the very stats object of the resumed session.
        Assert.True(run.World.RunUntil(() => run.FloorRevealed && run.Level.character?.GetComponent<ThirdPersonCharacter>()?.stats == resumed.stats, maxFrames: 2000));
        Fall(run);
        Assert.False(run.Level.RespawnOffered);
        Assert.True(run.Level.RunEnded);
        Assert.Equal(1, Reports(run));
    }

    [Fact]
    public void Too_few_gems_do_nothing_and_cancel_ends_the_run_at_once()
    {
        using var run = Fight(gems: 29);
        Fall(run);
        // The click is raised directly, whatever the button's Interactable state, so the handler
        // itself has to refuse a player with too few gems.
        PanelButton(run, "RespawnGem").OnClick.Invoke();
        Assert.True(run.Level.RespawnOffered);
        Assert.False(run.Level.sessionData.respawned);
        PanelButton(run, "CancelButton").OnClick.Invoke();
        Assert.True(run.Level.RunEnded);
        Assert.False(Panel(run).ActiveSelf);
        // Longer than the 300 frames of the countdown, to show that a cancelled offer does not run
        // out later and report a second time.
        run.World.Run(400);
        Assert.Equal(1, Reports(run));
    }

    [Fact]
    public void A_watched_advertisement_respawns_the_hero_and_the_offer_holds_while_it_plays()
    {
        using var run = Fight(adSeconds: 8f);
        // The advertisement loads in the background and must be ready before the button is
        // pressed.
        Assert.True(run.RunUntilReal(() => run.AdManager.rewardedAd?.IsLoaded() == true));
        Fall(run);
        PanelButton(run, "RespawnAd").OnClick.Invoke();
        Assert.True(run.RunUntilReal(() => run.World.Find(AdOverlay.ObjectName) is not null));

        // Eight seconds of advertisement outlast the five-second offer, which waits for it.
        Assert.True(run.RunUntilReal(() => run.Level.Respawn.AwaitingAdClose || run.Level.RunEnded, 10, deltaTime: 0.25f));
        Assert.False(run.Level.RunEnded);

        // Paid while the advertisement still has the screen: the fight stays stopped behind it.
        run.RunReal(120, deltaTime: 0.05f);
        Assert.Equal((0f, false, false), (run.World.Time.TimeScale, run.Level.sessionData.respawned, Hero(run).immune));
        run.World.Find(AdOverlay.ObjectName)!.Find("Panel/CloseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        // The respawn follows the closing of the advertisement, not the moment the reward is
        // earned.
        Assert.True(run.RunUntilReal(() => run.Level.sessionData.respawned, 5));
        Assert.False(run.Level.RunEnded);
        Assert.Equal(Hero(run).stats.maxHealth, Hero(run).stats.health);
        Assert.Equal((1f, true), (run.World.Time.TimeScale, Hero(run).immune));
    }

    [Fact]
    public void An_advertisement_closed_early_respawns_no_one_and_the_countdown_goes_on()
    {
        using var run = Fight(adSeconds: 30f);
        Assert.True(run.RunUntilReal(() => run.AdManager.rewardedAd?.IsLoaded() == true));
        Fall(run);
        PanelButton(run, "RespawnAd").OnClick.Invoke();
        Assert.True(run.RunUntilReal(() => run.World.Find(AdOverlay.ObjectName) is not null));
        // Closed long before its thirty seconds are up, so no reward is earned.
        run.World.Find(AdOverlay.ObjectName)!.Find("Panel/CloseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(run.RunUntilReal(() => run.Level.RunEnded, 15));
        Assert.False(run.Level.sessionData.respawned);
        Assert.Equal(1, Reports(run));
    }

    [Fact]
    public void Escape_and_focus_loss_pause_through_the_pause_button_escape_resumes_and_the_sound_choice_persists()
    {
        using var run = Fight();
        var refs = run.World.Find("Scripts")!.GetComponent<UIRefs>()!;
        var hud = run.World.Find("MyCanvas")!.GetComponent<Canvas>()!;

        run.World.Input.SetKey(Key.Escape, true);
        run.World.Run(1);
        run.World.Input.SetKey(Key.Escape, false);
        // Pausing stops time, stretches the fixed step to 2 and lowers the HUD's sorting order
        // from 101 to 99; resuming has to restore all three.
        Assert.Equal((0f, 2f, 99), (run.World.Time.TimeScale, run.World.Time.FixedDeltaTime, hud.SortingOrder));
        Assert.True(refs.pausePanel!.ActiveSelf);

        // One frame with the key up separates the two presses, so the second counts as a new one.
        run.World.Run(1);
        run.World.Input.SetKey(Key.Escape, true);
        run.World.Run(1);
        run.World.Input.SetKey(Key.Escape, false);
        Assert.Equal((1f, 0.02f, 101), (run.World.Time.TimeScale, run.World.Time.FixedDeltaTime, hud.SortingOrder));
        Assert.False(refs.pausePanel.ActiveSelf);

        run.World.NotifyFocusChanged(false);
        run.World.Run(1);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(refs.pausePanel.ActiveSelf);

        var soundOff = refs.soundButton!.SceneObject.Find("SoundOff")!;
        var words = refs.soundButton.SceneObject.Find("Label")!.GetComponent<Label>()!;
        refs.soundButton.OnClick.Invoke();
        Assert.Equal((0, true, 0f, "SOUND: OFF", false), (run.World.Prefs.GetInt("Sound"), soundOff.ActiveSelf, run.Level.audioSource!.Volume, words.Text, run.World.Audio.Mixer.SoundOn));
        // The mark and the words are made wrong on purpose; pausing again must rebuild them from
        // the saved preference rather than trust what is on screen.
        soundOff.SetActive(false);
        words.Text = "";
        refs.playButton!.OnClick.Invoke();
        refs.pauseButton!.OnClick.Invoke();
        Assert.True(soundOff.ActiveSelf, "pausing shows the mark the preference says");
        Assert.Equal("SOUND: OFF", words.Text);
        refs.soundButton.OnClick.Invoke();
        Assert.Equal((1, false, 1f, "SOUND: ON", true), (run.World.Prefs.GetInt("Sound"), soundOff.ActiveSelf, run.Level.audioSource.Volume, words.Text, run.World.Audio.Mixer.SoundOn));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pause_taken_while_the_floor_changes_holds_after_the_next_floor_is_revealed(bool byFocus)
    {
        // The draft pauses the world by itself, so its frequency is set far beyond the next floor;
        // otherwise the stopped time could not be put down to the player's pause.
        using var run = new RunWorld(tune: d => { d.POWERUP_FREQUENCY = 100; d.TRAP_PROBABILITY = 0; d.possibleMobIds = ["Mob_Chaser"]; });
        run.Start(floor: 2, clear: true);
        var refs = run.World.Find("Scripts")!.GetComponent<UIRefs>()!;
        run.Level.NewFloorTrigger();
        run.World.Run(3);
        // The change of floor has begun but time still runs, so the pause below really falls in
        // the middle of it.
        Assert.Equal(1f, run.World.Time.TimeScale);
        if (byFocus)
        {
            run.World.NotifyFocusChanged(false);
            run.World.Run(1);
        }
        else
        {
            run.World.Input.SetKey(Key.Escape, true);
            run.World.Run(1);
            run.World.Input.SetKey(Key.Escape, false);
        }

        Assert.True(refs.pausePanel!.ActiveSelf);
        // The next floor must still finish loading while the game is paused; only the resuming of
        // time has to wait.
        Assert.True(run.World.RunUntil(() => !run.Level.Floors.ChangingFloor && run.Level.enemies.Count > 0, maxFrames: 2000));
        var hero = Hero(run);
        // The hero is put on top of a mob, so if time ran at all in the next 300 frames, the mob
        // would move or the hero lose health.
        hero.Transform.Position = run.Level.enemies[0].Transform.Position;
        var mob = run.Level.enemies[0].Transform.Position;
        float health = hero.stats.health;
        run.World.Run(300);
        Assert.Equal((0f, true), (run.World.Time.TimeScale, refs.pausePanel.ActiveSelf));
        Assert.Equal((mob, health), (run.Level.enemies[0].Transform.Position, hero.stats.health));

        refs.playButton!.OnClick.Invoke();
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Fact]
    public void A_run_file_that_decodes_without_its_fields_is_no_file_and_a_broken_record_does_not_wedge_the_controller()
    {
        using var run = new RunWorld();
        // Without stats the record can still be written and decoded, so ReturnLocalSession has to
        // check the content and not only the format.
        var broken = new SessionData { chapter = 1, floor = 3, hero = "hero_archer", clientKey = "0f8fad5b-d9cb-469f-a165-70867728950e", stats = null! };
        BinaryRecords.WriteFile(run.Level.RunFilePath, broken);
        Assert.Null(run.Level.ReturnLocalSession());
        Assert.True(run.World.Log.Contains("no hero stats"));

        run.Level.LoadMainScene(broken, []);
        // A load that fails must clear this flag, or it would block the proper start that follows.
        Assert.False(run.Level.loadingScene);
        var session = run.Start(floor: 2, clear: true);
        Assert.Same(session, run.Level.sessionData);
    }
}
