namespace Spireward.Engine.Rendering;

/// <summary>A camera. The scene's main camera is the first live one whose object is tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private World? registeredWith;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    public Color Background { get; set; } = new(0.08f, 0.09f, 0.12f);

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    protected internal override void OnEnable()
    {
        registeredWith = World;
        registeredWith.AddCamera(this);
    }

    protected internal override void OnDisable()
    {
        registeredWith?.RemoveCamera(this);
        registeredWith = null;
    }
}
