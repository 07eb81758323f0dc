/*
 * Puts one trap at a time into the middle of an arena, stands the hero in or beside it and
 * measures health lost, movement or height. Room builds the world and gives the hero fresh stats,
 * Stand places the hero through its physics body, and FirstHit runs the world until health drops
 * or the time is up. The saw test needs no hero and builds only a track, a line and a saw. Time
 * counts in frames of 1/60 s, so results depend on how many ticks have run before each check.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;
using Spireward.Game.Content.Run;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Enemies;

/// <summary>The traps as the floors build them, with the hero's real capsule and body standing where they hurt.</summary>
public class TrapTests
{
    // The trap's cell: the middle of the room, half a unit up it.
    private static readonly Vector3 Cell = new(0f, 0f, 0.5f);

    /// <summary>
    /// Rebuilds the arena map with its row 11 replaced: a wall, five open cells, the trap, five
    /// open cells and a wall, which centres the trap. Blank lines are dropped first, so the index
    /// counts real rows only. The hero starts at full health with all other stats at their
    /// defaults.
    /// </summary>
    private static EnemyWorld Room(char trap, float maxHealth = 1000f)
    {
        var rows = EnemyWorld.OpenArena.Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).ToArray();
        rows[11] = "#....." + trap + ".....#";
        var run = new EnemyWorld(map: string.Join('\n', rows));
        run.Hero.stats = new Spireward.Game.Hero.HeroStats { maxHealth = maxHealth, health = maxHealth };
        return run;
    }

    private static Body Stand(EnemyWorld run, Vector3 at)
    {
        var body = run.Hero.GetComponent<Body>()!;
        body.Position = at;
        return body;
    }

    /// <summary>Runs until the hero's health drops, and returns the first loss (0 when nothing hit within the time).</summary>
    private static float FirstHit(EnemyWorld run, float seconds)
    {
        float health = run.Hero.stats.health;
        // The health is read before running, so damage taken earlier does not count. A limit of 6
        // seconds becomes 360 frames.
        run.World.RunUntil(() => run.Hero.stats.health < health, maxFrames: (int)(seconds * 60f));
        return health - run.Hero.stats.health;
    }

    [Theory]
    [InlineData('g', 0f, 0f, 200f)]
    [InlineData('w', 0f, 0f, 200f)]
    [InlineData('f', 2f, 0f, 200f)]
    [InlineData('x', 0f, 0f, 200f)]
    [InlineData('p', 0f, 0f, 300f)]
    [InlineData('b', 1.2f, 0f, 200f)]
    public void EachTrapTakesItsShareOfTheHerosMaximumHealthAsTrapDamage(char trap, float dx, float dz, float loss)
    {
        using var run = Room(trap);

        // Trap damage is never dodged, and the hero's trap reduction halves it.
        run.Hero.stats.dodgeChance = 100f;
        run.Hero.stats.trapReducePercent = 50f;
        // The offset moves the hero to where the trap reaches: 2 units aside for 'f' and 1.2 for
        // 'b', while the others hurt on their own cell. With 1000 health a loss of 200 is 20
        // percent, and the 50 percent reduction leaves 100.
        Stand(run, Cell + new Vector3(dx, 0f, dz));
        Assert.Equal(loss / 2f, FirstHit(run, 6f));
    }

    [Fact]
    public void TheFireHeadBurnsForTwoSecondsThenRestsForTwoPointEight()
    {
        using var run = Room('f');
        var head = run.Floor!.GetComponentInChildren<TrapHead>()!;
        var lane = Cell + new Vector3(2f, 0f, 0f);
        var away = new Vector3(0f, 0f, -8f);
        Assert.True(head.IsBurning);

        run.RunSeconds(2.2f);
        Assert.False(head.IsBurning);
        Stand(run, lane);
        // The head burns until 2 s and rests until 4.8 s. This wait covers 2.2 s to about 4.5 s,
        // so it lies wholly inside the rest.
        Assert.Equal(0f, FirstHit(run, 2.3f));

        Stand(run, away);
        run.World.Run(2);
        Stand(run, lane);
        // The window runs from about 4.5 s to 5.1 s and so takes in the next burn at 4.8 s.
        Assert.Equal(200f, FirstHit(run, 0.6f));
        Assert.True(head.IsBurning);
    }

    [Fact]
    public void SpearsHitOnceEachTimeTheyRiseUnderAHeroWhoStaysOnThem()
    {
        using var run = Room('p', maxHealth: 100_000f);
        var spears = run.Floor!.GetComponentInChildren<TrapSpears>()!;
        // The spears' speed is an angular rate, so one full rise and fall takes 2π divided by it.
        // Two periods must therefore give exactly two hits.
        float period = 2f * MathF.PI / spears.speed;
        Stand(run, Cell);
        run.RunSeconds(2f * period);

        // One hit takes 30 percent of 100,000, which is 30,000, so the division turns lost health
        // into a number of hits.
        float hits = (run.Hero.stats.maxHealth - run.Hero.stats.health) / 30_000f;
        Assert.Equal(2f, hits, 3);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 3.3f)]
    [InlineData(3f, 5.7f)]
    [InlineData(5f, 3.3f)]
    public void ASawRunsAsFarAsItsTracksLengthClassAllows(float trackScale, float halfRun)
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var track = world.Create("Track");
        var line = new SceneObject("Line", track);
        line.Transform.LocalScale = new Vector3(1f, 1f, trackScale);
        var saw = new SceneObject("Saw", track).AddComponent<TrapSaw>();
        saw.line = line.Transform;
        float furthest = 0f;
        for (int i = 0; i < 60 * 5; i++)
        {
            world.Tick(1f / 60f);
            furthest = MathF.Max(furthest, MathF.Abs(saw.Transform.LocalPosition.X));
            Assert.Equal(-0.5f, saw.Transform.LocalPosition.Y);
        }

        Assert.Equal((new Vector3(-halfRun, -0.5f, 0f), new Vector3(halfRun, -0.5f, 0f)), saw.Ends);
        Assert.InRange(saw.speed, 0.5f, 1.1f);
        // Within five seconds the saw must come within 0.1 of an end, and it may never pass it.
        Assert.InRange(furthest, halfRun - 0.1f, halfRun);
    }

    [Fact]
    public void TheGrinderThrowsTheHeroTwoUnitsBackAlongItsOwnFacing()
    {
        using var run = Room('g');
        var body = Stand(run, Cell + new Vector3(0f, 0f, -1.1f));
        // The hero walks along +Z but faces 30 degrees off it, so a throw against the walking
        // direction can be told from one against the facing.
        run.Hero.Transform.Rotation = Rotation.Euler(0f, 30f, 0f);
        var facing = run.Hero.Transform.Forward;
        body.Velocity = Vector3.UnitZ * 3f;
        var before = Vector3.Zero;
        float health = run.Hero.stats.health;
        for (int i = 0; i < 60 && run.Hero.stats.health == health; i++)
        {
            // Keeps the position from just before the tick that hurts, so the difference below
            // holds that single tick and not the walk up to the trap.
            before = run.Hero.Transform.Position;
            run.World.Tick(1f / 60f);
        }

        body.Velocity = Vector3.Zero;
        Assert.Equal(200f, health - run.Hero.stats.health);
        var thrown = run.Hero.Transform.Position - before;
        // At 3 units per second the walk adds only 0.05 units in a tick, so a limit of 1.8 leaves
        // room for it in a throw of two units.
        Assert.True(Vector3.Dot(thrown, -facing) > 1.8f, $"thrown by {thrown}");
    }

    // The blade comes down on a hero in its sweep: pressed from above, the hero must stay on the floor, not be
    // pushed into it to walk below the ground for the rest of the run.
    [Fact]
    public void TheBladeSweepingOverTheHeroLeavesItStandingOnTheFloor()
    {
        using var run = Room('b', maxHealth: 100_000f);
        var body = Stand(run, Cell + new Vector3(1.2f, 0f, 0f));
        float lowest = 0f;
        for (int i = 0; i < 60 * 4; i++)
        {
            run.World.Tick(1f / 60f);
            // The minimum starts at 0 and can only fall, so a final 0 means that no tick found the
            // body below the floor.
            lowest = MathF.Min(lowest, body.Position.Y);
        }

        Assert.True(run.Hero.stats.health < run.Hero.stats.maxHealth, "the blade never hit the hero");
        Assert.Equal(0f, lowest);
    }

    [Fact]
    public void TrapsAreMarkedOnTheGroundAndNeverHurtMobs()
    {
        foreach (char trap in TrapBuilder.Characters)
        {
            using var run = Room(trap);
            var root = run.Floor!.Find("Trap1")!;
            Assert.Contains(root.GetComponentsInChildren<Spireward.Engine.Rendering.MeshRenderer>(includeInactive: true), r => r.Color == TrapBuilder.DangerMark);
            // With its navigation agent off, the mob stays on the trap's cell instead of walking
            // away, and five seconds outlast a whole 4.8 s fire cycle.
            var mob = run.Spawn<Enemy>(Spireward.Game.Content.Enemies.EnemyKeys.Chaser, Cell, e => e.GetComponent<Spireward.Engine.Navigation.NavAgent>()!.Enabled = false);
            run.SetUp(mob);
            float hp = mob.c_HP;
            run.RunSeconds(5f);
            Assert.Equal(hp, mob.c_HP);
        }
    }
}
