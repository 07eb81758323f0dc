namespace Spireward.Engine.UI;

/// <summary>Something drawn in an interface rectangle: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>True when the pointer stops at this graphic (and so does not reach what lies beneath it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The button or toggle that tints this graphic by its state.</summary>
    public Selectable? TintSource { get; internal set; }

    /// <summary>The colour to draw with: own colour times the state tint of its button or toggle.</summary>
    public Color DrawColor => TintSource is { IsActiveAndEnabled: true } source ? Color.Multiply(source.CurrentTint) : Color;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}
