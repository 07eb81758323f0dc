using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Navigation;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using Spireward.Game.Content.Run;
using Spireward.Game.Enemies;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Run;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.Play;

/// <summary>
/// Plays as a careful player would: takes the first ability of a settled draft and the plain amount of a chest it walks
/// into; gets up once by
/// watching an advertisement when it falls (given the ad manager; without one it lets the offer run out); stands still to shoot; steps aside from a shot about to hit it,
/// backs off from a foe closing in (but stands a second to shoot after three seconds of it without a hit) and steps off a marked patch of ground; walks toward the nearest
/// foe when three seconds pass without a hit; and once the gate is open walks to the exit round the
/// traps. Every step is chosen among sixteen directions, scored by where it leads and whether the
/// ground there is walkable and unmarked. Without <paramref name="dodge"/> it never moves in a fight, only shoots, and
/// walks only to the opened exit.
/// </summary>
internal sealed class ScriptedPlayer(World world, LevelManager level, AdManager? adManager = null, bool dodge = true)
{
    private const int Directions = 16;
    private readonly List<(Vector2 Min, Vector2 Max)> hazards = [];
    private readonly List<MeshRenderer> marks = [];
    private SceneObject? floorSeen;
    private float lastEnemyHealth = float.NaN;
    private float lastHeroHealth = float.NaN;
    private int framesWithoutHit;
    private float fleeEnemyHealth = float.NaN;
    private int framesFleeingWithoutHit;
    private int standFrames;
    private int chargeFrames;
    private int walkFrames;
    private int detourFrames;
    private Vector2 walkCheck;
    private Vector2 detour;

    private int lastFloor;
    private bool respawnAsked;

    public float DamageTaken { get; private set; }

    /// <summary>How many drafts the player has chosen in.</summary>
    public int Drafts { get; private set; }

    /// <summary>How many floors the player has stood on.</summary>
    public int FloorsSeen { get; private set; }

    /// <summary>Frames in which the player stepped aside from a shot, a foe or a marked patch of ground.</summary>
    public int EvasiveFrames { get; private set; }

    public void Stop() => Steer(Vector2.Zero);

    private DraftPanel? FindDraft() => world.Find(DraftPanel.ObjectName)?.GetComponent<DraftPanel>();

    /// <summary>Walks straight at <paramref name="target"/>.</summary>
    public void WalkTo(Vector3 target)
    {
        if (level.character is { } hero)
        {
            Steer(Vector2.Normalize(Flat(target - hero.Transform.Position)));
        }
    }

    /// <summary>Watches an advertisement on screen to its end, then closes it.</summary>
    public void WatchAds()
    {
        if (world.Find(AdOverlay.ObjectName)?.GetComponent<AdOverlay>() is { Finished: true, IsDestroyed: false } ad)
        {
            ad.Close();
        }
    }

