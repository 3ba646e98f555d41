namespace Kavro.Engine;

/// <summary>A shape made round by a radius about a centre in the object's local space: the sphere and the capsule.</summary>
public abstract class RoundCollider : Collider
{
    public Vector3 Center
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    } = 0.5f;
}
