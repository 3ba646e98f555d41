/*
 * Turns one menu group into rows for three tables and hands them to a package writer. Rows builds
 * the group row, a row per layer and a row per structure, linked through rm_id and layer_id, and
 * AddTo passes them on in that order. Icon paints the group's four pictures, which travel inside
 * the group row as Base64 PNG text. Nothing is cached, so each call to Rows paints them again.
 */
using System.Globalization;

namespace Kavro.Samples;

/// <summary>
/// A layer-menu group as its three tables hold it: the group with its four icons, its numbered
/// layers (1 the innermost), and the structures of each layer.
/// </summary>
public sealed record LayerMenuGroup(int Id, string Name, Color Color, IReadOnlyList<IReadOnlyList<string>> Layers)
{
    /// <summary>
    /// The disc and the sign's length scale with this, but the sign's thickness and the ring's
    /// width are fixed in pixels.
    /// </summary>
    private const int IconSize = 64;

    public void AddTo(PackageWriter package)
    {
        var (group, layers, structures) = Rows();
        package.AddRows([group]);
        package.AddRows(layers);
        package.AddRows(structures);
    }

    /// <summary>The group's rows of its three tables.</summary>
    public (RightMenuModel Group, List<RightMenuLayerModel> Layers, List<LayserSubModel> Structures) Rows()
    {
        var group = new RightMenuModel
        {
            rm_id = Id,
            rm_name = Name,
            add_img = Icon(Glyph.Plus),
            remove_img = Icon(Glyph.Minus),
            normal_img = Icon(Glyph.Disc),
            disable_img = Icon(Glyph.Ring),
        };
        var layers = new List<RightMenuLayerModel>();
        var structures = new List<LayserSubModel>();
        for (var i = 0; i < Layers.Count; i++)
        {
            var number = i + 1;
            // Group 3, second layer gives "L0302". Two digits are a minimum, so ids stay equally
            // long only while both numbers are below 100.
            var layerId = string.Create(CultureInfo.InvariantCulture, $"L{Id:D2}{number:D2}");
            layers.Add(new RightMenuLayerModel { layer = number, layer_id = layerId, rm_id = Id });
            // Numbering restarts at 1 in each layer; the layer id in front keeps ids apart, as in
            // "L0302-0001".
            structures.AddRange(Layers[i].Select((name, k) => new LayserSubModel
            {
                id = string.Create(CultureInfo.InvariantCulture, $"{layerId}-{k + 1:D4}"),
                layer_id = layerId,
                sm_id = string.Empty,
                sm_Name = name,
            }));
        }

        return (group, layers, structures);
    }

    private enum Glyph
    {
        Plus,
        Minus,
        Disc,
        Ring,
    }

    // A round badge in the group's colour with a white sign: "+" shows a layer, "-" peels one.
    private string Icon(Glyph glyph)
    {
        var texture = new Texture(IconSize, IconSize, Name);
        // 31.5 lies between the two middle pixels, which keeps the badge symmetric; the radius of
        // 30 leaves a clear margin.
        var centre = (IconSize - 1) / 2f;
        var radius = IconSize / 2f - 2;
        var fill = glyph == Glyph.Ring ? new Color(0.6f, 0.6f, 0.6f) : Color;
        for (var y = 0; y < IconSize; y++)
        {
            for (var x = 0; x < IconSize; x++)
            {
                var dx = x - centre;
                var dy = y - centre;
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                // The ring covers distances 24 to 30.
                var inside = glyph == Glyph.Ring ? distance <= radius && distance >= radius - 6 : distance <= radius;
                var bar = MathF.Abs(dy) <= 4 && MathF.Abs(dx) <= radius * 0.6f;
                var post = glyph == Glyph.Plus && MathF.Abs(dx) <= 4 && MathF.Abs(dy) <= radius * 0.6f;
                // The bar is computed for every glyph, so this test keeps it off the disc and the
                // ring.
                var sign = glyph is Glyph.Plus or Glyph.Minus && (bar || post);
                texture.SetPixel(x, y, sign ? Color.White : inside ? fill : Color.Clear);
            }
        }

        return Convert.ToBase64String(texture.ToPng());
    }
}