    /// <summary>One frame of play.</summary>
    public void Play()
    {
        if (FindDraft() is { IsOpen: true, Spinning: false } draft)
        {
            Stop();
            var group = draft.layout3!.ActiveSelf ? draft.layout3 : draft.layout2!;
            group.GetComponentsInChildren<Button>()[0].OnClick.Invoke();
            Drafts++;
            return;
        }

        // A chest left on floor 1 stays where it stands and can be walked into on any later floor.
        if (world.FindComponent<GoldChest>() is { Offering: true } && FindDraft()?.ClaimButton?.GetComponent<Button>() is { } claim)
        {
            Stop();
            claim.OnClick.Invoke();
            return;
        }

        WatchAds();
        if (level.RespawnOffered)
        {
            Stop();
            if (!respawnAsked && adManager?.rewardedAd?.IsLoaded() == true)
            {
                respawnAsked = true;
                world.Find("Canvas")!.Find("RespawnPanel/BG/RespawnAd")!.GetComponent<Button>()!.OnClick.Invoke();
            }

            return;
        }

        if (level.sessionData.floor != lastFloor)
        {
            lastFloor = level.sessionData.floor;
            FloorsSeen++;
        }

        if (level.character is not { } hero || level.currentLevelHandle?.Result is not { } floor || world.Time.TimeScale == 0f)
        {
            return;
        }

        if (!ReferenceEquals(floor, floorSeen))
        {
            floorSeen = floor;
            marks.Clear();
            floor.GetComponentsInChildren(marks, includeInactive: true);
            marks.RemoveAll(r => r.Color != TrapBuilder.DangerMark);
        }

        float health = level.sessionData.stats.health;
        if (health < lastHeroHealth)
        {
            DamageTaken += lastHeroHealth - health;
        }

        lastHeroHealth = health;
        var here = Flat(hero.Transform.Position);
        CollectHazards();
        var surface = floor.GetComponent<NavSurface>()!;
        if (level.sessionData.clear && floor.Find("NewFloorTrigger") is { } exit)
        {
            // The last stretch runs through the opened gate, which the floor's walkable ground does not include.
            var toExit = Flat(exit.Transform.Position) - here;
            var way = toExit.Length() < 2.6f ? Vector2.Normalize(toExit) : Vector2.Normalize(Waypoint(surface, here, Flat(exit.Transform.Position)) - here);

            // Caught on a corner for a second: a half-second sidestep, alternately to either side.
            if (++walkFrames % 60 == 0)
            {
                if (Vector2.Distance(walkCheck, here) < 0.3f)
                {
                    detour = (walkFrames / 60 % 2 == 0 ? 1f : -1f) * new Vector2(-way.Y, way.X);
                    detourFrames = 30;
                }

                walkCheck = here;
            }

            Steer(detourFrames-- > 0 ? detour : way);
            return;
        }

        if (!dodge)
        {
            Steer(Vector2.Zero);
            return;
        }

        var danger = Danger(here, out bool shotsOrMarks);

        // Backed off three seconds from foes closing in without landing a shot: a chaser about as quick as the hero keeps
        // up for ever, so stand a second and shoot it, taking its touch. Shots and marks are still dodged.
        if (!shotsOrMarks && danger != Vector2.Zero)
        {
            float foesHealth = level.enemies.Sum(e => e.GetComponent<Enemy>()?.c_HP ?? 0f);
            framesFleeingWithoutHit = foesHealth == fleeEnemyHealth ? framesFleeingWithoutHit + 1 : 0;
            fleeEnemyHealth = foesHealth;
            if (framesFleeingWithoutHit > 180)
            {
                framesFleeingWithoutHit = 0;
                standFrames = 60;
            }
        }

        if (standFrames > 0 && !shotsOrMarks)
        {
            standFrames--;
            Steer(Vector2.Zero);
            return;
        }

        standFrames = 0;
        if (danger != Vector2.Zero)
        {
            EvasiveFrames++;
            chargeFrames = 0;
            Steer(Choose(surface, here, danger, keepMoving: true));
            return;
        }

        // Stood three seconds without landing a shot (a rock in the way): walk at the nearest foe for half a second.
        float enemyHealth = level.enemies.Sum(e => e.GetComponent<Enemy>()?.c_HP ?? 0f);
        framesWithoutHit = enemyHealth == lastEnemyHealth ? framesWithoutHit + 1 : 0;
        lastEnemyHealth = enemyHealth;
        if (framesWithoutHit > 180 && Nearest(here) is { } nearest)
        {
            framesWithoutHit = 0;
            chargeFrames = 30;
        }

        if (chargeFrames > 0 && Nearest(here) is { } target)
        {
            chargeFrames--;
            Steer(Choose(surface, here, Flat(target.Transform.Position) - here, keepMoving: true));
            return;
        }

        Steer(Vector2.Zero);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private SceneObject? Nearest(Vector2 here) =>
        level.enemies.Where(e => !e.IsDestroyed).MinBy(e => Vector2.DistanceSquared(Flat(e.Transform.Position), here));

    // Where to get away to: from shots about to arrive, from foes closing in, off marked ground.
    private Vector2 Danger(Vector2 here, out bool shotsOrMarks)
    {
        var away = Vector2.Zero;
        shotsOrMarks = false;
        if (EnemyShotPool.Of(world) is { } shots)
        {
            foreach (var shot in shots.SceneObject.GetComponentsInChildren<EnemyProjectile>())
            {
                var velocity = Flat(shot.Transform.Forward) * shot.speed;
                var from = Flat(shot.Transform.Position);
                float t = Vector2.Dot(here - from, velocity) / MathF.Max(velocity.LengthSquared(), 1e-4f);
                var miss = here - (from + (velocity * t));
                if (t is > 0f and < 0.9f && miss.Length() < 1.3f)
                {
                    var side = miss.LengthSquared() > 1e-4f ? Vector2.Normalize(miss) : Vector2.Normalize(new Vector2(-velocity.Y, velocity.X));
                    away += side * 2f;
                    shotsOrMarks = true;
                }
            }
        }

        foreach (var enemy in level.enemies)
        {
            if (enemy.IsDestroyed)
            {
                continue;
            }

            var off = here - Flat(enemy.Transform.Position);
            float reach = enemy.CompareTag("Boss") ? 3.2f : 2.2f;
            float d = off.Length();
            if (d < reach)
            {
                away += (d > 1e-3f ? off / d : Vector2.UnitY) * (reach - d);
            }
        }

        if (InHazard(here, 0.5f))
        {
            away += EscapeHazard(here);
            shotsOrMarks = true;
        }

        return away;
    }

    private void CollectHazards()
    {
        hazards.Clear();
        foreach (var mark in marks)
        {
            AddFootprint(mark);
        }

        foreach (var root in world.AllRoots())
        {
            if (root.Name is MobAttackState.MysticSkillKey or MobAttackState.GolemSpikeSkill or "DwarfSlam" && root.GetComponent<MeshRenderer>() is { Visible: true } marker)
            {
                AddFootprint(marker);
            }
        }

        foreach (var enemy in level.enemies)
        {
            if (enemy.GetComponent<BossController>()?.trollSkill?.GetComponent<MeshRenderer>() is { Visible: true } strip)
            {
                AddFootprint(strip);
            }
        }
    }

    private void AddFootprint(MeshRenderer renderer)
    {
        var t = renderer.Transform;
        var half = renderer.Size * 0.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
        {
            var corner = Flat(t.TransformPoint(renderer.Offset + new Vector3(half.X * x, 0f, half.Z * z)));
            min = Vector2.Min(min, corner);
            max = Vector2.Max(max, corner);
        }

        hazards.Add((min, max));
    }

    private bool InHazard(Vector2 p, float margin) =>
        hazards.Any(h => p.X > h.Min.X - margin && p.X < h.Max.X + margin && p.Y > h.Min.Y - margin && p.Y < h.Max.Y + margin);

    private Vector2 EscapeHazard(Vector2 here)
    {
        var best = Vector2.Zero;
        float shortest = float.MaxValue;
        for (int i = 0; i < Directions; i++)
        {
            var d = Direction(i);
            for (float step = 0.5f; step < 5f; step += 0.5f)
            {
                if (!InHazard(here + (d * step), 0.5f))
                {
                    if (step < shortest)
                    {
                        shortest = step;
                        best = d;
                    }

                    break;
                }
            }
        }

        return best * 3f;
    }

    // The next point on the shortest way over free ground (walkable, unmarked) to within reach of the goal,
    // found on a half-metre grid; over marked ground only when there is no other way.
    private Vector2 Waypoint(NavSurface surface, Vector2 here, Vector2 goal)
    {
        const float Cell = 0.5f;
        var origin = surface.Origin;
        int width = (int)(surface.Width * surface.CellSize / Cell);
        int depth = (int)(surface.Depth * surface.CellSize / Cell);
        Vector2 Centre(int x, int z) => origin + new Vector2((x + 0.5f) * Cell, (z + 0.5f) * Cell);
        int Index(Vector2 p) => Math.Clamp((int)((p.Y - origin.Y) / Cell), 0, depth - 1) * width + Math.Clamp((int)((p.X - origin.X) / Cell), 0, width - 1);
        foreach (bool avoidMarks in new[] { true, false })
        {
            var from = new int[width * depth];
            Array.Fill(from, -1);
            int start = Index(here);
            from[start] = start;
            var queue = new Queue<int>([start]);
            while (queue.TryDequeue(out int cell))
            {
                var at = Centre(cell % width, cell / width);
                if (Vector2.Distance(at, goal) < 2.4f)
                {
                    // Walk back to the step two cells out from the hero.
                    var path = new List<int>();
                    for (int c = cell; c != start; c = from[c])
                    {
                        path.Add(c);
                    }

                    return path.Count == 0 ? goal : Centre(path[Math.Max(0, path.Count - 2)] % width, path[Math.Max(0, path.Count - 2)] / width);
                }

                foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int x = (cell % width) + dx, z = (cell / width) + dz;
                    if (x < 0 || z < 0 || x >= width || z >= depth || from[(z * width) + x] >= 0)
                    {
                        continue;
                    }

                    var next = Centre(x, z);
                    if (Roomy(surface, next) && !(avoidMarks && InHazard(next, 0.5f)))
                    {
                        from[(z * width) + x] = cell;
                        queue.Enqueue((z * width) + x);
                    }
                }
            }
        }

        return goal;
    }

