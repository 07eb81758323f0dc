namespace Spireward.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override void Refresh()
    {
        var transform = Transform;
        var centre = transform.TransformPoint(Center);
        Shape = WorldShape.Round(centre, centre, Radius * MaxAbs(transform.LossyScale));
    }
}
