using Spireward.Engine;

namespace Spireward.Game.Run;

/// <summary>
/// Lends out the objects that come and go many times a second in a run (the hero's shots, enemy
/// health bars, damage numbers), all made when the game scene starts and never during play.
/// </summary>
public sealed class ObjectPool : Component
{
    /// <summary>Number of shots to create.</summary>
    public int projectilePoolSize = 40;

    /// <summary>The hero's shot; set by the hero once its asset has loaded.</summary>
    public SceneObject? projectileTemplate;

    public SceneObject? projectilePoolParent;

    /// <summary>Idle shots, last in first out.</summary>
    public readonly Stack<SceneObject> projectilePool = new();

    public int hpBarPoolSize = 30;

    public SceneObject? hpBarTemplate;

    public SceneObject? hpBarPoolParent;

    /// <summary>Idle health bars, first in first out.</summary>
    public readonly Queue<SceneObject> hpBarPool = new();

    public int damateTextPoolSize = 60;

    public SceneObject? damageTextTemplate;

    public SceneObject? damageTextParent;

    /// <summary>Idle damage numbers, last in first out.</summary>
    public readonly Stack<SceneObject> damageTextPool = new();

    private readonly HashSet<string> exhaustionLogged = [];

    /// <summary>The live pool of <paramref name="world"/>'s game scene, or null.</summary>
    public static ObjectPool? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Live<ObjectPool>();
    }

    protected override void OnCreate()
    {
        // One pool per world: a second copy goes at once.
        if (!World.Services.Claim(this))
        {
            World.Destroy(SceneObject);
            return;
        }

        projectilePoolParent = new SceneObject("ProjectilePool", SceneObject);
        hpBarPoolParent = new SceneObject("HealthBarPool", SceneObject);
        damageTextParent = new SceneObject("DamageTextPool", SceneObject);
        ConstructDamageTextPool();
        ConstructHpBarPool();
    }

    protected override void OnDestroy() => World.Services.Release(this);

    public void ConstructProjectilePool() => Fill(projectileTemplate, projectilePoolSize, projectilePoolParent, projectilePool.Push);

    public void ConstructHpBarPool() => Fill(hpBarTemplate, hpBarPoolSize, hpBarPoolParent, hpBarPool.Enqueue);

    public void ConstructDamageTextPool() => Fill(damageTextTemplate, damateTextPoolSize, damageTextParent, damageTextPool.Push);

    /// <summary>The top idle shot, inactive: the hero sets it up and activates it. Null when every shot is out.</summary>
    public SceneObject? PopProjectile() => projectilePool.TryPop(out var shot) ? shot : Exhausted("shot");

    public void PushProjectile(SceneObject obj)
    {
        if (Idle(obj, projectilePool.Contains(obj)))
        {
            projectilePool.Push(obj);
        }
    }

    /// <summary>The bar idle longest, activated. Null when every bar is out.</summary>
    public SceneObject? PopHealthBar() => hpBarPool.TryDequeue(out var bar) ? Activated(bar) : Exhausted("health bar");

    public void PushHealthBar(SceneObject obj)
    {
        if (Idle(obj, hpBarPool.Contains(obj)))
        {
            hpBarPool.Enqueue(obj);
        }
    }

    /// <summary>The top idle damage number, activated. Null when every number is out.</summary>
    public SceneObject? PopDamageText() => damageTextPool.TryPop(out var text) ? Activated(text) : Exhausted("damage number");

    public void PushDamageText(SceneObject obj)
    {
        if (Idle(obj, damageTextPool.Contains(obj)))
        {
            damageTextPool.Push(obj);
        }
    }

    private void Fill(SceneObject? template, int size, SceneObject? holder, Action<SceneObject> add)
    {
        if (template is null || holder is null)
        {
            World.Log.Warning($"ObjectPool on '{Name}': a pool has no template and stays empty.");
            return;
        }

        for (int i = 0; i < size; i++)
        {
            // Made inactive, so no copy runs its activation code before it is lent out.
            add(World.Instantiate(template, holder.Transform, active: false));
        }
    }

    private static SceneObject Activated(SceneObject obj)
    {
        obj.SetActive(true);
        return obj;
    }

    private SceneObject? Exhausted(string what)
    {
        // The pools never grow; a caller that gets nothing skips showing the object. A crowd can miss every
        // frame, so each pool says it once rather than flooding the log.
        if (exhaustionLogged.Add(what))
        {
            World.Log.Warning($"ObjectPool: no idle {what} left; later misses of this pool are not logged.");
        }

        return null;
    }

    /// <summary>Switches a returned object off; true when it goes back into its pool.</summary>
    private static bool Idle(SceneObject obj, bool alreadyIdle)
    {
        obj.SetActive(false);

        // Returning an idle object again would lend it out twice.
        return !alreadyIdle;
    }
}
