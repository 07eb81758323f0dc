using System.Collections;
using Spireward.Engine;

namespace Spireward.Game.Enemies;

/// <summary>
/// The enemy shots of one floor: a fixed number of each kind, made from their assets when the floor
/// starts and lent out during the fight, so no shot is ever created in play. The pool lives on the
/// floor and goes with it, shots in flight included.
/// </summary>
public sealed class EnemyShotPool : Component
{
    private readonly Dictionary<string, Stack<EnemyProjectile>> idle = new(StringComparer.Ordinal);
    private readonly HashSet<string> exhaustedLogged = new(StringComparer.Ordinal);

    /// <summary>The shot kinds (asset keys) and how many of each; set by the floor's asset.</summary>
    public List<(string Key, int Size)> pools = [];

    /// <summary>The pool of <paramref name="world"/>'s current floor, or null.</summary>
    public static EnemyShotPool? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Live<EnemyShotPool>();
    }

    /// <summary>True once every kind has been made.</summary>
    public bool IsFilled { get; private set; }

    /// <summary>How many shots this pool has lent out since the floor started.</summary>
    public int Lent { get; private set; }

    /// <summary>Idle shots of <paramref name="key"/>.</summary>
    public int IdleCount(string key) => idle.TryGetValue(key, out var stack) ? stack.Count : 0;

    protected override void OnCreate() => World.Services.Supersede(this);

    protected override void Start() => StartSequence(Fill());

    protected override void OnDestroy() => World.Services.Release(this);

    /// <summary>An idle shot of <paramref name="key"/>, still inactive (the launcher aims and wakes it); null when none is left.</summary>
    public EnemyProjectile? Pop(string key)
    {
        if (idle.TryGetValue(key, out var stack) && stack.TryPop(out var shot))
        {
            Lent++;
            return shot;
        }

        // The pool never grows; a shot that finds none left is not fired.
        if (exhaustedLogged.Add(key))
        {
            World.Log.Warning($"EnemyShotPool: no idle '{key}' left; shots of that kind are skipped until one comes back.");
        }

        return null;
    }

    /// <summary>Takes a shot back: switched off and idle again.</summary>
    public void Push(EnemyProjectile shot)
    {
        ArgumentNullException.ThrowIfNull(shot);
        bool flying = shot.SceneObject.ActiveSelf;
        shot.SceneObject.SetActive(false);
        if (flying && idle.TryGetValue(shot.SceneObject.Name, out var stack))
        {
            stack.Push(shot);
        }
    }

    private IEnumerator Fill()
    {
        foreach (var (key, size) in pools)
        {
            var handle = World.Assets.LoadAsync<SceneObject>(key);
            yield return handle;
            if (!handle.Succeeded || handle.Result is not { } template)
            {
                continue;
            }

            var stack = new Stack<EnemyProjectile>(size);
            idle[key] = stack;
            for (int i = 0; i < size; i++)
            {
                var copy = World.Instantiate(template, Transform, active: false);
                copy.Name = key;
                if (copy.GetComponent<EnemyProjectile>() is { } shot)
                {
                    shot.Pool = this;
                    stack.Push(shot);
                }
            }

            World.Assets.Release(handle);
        }

        IsFilled = true;
    }
}
