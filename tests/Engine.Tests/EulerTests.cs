/*
 * Pins down the angle ranges and the rotation order of the Euler conversions, by a round trip
 * through a quaternion and by turning one axis vector.
 */
namespace Engine.Tests;

public class EulerTests
{
    /// <summary>
    /// Pitch 120 folds to 180 - 120 = 60, with yaw and roll each turned by 180. At pitch 90 yaw and
    /// roll share an axis, so roll reads 0 and yaw 45 - 30 = 15.
    /// </summary>
    [Theory]
    [InlineData(120, 30, 0, 60, 210, 180)]
    [InlineData(-90, 0, 0, 270, 0, 0)]
    [InlineData(180, 0, 0, 0, 180, 180)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(90, 45, 30, 90, 15, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    public void Angles_read_back_in_the_documented_ranges(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = Euler.ToAngles(Euler.ToQuaternion(x, y, z));
        Assert.Equal(ex, back.X, 3);
        Assert.Equal(ey, back.Y, 3);
        Assert.Equal(ez, back.Z, 3);
    }

    [Fact]
    public void Roll_applies_first_then_pitch_then_yaw()
    {
        // Rz(90) takes +x to +y; Rx(90) then takes +y to +z; Ry(90) then takes +z to +x.
        var q = Euler.ToQuaternion(90, 90, 90);
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(1f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
        Assert.Equal(0f, v.Z, 4);
    }
}
