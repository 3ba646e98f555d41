using System.Text.Json.Nodes;
using Kavro.Files;

namespace Kavro.Samples;

/// <summary>
/// A topic of the sample package: its catalogue number (<c>noun_no</c>, also the name of its
/// whole-file bundle and of the model asset inside), the id the host names it by
/// (<c>third_no</c>), its name and type, its layer-menu groups, its start view, and the display
/// code of each of its structures in order (1 shown, 0 hidden, -2 translucent), and what its model
/// carries beside its structures (none for most topics).
/// </summary>
public sealed record SampleTopic(
    string NounNo,
    string ThirdNo,
    string Name,
    string Type,
    int[] MenuGroups,
    camera_params? Camera,
    IReadOnlyList<(string Name, int Code)> Structures,
    Action<SceneObject>? AddToModel = null)
{
    /// <summary>A start view: the camera at <paramref name="camera"/>, its pivot at <paramref name="pivot"/> turned by <paramref name="pivotEuler"/> degrees.</summary>
    public static camera_params View(Vector3 camera, Vector3 pivot, Vector3 pivotEuler) => new()
    {
        camera_pos = new vector3(camera),
        camera_parent_rot = new vector3(pivotEuler),
        camera_parent_pos = new vector3(pivot),
    };

    /// <summary>
    /// A view from <paramref name="camera"/> at <paramref name="pivot"/>: the pivot turned (pitch and
    /// yaw, no roll) so that the rig's camera, which stands on the pivot's +z side, looks straight at it.
    /// </summary>
    public static camera_params View(Vector3 camera, Vector3 pivot)
    {
        var d = camera - pivot;
        var level = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        // 0 - a rather than -a: a level view stores a pitch of 0, not -0.
        var pitch = 0f - (MathF.Atan2(d.Y, level) * 180f / MathF.PI);
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        return View(camera, pivot, new Vector3(pitch, yaw, 0));
    }

    /// <summary>The display codes as the topic tables hold them: a JSON object in structure order.</summary>
    public string SubmodelList()
    {
        var codes = new JsonObject();
        foreach (var (name, code) in Structures)
        {
            codes[name] = code;
        }

        return codes.ToJsonString();
    }

    public string RightMenuList() => string.Join(',', MenuGroups);

    /// <summary>The row the host-driven topic scene and the model engine read.</summary>
    public GetStructList_SDK SdkRow() => new()
    {
        noun_no = NounNo,
        camera_params = Camera?.ToJson() ?? string.Empty,
        third_no = ThirdNo,
        noun_name = Name,
        rm_list = RightMenuList(),
        noun_type = Type,
        ab_no = string.Empty,
        interior_meridian = string.Empty,
        submodel_list = SubmodelList(),
    };

    /// <summary>
    /// The launcher's and lesson player's record, its camera columns as one-decimal vector texts
    /// (empty without a start view): the camera's place under the pivot, the pivot's turn and its
    /// place, as the orbit rig holds a pose.
    /// </summary>
    public GetStructList LauncherRow() => new()
    {
        nounNo = NounNo,
        camPos = Camera is null ? string.Empty : GetStructList.VectorText(CameraUnderPivot(Camera)),
        camParentRot = Camera is null ? string.Empty : GetStructList.VectorText(Camera.camera_parent_rot.ToVector3()),
        camParentPos = Camera is null ? string.Empty : GetStructList.VectorText(Camera.camera_parent_pos.ToVector3()),
        nounName = Name,
        rm_list = RightMenuList(),
        // Every sample topic is its own scope: the lesson player preloads the bundles of a scope's structures.
        collection_b = NounNo,
        nounType = Type,
        submodelList = SubmodelList(),
    };

    /// <summary>Where the camera of a pose stands in its pivot's own axes.</summary>
    public static Vector3 CameraUnderPivot(camera_params pose)
    {
        var turn = Euler.ToQuaternion(pose.camera_parent_rot.ToVector3());
        return Vector3.Transform(pose.camera_pos.ToVector3() - pose.camera_parent_pos.ToVector3(), Quaternion.Inverse(turn));
    }
}
