namespace Spireward.Engine.Physics;

/// <summary>A solid contact that began between two colliders.</summary>
public sealed class Collision
{
    internal Collision(Collider collider)
    {
        Collider = collider;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public string Tag => Collider.SceneObject.Tag;

    /// <summary>The other side's body, if it has one.</summary>
    public Body? Body => Collider.AttachedBody;
}