    // Walkable with room to spare round it, so the way never squeezes through a gap the hero's body snags in.
    private static bool Roomy(NavSurface surface, Vector2 p)
    {
        foreach (var (dx, dz) in new[] { (0f, 0f), (0.3f, 0f), (-0.3f, 0f), (0f, 0.3f), (0f, -0.3f) })
        {
            if (!surface.IsWalkable(new Vector3(p.X + dx, 0f, p.Y + dz)))
            {
                return false;
            }
        }

        return true;
    }

    private static Vector2 Direction(int i)
    {
        float a = i * MathF.Tau / Directions;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    // The direction closest to the wish whose next metre is walkable and unmarked; marked ground is crossed only when nothing else leads on.
    private Vector2 Choose(NavSurface surface, Vector2 here, Vector2 wish, bool keepMoving)
    {
        if (wish == Vector2.Zero)
        {
            return Vector2.Zero;
        }

        var goal = Vector2.Normalize(wish);
        var best = keepMoving ? goal : Vector2.Zero;
        float bestScore = float.MinValue;
        for (int i = 0; i < Directions; i++)
        {
            var d = Direction(i);
            var ahead = here + (d * 0.9f);
            if (!surface.IsWalkable(new Vector3(ahead.X, 0f, ahead.Y)))
            {
                continue;
            }

            float score = Vector2.Dot(d, goal) - (InHazard(ahead, 0.55f) && !InHazard(here, 0.55f) ? 3f : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                best = d;
            }
        }

        return best;
    }

    private void Steer(Vector2 direction)
    {
        world.Input.SetAxis("Horizontal", direction.X);
        world.Input.SetAxis("Vertical", direction.Y);
    }
}
