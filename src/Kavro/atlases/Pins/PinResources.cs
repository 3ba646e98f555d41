using System.Globalization;

namespace Kavro.Atlases;

/// <summary>
/// The built-in resources of the pin-label atlas: the pin template, the numbered pin materials and
/// the list entries' tiles. A pin named n (its collider's place in the atlas) shows the number of
/// its list entry, n + 1, as its plain material "SignMaterials/n" and its chosen material
/// "SignMaterials/SignHight/hightn" paint it.
/// </summary>
public static class PinResources
{
    public const string PinTemplate = "Prefab/mianpian";
    public const string MaterialFolder = "SignMaterials/";
    public const string ChosenPrefix = "SignHight/hight";
    public const string TileFolder = "SignTexture/";

    /// <summary>Pins are numbered up to this; a larger number names no material.</summary>
    public const int MaxPinNumber = 9999;

    /// <summary>The side of the pin's square, in its part's units.</summary>
    public const float PinSize = 0.025f;

    /// <summary>"Prefab/mianpian": a square facing +z with the pin component and a collider, so that a tap chooses it.</summary>
    public static SceneObject CreatePinTemplate()
    {
        var pin = SceneObject.CreateTemplate("mianpian");
        pin.AddComponent<MeshFilter>().Mesh = PinSquare();
        pin.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture", "mianpian") { DoubleSided = true };
        pin.AddComponent<MeshCollider>();
        pin.AddComponent<TextureIcon>();
        return pin;
    }

    /// <summary>
    /// A pin material by the rest of its path after "SignMaterials/": "n" or "SignHight/hightn" with
    /// n a whole number in plain digits; anything else names none.
    /// </summary>
    public static Material? PinMaterial(string rest)
    {
        var chosen = rest.StartsWith(ChosenPrefix, StringComparison.Ordinal);
        var digits = chosen ? rest[ChosenPrefix.Length..] : rest;
        if (digits.Length is 0 or > 4 || !digits.All(char.IsAsciiDigit)
            || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > MaxPinNumber)
        {
            return null;
        }

        var name = (chosen ? "hight" : string.Empty) + digits;
        return new Material("Unlit/Texture", name)
        {
            MainTexture = PinPictures.Badge(name, n + 1, chosen),
            AlphaMode = MaterialAlphaMode.Mask,
            DoubleSided = true,
        };
    }

    /// <summary>A list entry's tile by its name (letters, digits, '_' and '-', up to 64).</summary>
    public static Sprite? Tile(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') ? PinPictures.Tile(name) : null;

    // A square in the x-y plane whose picture reads the right way round from +z, where the atlas's camera stands.
    private static Mesh PinSquare()
    {
        var h = PinSize / 2;
        var mesh = new Mesh("mianpian")
        {
            Vertices = [new(h, -h, 0), new(-h, -h, 0), new(-h, h, 0), new(h, h, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Uv2 = mesh.Uv;
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }
}
