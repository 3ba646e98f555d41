/*
 * Turns the vector3 that view snapshots store into a Vector3, component by component.
 */
namespace Kavro.ModelScene;

public static class Vector3Conversions
{
    public static Vector3 ToVector3(this vector3 v) => new(v.x, v.y, v.z);
}
