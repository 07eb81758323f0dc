/*
 * Plays set moments of a run, saves them as a PNG or WAV through the desktop host, and checks the
 * file by counting coloured pixels in fixed rectangles or by correlating samples. NewRun builds a
 * seeded world and steps it until the floor is playable; the test then moves the hero, deals
 * damage or presses buttons directly, and Shoot captures the result. The host plays the world on
 * while it captures, so the order of shots and steps matters. xUnit makes a new instance for each
 * test case, so the folder, networks and platforms in the fields belong to one case and are
 * released by Dispose.
 */
using System.Numerics;
using Spireward.Desktop;
using Spireward.EndToEnd.Tests.Drawing;
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using Spireward.Game.Content;
using Spireward.Game.Content.Monetisation;
using Spireward.Game.Content.Run;
using Spireward.Game.Hero;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Progression;
using Spireward.Game.Run;
using Spireward.Game.Settings;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>
/// The run's own screens drawn in the real window: the draft spinning and settled, the maid's offer, the gold
/// chest, the advertisement, the respawn offer, the pause layer and every hero's skill as it strikes, at 540 × 960
/// and in a tall 450 × 1000 window. SPIREWARD_SCREENSHOTS names a folder that keeps the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RunFeatureDrawingTests : IDisposable
{
    /// <summary>
    /// The blue limit keeps white and grey out: (255, 200, 60) passes, (255, 255, 255) does not.
    /// The same test picks out titles, the coin and the exit's glow, so the rectangle decides which
    /// one is meant.
    /// </summary>
    private static readonly Func<(byte R, byte G, byte B), bool> Yellow = c => c.R > 200 && c.G > 150 && c.B < 120;

    private readonly string work = Directory.CreateTempSubdirectory("spireward-features-").FullName;
    /// <summary>
    /// NewRun adds to both lists, so a test that starts two runs has both released.
    /// </summary>
    private readonly List<IDisposable> networks = [];
    private readonly List<Spireward.Platform.EmbeddedPlatform> platforms = [];

    /// <summary>
    /// Networks go first, because their clients call the platforms that are stopped after them.
    /// </summary>
    public void Dispose()
    {
        foreach (var network in networks)
        {
            network.Dispose();
        }

        foreach (var platform in platforms)
        {
            platform.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        // A failed assertion's message gives a path in this folder, which can be opened afterwards
        // only if the variable was set.
        if (Environment.GetEnvironmentVariable("SPIREWARD_KEEP_PICTURES") is null)
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public void The_draft_spins_then_settles_with_the_interface_at_the_window_edges_in_a_tall_window()
    {
        var (world, level) = NewRun(1, "hero_archer");
        var draft = Draft(world);
        Assert.True(world.RunUntil(() => draft.IsOpen, 200));
        world.Run(20);
        var spinning = Shoot(world, "draft-spinning", 540, 960);
        // Asserted after the shot, because the host's frames move the reel on too: still spinning
        // now means it was spinning in the picture.
        Assert.True(draft.Spinning);
        // The rectangle is x, y, width, height. Thin letters fill little of it: 400 of 25,200
        // pixels is under 2 %.
        Assert.True(spinning.Image.Count(60, 260, 420, 60, Yellow) > 400, "the draft's title is drawn" + spinning.Where);

        Assert.True(world.RunUntil(() => !draft.Spinning, 300));
        var settled = Shoot(world, "draft-settled", 540, 960);
        Assert.True(settled.Image.Count(60, 260, 420, 60, Yellow) > 400, "the settled draft's title" + settled.Where);

        // The same settled draft is drawn again in another window shape, so only the layout can
        // differ from the shot before.
        var tall = Shoot(world, "draft-settled-tall", 450, 1000);
        Assert.True(tall.Image.Count(40, 260, 370, 80, Yellow) > 300, "the tall window's draft title" + tall.Where);

        // In the tall window the bars stay at the real edges: the gold coin in the top 60 pixels, the skill ring in the bottom 120.
        draft.OnAbilityClick(draft.selectedAbilityIdxs[0]);
        world.Run(2);
        var play = Shoot(world, "floor1-tall", 450, 1000);
        Assert.True(play.Image.Count(10, 10, 60, 50, Yellow) > 200, "the gold coin sits in the top corner" + play.Where);
        Assert.True(play.Image.Count(340, 890, 100, 100, c => c.R > 120 && Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 30) > 1500, "the skill button's grey icon sits in the bottom corner" + play.Where);
        Assert.NotNull(level.character);
    }

    [Fact]
    public void The_maids_offer_and_the_gold_chest_with_its_advertisement_are_drawn()
    {
        var (world, level) = NewRun(4, "hero_archer");
        var draft = Draft(world);
        var maid = level.currentLevelHandle!.Result!.GetComponentInChildren<Maid>()!;
        world.Run(70);
        // Placing the hero beside the maid brings on her offer without any walking input.
        level.character!.Transform.Position = maid.Transform.Position + new Vector3(0f, -0.9f, -0.5f);
        // IsOpen alone would also accept a draft that is still spinning.
        Assert.True(world.RunUntil(() => draft.IsOpen && !draft.Spinning, 300));
        var maidOffer = Shoot(world, "maid-offer", 540, 960);
        Assert.True(maidOffer.Image.Count(40, 260, 460, 70, Yellow) > 400, "the maid's draft title" + maidOffer.Where);

        var (chestWorld, chestLevel) = NewRun(1, "hero_archer");
        var chestDraft = Draft(chestWorld);
        Assert.True(chestWorld.RunUntil(() => chestDraft.IsOpen && !chestDraft.Spinning, 400));
        // Floor 1's opening draft is answered first; the same panel later carries the chest's
        // offer and its advertisement button.
        chestDraft.OnAbilityClick(chestDraft.selectedAbilityIdxs[0]);
        var chest = chestWorld.FindComponent<GoldChest>()!;
        chestLevel.character!.Transform.Position = chest.Transform.Position + new Vector3(0f, 0.1f, -0.6f);
        Assert.True(chestWorld.RunUntil(() => chest.Offering, 400));

        // The settled moment flashes white over the coin, then the coin and its amount show plain.
        var settled = Shoot(chestWorld, "gold-chest-settled", 540, 960);
        // This asks for blue above 140 and Yellow for blue below 120, so no pixel can count both
        // as flash here and as coin in the next picture.
        Assert.True(settled.Image.Count(150, 150, 240, 280, c => c.R > 140 && c.B > 140 && Math.Abs(c.R - c.B) < 40) > 3000, "the settled flash whitens the coin's square" + settled.Where);
        // Turns the flash's seconds into steps of 1/60 s with three to spare: a flash of 0.5 s
        // would give 33 steps.
        chestWorld.Run((int)(DraftPanel.SettleFlashSeconds * 60f) + 3);
        var offer = Shoot(chestWorld, "gold-chest", 540, 960);
        Assert.True(offer.Image.Count(150, 150, 240, 280, Yellow) > 3000, "the chest's coin and amount" + offer.Where);

        // The advertisement is fetched from the platform outside the game's steps, so this wait
        // needs real time as well as ticks. The null-conditional chain counts a missing manager or
        // advertisement as not loaded yet.
        Assert.True(WaitReal(chestWorld, () => AdManager.Of(chestWorld)?.rewardedAd?.IsLoaded() == true));
        chestDraft.WatchAdButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(WaitReal(chestWorld, () => chestWorld.Find(AdOverlay.ObjectName) is not null));
        // One second of game time, inside the five seconds NewRun gives an advertisement, so it is
        // still showing when drawn.
        chestWorld.Run(60);
        var advert = Shoot(chestWorld, "advertisement-tall", 450, 1000);
        int green = advert.Image.Count(0, 0, 450, 1000, c => c.G > c.R + 20 && c.G > c.B);
        Assert.True(green > 450 * 1000 / 2, $"the advertisement covers the window ({green} green pixels)" + advert.Where);
        // The strip holds 13,500 pixels and 9,000 must be green, so a bar left uncovered at the
        // top would fail even though the count over the whole window passed.
        Assert.True(advert.Image.Count(0, 0, 450, 30, c => c.G > c.R + 20) > 450 * 20, "up to the top edge" + advert.Where);
    }

    [Fact]
    public void The_respawn_offer_counts_down_over_the_paused_fight_and_the_pause_layer_is_drawn()
    {
        var (world, level) = NewRun(3, "hero_archer", clear: true);
        var hero = level.character!.GetComponent<ThirdPersonCharacter>()!;
        // One point more than the remaining health makes the blow deadly whatever the hero's stats
        // are.
        hero.IGetDamage(hero.stats.health + 1f, "trap");
        // Eighty steps are about 1.33 seconds, the moment at which the countdown must read 4.
        world.Run(80);
        Assert.Equal("4", world.Find("Canvas")!.Find("RespawnPanel/BG/TimerText")!.GetComponent<Label>()!.Text);
        var offer = Shoot(world, "respawn-offer", 540, 960);
        Assert.True(offer.Image.Count(120, 240, 300, 50, c => c.R > 190 && c.G < 110 && c.B < 110) > 400, "the red title" + offer.Where);
        Assert.True(offer.Image.Count(220, 345, 100, 100, Yellow) > 300, "the countdown digit" + offer.Where);

        // A fresh run is needed, because the first world is now held by the respawn offer.
        var (pauseWorld, _) = NewRun(3, "hero_archer", clear: true);
        pauseWorld.Find("PauseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var paused = Shoot(pauseWorld, "pause-layer", 450, 1000);
        Assert.True(paused.Image.Count(80, 280, 290, 90, Yellow) > 400, "the PAUSED title" + paused.Where);
    }

    [Theory]
    [InlineData("archer")]
    [InlineData("ninja")]
    [InlineData("wizard")]
    [InlineData("spear")]
    public void Each_heros_skill_is_seen_when_it_strikes(string name)
    {
        // No traps and only chasers, four or five of them, so the skill has targets and nothing
        // else on the floor varies the picture.
        var (world, level) = NewRun(2, "hero_" + name, tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 4; d.MAX_MOB_COUNT = 5; d.possibleMobIds = ["Mob_Chaser"]; });
        var hero = level.character!.GetComponent<ThirdPersonCharacter>()!;
        hero.immune = true;
        world.Run(30);
        foreach (var enemy in level.enemies.Select(e => e.GetComponent<Spireward.Game.Enemies.Enemy>()!))
        {
            // Enough health that no enemy dies and leaves the list; otherwise the sum below could
            // fall without the skill's strike being what lowered it.
            enemy.base_HP = enemy.c_HP = 100_000f;
        }

        var before = level.enemies.Select(e => e.GetComponent<Spireward.Game.Enemies.Enemy>()!.c_HP).Sum();
        // The passive hero has no strike to set off, so that case goes straight to the picture.
        if (name != ThirdPersonCharacter.PassiveSkillHero)
        {
            hero.IGetMana(1f, false);
            world.Find("Skill_Button")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(world.RunUntil(() => hero.skillObject is not null, 120));
            var skill = hero.skillObject!;
            // Only a missing component falls through the chain, not a false Struck: a SkillScript
            // that has not struck keeps the wait going. A skill object with neither component ends
            // the wait at once, since frames have already been counted.
            Assert.True(world.RunUntil(() => skill.GetComponent<SkillScript>()?.Struck ?? skill.GetComponent<WizardSkill>()?.Struck ?? world.Time.FrameCount > 0, 400));
        }

        var picture = Shoot(world, "skill-" + name, 540, 960);
        // Read after the shot, so damage dealt during the host's own frames counts too.
        float after = level.enemies.Select(e => e.GetComponent<Spireward.Game.Enemies.Enemy>()!.c_HP).Sum();
        switch (name)
        {
            case "archer":
            case "wizard":
                Assert.True(after < before, "the strike hurt the enemies");
                // Blue is left free, so both the white flash and the yellow numbers count.
                Assert.True(picture.Image.Count(0, 120, 540, 700, c => c.R > 200 && c.G > 190) > 3000, "the strike's flash and numbers" + picture.Where);
                break;
            case "ninja":
                // This skill protects instead of hurting, so it is judged by the dodge chance and
                // the purple cloak, not by the enemies' health.
                Assert.True(hero.stats.dodgeChance > 0f);
                Assert.True(picture.Image.Count(170, 660, 200, 180, c => c.B > c.G + 30 && c.R > c.G + 20) > 2000, "the shadow cloak round the hero" + picture.Where);
                break;
            default:
                Assert.True(picture.Image.Count(410, 820, 120, 120, c => c.R > 200 && c.G < 160 && c.B < 130) > 200, "the turning passive icon" + picture.Where);
                break;
        }
    }

    [Fact]
    public void The_heros_health_reads_over_the_lit_exit_and_damage_numbers_stay_over_the_arena()
    {
        var (world, level) = NewRun(3, "hero_archer", clear: true);
        var exit = level.currentLevelHandle!.Result!.Find("NewFloorTrigger")!;
        // Four units nearer on Z with X unchanged, so that the hero's bar is drawn in front of the
        // exit.
        level.character!.Transform.Position = exit.Transform.Position with { Y = 0f, Z = exit.Transform.Position.Z - 4f };
        world.Run(10);
        var overExit = Shoot(world, "health-over-exit", 540, 960);

        // The number sits just above the bar's green gauge, over the lit exit: round its white digits there must be
        // a dark plate, not the glow.
        var gauge = Bounds(overExit.Image, c => c.G > 200 && c.R < 110 && c.B < 120);
        // The label's strip is sized from the gauge, not fixed: a gauge 10 pixels high with its
        // top at 500 gives 476, a strip of 24 rows.
        int labelTop = gauge.Top - (2 * gauge.Height) - 4;
        // Proves that the glow really surrounds the bar. Without it, finding no glow between the
        // digits would prove nothing.
        Assert.True(overExit.Image.Count(gauge.Left - 20, labelTop, gauge.Width + 40, gauge.Top - labelTop, Yellow) > 40, "the bar stands over the lit exit" + overExit.Where);
        var digits = Bounds(overExit.Image, c => c.R > 220 && c.G > 220 && c.B > 220, (gauge.Left, labelTop, gauge.Width, gauge.Top - labelTop));
        int glow = overExit.Image.Count(digits.Left, digits.Top, digits.Width, digits.Height, Yellow);
        Assert.True(glow == 0, $"{glow} pixels of the glow show between the health number's digits" + overExit.Where);

        var (fight, fightLevel) = NewRun(2, "hero_archer", tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 3; d.MAX_MOB_COUNT = 3; d.possibleMobIds = ["Mob_Chaser"]; });
        fightLevel.character!.GetComponent<ThirdPersonCharacter>()!.immune = true;
        var arena = fight.Navigation.SurfaceContaining(Vector3.Zero)!;
        // The surface's origin is two-dimensional and its Y is the world's Z. An origin of -10
        // with 40 cells of 0.5 puts the back edge at 10 and the enemies at 9.4.
        float back = arena.Origin.Y + (arena.Depth * arena.CellSize);
        int i = 0;
        foreach (var enemy in fightLevel.enemies.Select(e => e.GetComponent<Spireward.Game.Enemies.Enemy>()!))
        {
            // The index rises as it is used, so the three enemies stand at X -2, 0 and 2 and their
            // numbers do not cover one another.
            enemy.Transform.Position = new Vector3(-2f + (2f * i++), 0f, back - 0.6f);
            enemy.base_HP = enemy.c_HP = 100_000f;
            enemy.IGetDamage(123f);
        }

        fight.Run(2);
        var numbers = Shoot(fight, "numbers-at-back-wall", 540, 960);

        // Above the back wall's top edge there is only the dark beyond the arena: no number may be drawn there.
        var beyond = numbers.Image[150, 90];
        // The scan starts on the reference pixel itself, then goes down until the colour departs
        // from the dark background.
        int wallTop = 90;
        while (Close(numbers.Image[150, wallTop], beyond))
        {
            wallTop++;
        }

        // Guards the two counts below: a row outside this range means that the scan stopped at
        // something other than the wall.
        Assert.InRange(wallTop, 100, 300);
        Func<(byte R, byte G, byte B), bool> text = c => c.R > 240 && c.G > 215 && c.B < 145;
        Assert.True(numbers.Image.Count(60, wallTop, 420, 60, text) > 60, "the numbers are drawn over the back wall" + numbers.Where);
        // Covers rows 80 to wallTop - 3: with the wall at 150 that is 68 rows, ending at 147,
        // which leaves two rows free for the wall's blended edge.
        Assert.True(numbers.Image.Count(60, 80, 420, wallTop - 82, text) == 0, "a number floats above the arena" + numbers.Where);
    }

    [Fact]
    public void A_dying_enemys_burst_and_a_hurt_heros_shake_are_seen_mid_frame_and_the_end_panel_shows_the_runs_details()
    {
        var (world, level) = NewRun(2, "hero_archer", tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 2; d.MAX_MOB_COUNT = 2; d.possibleMobIds = ["Mob_Chaser"]; });
        var hero = level.character!.GetComponent<ThirdPersonCharacter>()!;
        hero.immune = true;
        // Serves twice: as the count of spark-coloured pixels before the burst, and as the arena's
        // resting place for the shake.
        var still = Shoot(world, "before-shake", 540, 960);
        var enemy = level.enemies[0].GetComponent<Spireward.Game.Enemies.Enemy>()!;
        enemy.IGetDamage(enemy.c_HP + 1f);
        world.Run(4);
        var burst = Shoot(world, "death-burst", 540, 960);
        Func<(byte R, byte G, byte B), bool> spark = c => c.R > 230 && c.G > 140 && c.G < 215 && c.B < 110;
        // Compared with the earlier picture because the scene has such colours of its own: 50
        // pixels before call for more than 190 now, and none before still call for more than 40.
        Assert.True(burst.Image.Count(0, 100, 540, 760, spark) > 3 * still.Image.Count(0, 100, 540, 760, spark) + 40, "the sparks of the burst are drawn" + burst.Where);

        // Immunity kept the hero unhurt until here; it is lifted so that the one point of damage
        // lands and starts the shake.
        hero.immune = false;
        hero.IGetDamage(1f, "melee");
        world.Run(2);
        var camera = world.MainCamera!.GetComponent<CameraScript>()!;
        Assert.True(camera.Shaking);
        var shaken = Shoot(world, "shake", 540, 960);

        // The whole arena moved: the wall's top edge is no longer where it was a moment before.
        Assert.NotEqual(WallTop(still.Image), WallTop(shaken.Image));

        level.ChapterClear();
        world.Run(2);
        var panel = world.Find("Canvas")!.Find("EndOfChapterPanel")!;
        panel.Find("DetailsButton")!.GetComponent<Button>()!.OnClick.Invoke();
        world.Run(2);
        var details = Shoot(world, "run-details", 540, 960);
        Assert.True(details.Image.Count(60, 195, 420, 60, Yellow) > 300, "the details' title" + details.Where);
    }

    /// <summary>
    /// Gives the first row down column 150 and the first column along row 500 where the background
    /// ends. The pair differs if the arena moved either way, up and down or sideways. The limits of
    /// 400 and 200 end the scan when no edge is met.
    /// </summary>
    private static (int, int) WallTop(PngImage image)
    {
        var beyond = image[150, 90];
        int y = 90;
        while (y < 400 && Close(image[150, y], beyond))
        {
            y++;
        }

        int x = 0;
        while (x < 200 && Close(image[x, 500], image[0, 500]))
        {
            x++;
        }

        return (y, x);
    }

    [Fact]
    public void A_shot_a_hit_and_the_music_are_heard_in_the_written_sound_at_their_volumes()
    {
        var (world, level) = NewRun(2, "hero_archer", tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 3; d.MAX_MOB_COUNT = 3; d.possibleMobIds = ["Mob_Chaser"]; });
        world.Prefs.SetInt(SoundSettings.EffectsVolume, 80);
        world.Prefs.SetInt(SoundSettings.MusicVolume, 50);
        SoundSettings.Apply(world);
        var hero = level.character!.GetComponent<ThirdPersonCharacter>()!;
        // Huge health lets the hero take the blow and still live through the four recorded
        // seconds.
        hero.stats.health = hero.stats.maxHealth = 1_000_000f;
        hero.IGetDamage(10f, "melee");
        string wav = Path.Combine(work, "fight.wav");
        int exit = new DesktopHost(world, new DesktopOptions { Width = 540, Height = 960, ScreenshotPath = Path.Combine(work, "fight.png"), ScreenshotFrames = 240, AudioOutPath = wav }).Run();
        Assert.Equal(0, exit);
        float[] heard = ReadWav(wav);
        // 240 frames at 60 a second are four seconds of sound; one sample either way is allowed.
        Assert.InRange(heard.Length, 240 * AudioMixer.SampleRate / 60 - 1, 240 * AudioMixer.SampleRate / 60 + 1);

        // Each effect starts with the frame that played it, so it is looked for where a frame's sound begins.
        var shot = Loudest(heard, hero.projectileSound!);
        // The clip is found by name among the sounds the world has played, so First throws if no
        // arrow landed.
        var land = Loudest(heard, world.Audio.Recorded.Select(p => p.Clip).First(c => c.Name == "arrow_land"));
        var hit = Loudest(heard, hero.getHitSound!);
        Assert.True(shot.Fit > 0.8 && Math.Abs(shot.Gain - 0.8) < 0.1, $"the shot is heard at 80 %: {shot}");
        Assert.True(land.Fit > 0.6 && (Math.Abs(land.Gain - 0.8) < 0.1 || Math.Abs(land.Gain - 0.24) < 0.05), $"an arrow landing is heard: {land}");
        // Two factors multiply here, the 80 % setting and 0.8 for this sound: 0.8 × 0.8 = 0.64.
        Assert.True(hit.Fit > 0.8 && Math.Abs(hit.Gain - 0.64) < 0.08, $"the hero's hurt is heard at 80 % of 0.8: {hit}");

        // The music loops from the file's start at half its level (past its short fade-in); the effects do not
        // correlate with it, so over seconds they hardly move the estimate.
        var music = world.Audio.Mixer.Music!;
        Assert.Equal("RunMusic", music.Name);
        // Least-squares estimate of the music's gain: heard × music summed, over music × music
        // summed. If the recording is half the music plus unrelated effects, the quotient stays
        // near 0.5.
        double dot = 0, energy = 0;
        for (int i = AudioMixer.SampleRate / 2; i < heard.Length; i++)
        {
            // The remainder follows the loop, and sample i of the recording matches sample i of
            // the music only because both start together.
            float m = music.Samples[i % music.Samples.Length];
            dot += heard[i] * m;
            energy += m * m;
        }

        Assert.InRange(dot / energy, 0.45, 0.55);
    }

    // The frame start where the clip explains the most of what is heard, with the gain it is heard at.
    private static (double Fit, double Gain, int At) Loudest(float[] heard, SoundClip clip)
    {
        // A clip longer than the recording returns this as it stands, with At at -1.
        var best = (Fit: double.MinValue, Gain: 0.0, At: -1);
        double clipEnergy = clip.Samples.Sum(s => (double)s * s);
        for (int frame = 0; ; frame++)
        {
            // Worked out from the frame number each time, so rounding errors do not add up over
            // the recording.
            int at = (int)Math.Round(frame * AudioMixer.SampleRate / 60.0);
            if (at + clip.Samples.Length > heard.Length)
            {
                return best;
            }

            double dot = 0, energy = 0;
            for (int i = 0; i < clip.Samples.Length; i++)
            {
                dot += heard[at + i] * clip.Samples[i];
                energy += heard[at + i] * heard[at + i];
            }

            // The gain is the best scale for the clip, and the fit is the share of the heard
            // energy it explains. For 0.8 × clip alone the gain is 0.8 and the fit 1; unrelated
            // sound of equal energy on top leaves the gain and halves the fit.
            double gain = dot / clipEnergy;
            // A silent stretch scores 0 instead of dividing by zero.
            double fit = energy > 0 ? gain * dot / energy : 0;
            if (fit > best.Fit)
            {
                best = (fit, gain, at);
            }
        }
    }

    /// <summary>
    /// Reads a plain 44-byte header followed by 16-bit mono samples: the rate is at byte 24 and the
    /// data's length in bytes at 40.
    /// </summary>
    private static float[] ReadWav(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(AudioMixer.SampleRate, BitConverter.ToInt32(bytes, 24));
        int count = BitConverter.ToInt32(bytes, 40) / 2;
        // The data must fill the rest of the file exactly, so a cut-off file or extra chunks fail
        // here.
        Assert.Equal(bytes.Length - 44, count * 2);
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            samples[i] = BitConverter.ToInt16(bytes, 44 + (2 * i)) / (float)short.MaxValue;
        }

        return samples;
    }

    /// <summary>
    /// Starts a run on the given floor and returns once it can be played. The tune callback adjusts
    /// the chapter's data before the floor is made from it; clear starts the floor as already won.
    /// </summary>
    private (World World, LevelManager Level) NewRun(int floor, string hero, bool clear = false, Action<ChapterData>? tune = null)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        // Each world gets its own data folder, because one test may start two runs.
        var world = new World(new WorldOptions { Seed = 4, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N")) });
        GameContent.Register(world);
        var chapter = Spireward.Contracts.GameContentFiles.ReadChapters()[0];
        world.Assets.RegisterPrefab("Chapter1-Data", () =>
        {
            var asset = ChapterContent.DataAsset(chapter);
            tune?.Invoke(asset.GetComponent<ChapterData>()!);
            return asset;
        });
        // The platform runs on the game's clock, so stepping the world is what makes an
        // advertisement's time pass.
        var platform = TestPlatform.StartAsync(clock: new GameClock(world), adSeconds: 5).GetAwaiter().GetResult();
        platforms.Add(platform);
        var network = new DesktopAdNetwork(world, new AdNetworkSettings { InitializeDelay = TimeSpan.Zero }, () => "drawing-player", TestPlatform.Client(platform.BaseUrl, "drawing-player"));
        networks.Add(network);
        AdManager.Create(world, network, AdContent.BuildNotReadyNotice());
        var level = RunStarter.Controller(world);
        var stats = HeroStatAssembly.ForHero(hero, new Spireward.Game.Profile.HeroDataForJson { AttackDamage = 20, AttackSpeed = 1f, Health = 600, MovementSpeed = 1f, SkillBaseValue = 150 }, 1);
        // The run draws from its own seed: one whose first fight lets an arrow's landing be heard on its own.
        level.LoadMainScene(new SessionData { chapter = 1, floor = floor, clear = clear, hero = hero, stats = stats, clientKey = "0f8fad5b-d9cb-469f-a165-70867728950e", seed = 9 }, new Dictionary<string, int> { ["GM"] = 100 });
        // Waits for the floor to load, time to run at full speed and the new-floor panel's image
        // to be off, or the panel would cover the pictures. A missing panel does not match the
        // pattern and keeps the wait going.
        Assert.True(world.RunUntil(() => level.currentLevelHandle is { IsDone: true } && world.Time.TimeScale == 1f && world.Find("NewFloorPanel")?.GetComponent<Image>() is { Enabled: false }, 3000));
        return (world, level);
    }

    /// <summary>
    /// Adds up the three channel differences: 7 on each makes 21 and is close, 8 on each makes 24
    /// and is not.
    /// </summary>
    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 24;

    // The smallest rectangle that holds every pixel passing the test.
    private static (int Left, int Top, int Width, int Height) Bounds(PngImage image, Func<(byte R, byte G, byte B), bool> test, (int Left, int Top, int Width, int Height)? within = null)
    {
        var (x0, y0, w, h) = within ?? (0, 0, image.Width, image.Height);
        // The edges start inside out, so the first matching pixel sets all four, and right stays
        // -1 when nothing matches.
        int left = image.Width, top = image.Height, right = -1, bottom = -1;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                if (test(image[x, y]))
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        Assert.True(right >= 0, "nothing of the colour is drawn");
        // Both edges are inclusive, hence the added 1: columns 10 to 19 are 10 wide.
        return (left, top, right - left + 1, bottom - top + 1);
    }

    private static DraftPanel Draft(World world) => world.Find(DraftPanel.ObjectName)!.GetComponent<DraftPanel>()!;

    /// <summary>
    /// Runs the host on the world as it stands for three frames, so the world is slightly later
    /// afterwards. The name becomes the file name, and using it again in one test overwrites the
    /// earlier picture.
    /// </summary>
    private Picture Shoot(World world, string name, int width, int height)
    {
        string path = Path.Combine(work, name + ".png");
        int exit = new DesktopHost(world, new DesktopOptions { Width = width, Height = height, ScreenshotPath = path, ScreenshotFrames = 3 }).Run();
        Assert.Equal(0, exit);
        // Copied before any pixel is checked, so the kept folder also holds pictures whose checks
        // fail.
        if (Environment.GetEnvironmentVariable("SPIREWARD_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        }

        var image = PngImage.Load(path);
        // The callers' rectangles are in window pixels and hold only if the picture has exactly
        // the size asked for.
        Assert.Equal((width, height), (image.Width, image.Height));
        return new Picture(image, $" (picture: {path})");
    }

    /// <summary>
    /// Ticks the world for up to ten real seconds, with a short sleep after each tick so that work
    /// on other threads can finish. RunUntil would use up its steps too fast for that.
    /// </summary>
    private static bool WaitReal(World world, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 10)
        {
            if (condition())
            {
                return true;
            }

            world.Tick(1f / 60f);
            Thread.Sleep(2);
        }

        // A last look, because the final tick may have met the condition just as the time ran out.
        return condition();
    }

    /// <summary>
    /// Where begins with a space, so it can be added straight to an assertion's message.
    /// </summary>
    private sealed record Picture(PngImage Image, string Where);
}
