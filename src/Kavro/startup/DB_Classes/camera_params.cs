using System.Text.Json;

namespace Kavro.Startup;

/// <summary>
/// The camera pose text stored in the <c>camera_params</c> columns: a JSON object with
/// <c>camera_pos</c>, <c>camera_parent_rot</c> (Euler angles in degrees) and <c>camera_parent_pos</c>,
/// each with the numbers <c>x</c>, <c>y</c>, <c>z</c>.
/// </summary>
public class camera_params
{
    public vector3 camera_pos;
    public vector3 camera_parent_rot;
    public vector3 camera_parent_pos;

    /// <summary>The pose as JSON text, numbers as JSON numbers, members in the stored order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonTool.Options);

    /// <summary>
    /// The pose a column holds; any JSON number form is read. Null for empty text; text that is not
    /// strictly well-formed JSON (a repeated member, an invalid text, too deep) is a <see cref="JsonException"/>.
    /// </summary>
    public static camera_params? FromJson(string? text) =>
        string.IsNullOrWhiteSpace(text) ? null : StrictJson.Deserialize<camera_params>(text, JsonTool.Options);
}
