/*
 * Loads the game's whole registered content into one world and searches the built prefabs for
 * names, given as strings, that nothing in the code answers to. EventsOf gathers pairs of object
 * and handler from animator states and clip players, and HasParameterlessMethod settles by
 * reflection whether a component can take the call. Findings collect in one list that is asserted
 * empty only at the end, so a single run reports them together.
 */
using System.Reflection;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Game.Content;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Content;

/// <summary>
/// Checks the game's content as a whole, the way a designer's typo would break it: every prefab
/// builds, every boss is named after a behaviour, and every animation event names a method that a
/// component of the animated object has.
/// </summary>
public class ContentLintTests
{
    [Fact]
    public void EveryPrefabBuildsAndEveryAnimationEventHasItsHandler()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        GameContent.Register(world);
        var prefabKeys = world.Assets.Keys.Where(k => world.Assets.KindOf(k) == typeof(SceneObject)).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(prefabKeys);

        // The loads are all requested before the single tick, and the handles are read only after
        // it. A load that has not succeeded by then is reported as a prefab that does not build.
        var handles = prefabKeys.Select(k => (Key: k, Handle: world.Assets.LoadAsync<SceneObject>(k))).ToList();
        world.Tick(1f / 60f);

        var problems = new List<string>();
        foreach (var (key, handle) in handles)
        {
            if (!handle.Succeeded || handle.Result is null)
            {
                problems.Add($"{key}: does not build ({handle.Error})");
                continue;
            }

            // A boss whose name selects no behaviour would stand idle through its fight.
            foreach (var boss in handle.Result.GetComponentsInChildren<BossController>(includeInactive: true))
            {
                if (!BossController.HasBehaviour(boss.bossName))
                {
                    problems.Add($"{key}: boss '{boss.Name}' is called '{boss.bossName}', which no boss behaviour is");
                }
            }

            foreach (var (obj, handler) in EventsOf(handle.Result))
            {
                // The method must be on a component of the very object that carries the animator
                // or clip player; one on a parent or child does not count.
                if (!obj.Components.Any(c => HasParameterlessMethod(c.GetType(), handler)))
                {
                    problems.Add($"{key}: '{obj.Name}' fires '{handler}', which none of its components has");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static IEnumerable<(SceneObject Object, string Handler)> EventsOf(SceneObject root)
    {
        foreach (var animator in root.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            // An animator without a definition contributes no events instead of failing the run.
            foreach (var state in animator.Definition?.States ?? [])
            {
                foreach (var e in state.Events)
                {
                    yield return (animator.SceneObject, e.Handler);
                }
            }
        }

        foreach (var clip in root.GetComponentsInChildren<ClipPlayer>(includeInactive: true))
        {
            foreach (var e in clip.Events)
            {
                yield return (clip.SceneObject, e.Handler);
            }
        }
    }

    private static bool HasParameterlessMethod(Type type, string name)
    {
        // Asking a derived type does not return the private methods of its base classes, so the
        // loop asks every level for the methods it declares itself. The empty parameter list
        // selects the parameterless overload, where a lookup by name alone would throw if there
        // were several.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null)
            {
                return true;
            }
        }

        return false;
    }
}
