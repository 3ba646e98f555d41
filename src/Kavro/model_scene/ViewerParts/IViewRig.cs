namespace Kavro.ModelScene;

/// <summary>
/// The orbit camera rig as the model engine drives it: the engine places the camera for a topic, an
/// isolation and a stored pose, then has the rig take its orbit state from the new pose. The rig on
/// the main camera implements it and publishes itself when it is created (<see cref="SceneViewer.Rig"/>).
/// </summary>
public interface IViewRig
{
    /// <summary>The camera's transform, under the pivot at local (pan x, pan y, distance).</summary>
    Transform Transform { get; }

    /// <summary>The pivot's transform, while the pivot exists.</summary>
    Transform? Pivot { get; }

    /// <summary>The camera the rig moves.</summary>
    Camera? Camera { get; }

    /// <summary>The orbit distance zoom gestures work on.</summary>
    float distance { get; set; }

    /// <summary>The distance that fits the current topic, which zooming returns to.</summary>
    float fix_dis { get; set; }

    /// <summary>The zoom limit, which every rig shares: a value set stays after a scene change.</summary>
    float maxDistance { get; set; }

    /// <summary>The camera back on the pivot's axis, at its distance.</summary>
    void ResetCameraPos();

    /// <summary>Turns the pivot to the Euler angles <paramref name="euler"/> and takes the orbit angles from it.</summary>
    void RotateOpera(Vector3 euler);

    /// <summary>Puts the pivot at (px, py, pz) and the camera at distance <paramref name="d"/>.</summary>
    void SetTarget(float px, float py, float pz, float d);

    /// <summary>Takes the orbit angles from the pivot as it is turned.</summary>
    void setParamValue();

    /// <summary>Re-derives the orbit state of a pivot whose roll lies between -90 and 90.</summary>
    void setParamValue2();

    /// <summary>Re-derives the orbit state of a pivot turned upside down.</summary>
    void setParamValue3();

    /// <summary>Re-derives by the rule that the stored roll <paramref name="roll"/> selects.</summary>
    void Rederive(float roll);
}
