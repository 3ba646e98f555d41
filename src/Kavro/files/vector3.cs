namespace Kavro.Files;

/// <summary>Three single-precision components, as stored camera records and view snapshots hold a vector.</summary>
[NrbfRecord]
public struct vector3
{
    public float x;
    public float y;
    public float z;

    public vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public vector3(Vector3 v)
        : this(v.X, v.Y, v.Z)
    {
    }

    public readonly Vector3 ToVector3() => new(x, y, z);
}
