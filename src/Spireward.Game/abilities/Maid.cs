using Spireward.Engine;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Abilities;

/// <summary>The rest floor's maid: the hero's first touch opens the two-slot draft, once per floor.</summary>
public sealed class Maid : Component
{
    /// <summary>The sign over her head: "?" while she has an offer, "!" once it is taken.</summary>
    public WorldLabel? text;

    public bool used;

    protected override void OnEnable()
    {
        if (text is not null)
        {
            text.Text = "?";
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (used || !other.CompareTag("Player"))
        {
            return;
        }

        if (text is not null)
        {
            text.Text = "!";
        }

        used = true;
        if (World.Find(Abilities.ObjectName)?.GetComponent<Abilities>() is { } draft)
        {
            draft.Initialize("2");
        }
        else
        {
            World.Log.Warning($"Maid: no \"{Abilities.ObjectName}\" in the scene; the rest floor offers nothing.");
        }
    }

    protected override void OnDestroy()
    {
        if (text is not null)
        {
            text.Text = "?";
        }

        used = false;
    }
}
