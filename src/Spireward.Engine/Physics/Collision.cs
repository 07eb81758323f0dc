namespace Spireward.Engine.Physics;

/// <summary>
/// A solid contact that began between two colliders. The physics step reuses one instance for
/// every <c>OnCollisionEnter</c> call: read it inside the handler, do not keep it.
/// </summary>
public sealed class Collision
{
    private Collider? collider;

    internal Collision()
    {
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider
    {
        get => collider ?? throw new InvalidOperationException("The collision is only valid inside OnCollisionEnter.");
        internal set => collider = value;
    }

    public SceneObject SceneObject => Collider.SceneObject;

    public string Tag => Collider.SceneObject.Tag;

    /// <summary>The other side's body, if it has one.</summary>
    public Body? Body => Collider.AttachedBody;
}
