/*
 * Holds the toggles that join through Toggle.Group and switches the others off when one turns on.
 * Toggle.Set calls NotifyToggleOn after storing its own state but before invoking its own
 * listeners.
 */
namespace Spireward.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    /// <summary>
    /// Read by Toggle.Press: while false, pressing the toggle that is already on does nothing.
    /// </summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var toggle in toggles)
            {
                if (toggle.IsOn)
                {
                    return toggle;
                }
            }

            return null;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle winner, bool notify)
    {
        // Indexed because listeners run inside Set and may change the list, which would make a
        // foreach throw.
        for (int i = 0; i < toggles.Count; i++)
        {
            var other = toggles[i];
            if (!ReferenceEquals(other, winner) && other.IsOn)
            {
                other.Set(false, notify);
            }
        }
    }
}
