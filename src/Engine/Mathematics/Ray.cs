/*
 * Scales the direction to unit length on construction, so the distance given to GetPoint is a true
 * length from the origin.
 */
namespace Kavro.Engine;

/// <summary>A half line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var length = direction.Length();
        // A zero direction falls back to +z, avoiding a division by zero.
        Direction = length > 0 ? direction / length : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
