using System.Collections;
using Spireward.Engine;
using Spireward.Game.Run;

namespace Spireward.Game.Content.Run;

/// <summary>
/// Loads the object pool's templates (enemy health bar, damage number) by address and then switches
/// the pool on, so it fills itself when the game scene starts. The hero hands over its own shot.
/// </summary>
public sealed class PoolTemplates : Component
{
    public string healthBarKey = "";

    public string damageTextKey = "";

    /// <summary>The pool's object, stored inactive until its templates are in.</summary>
    public SceneObject? pool;

    protected override void Start() => StartSequence(Load());

    private IEnumerator Load()
    {
        var bar = World.Assets.LoadAsync<SceneObject>(healthBarKey);
        var number = World.Assets.LoadAsync<SceneObject>(damageTextKey);
        yield return bar;
        yield return number;
        if (pool?.GetComponent<ObjectPool>() is { } objectPool)
        {
            objectPool.hpBarTemplate = bar.Result;
            objectPool.damageTextTemplate = number.Result;
            pool.SetActive(true);
        }
    }
}
