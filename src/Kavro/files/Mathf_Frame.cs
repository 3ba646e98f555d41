namespace Kavro.Files;

/// <summary>Geometry helpers.</summary>
public static class Mathf_Frame
{
    /// <summary>Where a line meets a plane; (0, 0, 0) when the line is parallel to the plane.</summary>
    public static Vector3 CalPlaneLineIntersectPoint(Vector3 planeVector, Vector3 planePoint, Vector3 lineVector, Vector3 linePoint)
    {
        var d = Vector3.Dot(planeVector, lineVector);
        if (d == 0)
        {
            EngineConsole.Info("无交点");
            return Vector3.Zero;
        }

        var t = Vector3.Dot(planeVector, planePoint - linePoint) / d;
        return linePoint + (lineVector * t);
    }
}
