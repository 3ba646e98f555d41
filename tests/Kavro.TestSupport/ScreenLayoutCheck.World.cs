using Kavro.Atlases;

namespace Kavro.Tests.TestSupport;

// Text standing in the 3D view (name plates, numbered pins), as the main camera draws it.
public static partial class ScreenLayoutCheck
{
    /// <summary>A piece of world text as the main camera draws it: how high its letters stand and the box its board takes.</summary>
    public sealed record WorldText(SceneObject Object, string Content, float Pixels, Rect Box)
    {
        public override string ToString() => $"\"{Content}\" on {Object.Name} [{Box.X:F0},{Box.Y:F0} {Box.Width:F0}x{Box.Height:F0}]";
    }

    /// <summary>
    /// Every shown scene text and numbered pin in front of the main camera and on the screen: a scene
    /// text's height is its em drawn where it stands, a pin's the height of the digits painted on its
    /// picture, drawn at the pin's size.
    /// </summary>
    public static List<WorldText> WorldTexts(Runtime runtime)
    {
        var found = new List<WorldText>();
        if (Camera.Main is not { } camera)
        {
            return found;
        }

        var screen = new Rect(0, 0, runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight);
        foreach (var text in SceneObject.FindComponents<SceneText>())
        {
            if (text.Enabled && text.SceneObject.ActiveInHierarchy && text.Text.Length > 0 && Drawn(camera, text) is { } drawn && Overlap(drawn.Box, screen))
            {
                found.Add(new WorldText(text.SceneObject, text.Text, drawn.Pixels, BoardBox(text.SceneObject) ?? drawn.Box));
            }
        }

        foreach (var pin in SceneObject.FindComponents<TextureIcon>())
        {
            if (pin.SceneObject.ActiveInHierarchy && pin.GetComponent<Renderer>() is { Enabled: true, SharedMaterial.MainTexture: { } picture }
                && ScreenBox(pin.SceneObject) is { } box && Overlap(box, screen) && DigitRows(picture) is { } digits)
            {
                found.Add(new WorldText(pin.SceneObject, "pin " + pin.Name, digits * box.Height, box));
            }
        }

        return found;
    }

    /// <summary>
    /// The faults of the world texts: one drawn lower than <see cref="LeastTextPixels"/>, a board
    /// partly off the screen, a board under a control (but those of the panels opened over the view),
    /// two boards over each other.
    /// </summary>
    public static IEnumerable<string> WorldTextFaults(Runtime runtime, IReadOnlyList<Element> controls)
    {
        var screen = new Rect(0, 0, runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight);
        var texts = WorldTexts(runtime);
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Pixels < LeastTextPixels - 0.05f)
            {
                yield return $"world text {t} drawn {t.Pixels:F1} px high, below {LeastTextPixels} px";
            }

            if (!Within(t.Box, screen))
            {
                yield return "world text off screen: " + t;
            }

            foreach (var control in controls)
            {
                if (Overlap(t.Box, control.Rect))
                {
                    yield return $"world text {t} under a control: {control}";
                }
            }

            for (var j = i + 1; j < texts.Count; j++)
            {
                if (Overlap(t.Box, texts[j].Box) && !SameBoard(t.Object, texts[j].Object))
                {
                    yield return $"world texts over each other: {t} and {texts[j]}";
                }
            }
        }
    }

    // The em of a scene text on the screen where it stands, and the box of its lines.
    private static (float Pixels, Rect Box)? Drawn(Camera camera, SceneText text)
    {
        var size = TextMetrics.Measure(text.Text, 1) * text.Em;
        var p = (int)text.Pivot;
        var min = new Vector2(-(p % 3) * 0.5f * size.X, -(1f - ((p / 3) * 0.5f)) * size.Y);
        var t = text.Transform;
        var centre = t.TransformPoint(new Vector3(min + (size / 2), 0));
        var up = Vector3.TransformNormal(Vector3.UnitY, t.LocalToWorld) * text.Em;
        var (a, b) = (camera.WorldToScreenPoint(centre), camera.WorldToScreenPoint(centre + up));
        if (a.Z <= camera.NearClip || b.Z <= camera.NearClip)
        {
            return null;
        }

        Rect? box = null;
        for (var k = 0; k < 4; k++)
        {
            var corner = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(min.X + ((k & 1) * size.X), min.Y + ((k >> 1) * size.Y), 0)));
            box = box is { } r ? Rect.FromMinMax(Math.Min(r.X, corner.X), Math.Min(r.Y, corner.Y), Math.Max(r.XMax, corner.X), Math.Max(r.YMax, corner.Y)) : new Rect(corner.X, corner.Y, 0, 0);
        }

        return (new Vector2(b.X - a.X, b.Y - a.Y).Length(), box!.Value);
    }

    // A text is read on the board it is written on: the drawn object that holds it, or the text itself.
    private static Rect? BoardBox(SceneObject text)
    {
        for (var o = text; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (o.GetComponent<MeshRenderer>() is { Enabled: true })
            {
                return ScreenBox(o);
            }

            if (o != text)
            {
                break;
            }
        }

        return null;
    }

    // Two texts on one board (its two faces) are one piece.
    private static bool SameBoard(SceneObject a, SceneObject b) => a.Transform.Parent == b.Transform.Parent && a.GetComponent<MeshRenderer>() is null && b.GetComponent<MeshRenderer>() is null;

    // How high the dark digits stand on a pin's picture, as a part of its height; none when it has none.
    private static float? DigitRows(Texture picture)
    {
        int? top = null, bottom = null;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                if (picture.GetPixel(x, y) is { A: > 0.5f } c && c.R + c.G + c.B < 0.6f)
                {
                    bottom ??= y;
                    top = y;
                    break;
                }
            }
        }

        return top is { } t && bottom is { } b ? (t - b + 1f) / picture.Height : null;
    }
}
