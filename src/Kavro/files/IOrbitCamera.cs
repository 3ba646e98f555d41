namespace Kavro.Files;

/// <summary>
/// The orbit camera as the tween helpers of <see cref="MyUtilities"/> see it: its yaw and pitch,
/// the distance it wants, the point it orbits and what the user may do with it. The camera is the
/// viewer's follow-and-orbit camera, which stands above these helpers; they find it on an object as
/// this.
/// </summary>
public interface IOrbitCamera
{
    /// <summary>Whether the camera places itself this frame: while it does, nothing else may move its object.</summary>
    bool Enabled { get; }

    /// <summary>Yaw in degrees.</summary>
    float x { get; set; }

    /// <summary>Pitch in degrees.</summary>
    float y { get; set; }

    /// <summary>The distance the camera wants from its target.</summary>
    float desiredDistance { get; set; }

    /// <summary>The point followed and orbited.</summary>
    Transform? target { get; }

    /// <summary>One finger may turn the camera.</summary>
    bool allowControl { get; set; }

    /// <summary>Two fingers may pan.</summary>
    bool allowDrag { get; set; }

    /// <summary>Two fingers may zoom.</summary>
    bool allowZoom { get; set; }
}
