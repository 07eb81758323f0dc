namespace Spireward.Engine.UI;

/// <summary>A widget the pointer presses (button, toggle): interactable flag, hovered and pressed state, and the tint of its graphic in each state.</summary>
public abstract class Selectable : Component
{
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic is not null && ReferenceEquals(targetGraphic.TintSource, this))
            {
                targetGraphic.TintSource = null;
            }

            targetGraphic = value;
            if (value is not null)
            {
                value.TintSource = this;
            }
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HoveredColor { get; set; } = new(1.08f, 1.08f, 1.08f);

    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);

    // Greyed but opaque: a disabled widget must not let what lies under it show through.
    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.58f, 1f);

    /// <summary>True while the pointer is over the widget (and no other widget is being pressed).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while the pointer that went down on this widget is held over it.</summary>
    public bool IsPressed { get; internal set; }

    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoveredColor : NormalColor;

    /// <summary>What a click (press and release inside) does.</summary>
    internal abstract void Press();

    protected internal override void OnCreate()
    {
        if (targetGraphic is null && SceneObject.GetComponent<Graphic>() is { } graphic)
        {
            TargetGraphic = graphic;
        }
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
