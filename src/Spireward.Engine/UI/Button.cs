/*
 * Invokes OnClick on a press, and ignores the press unless the button is active, enabled and
 * interactable.
 */
namespace Spireward.Engine.UI;

/// <summary>A pressable widget with click listeners.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    internal override void Press()
    {
        if (IsActiveAndEnabled && Interactable)
        {
            OnClick.Invoke();
        }
    }
}
