namespace Kavro.Tests.TestSupport;

// Whether a text reads against what is drawn behind it: its panels, their pictures, the camera's background.
public static partial class ScreenLayoutCheck
{
    /// <summary>The least contrast between a text and what lies behind it that a person reads at a glance.</summary>
    public const float LeastContrast = 4.5f;

    /// <summary>The least contrast for large text (<see cref="LargeTextPixels"/>, or <see cref="LargeBoldTextPixels"/> in bold), whose strokes are wider.</summary>
    public const float LeastLargeContrast = 3f;

    public const float LargeTextPixels = 24;

    public const float LargeBoldTextPixels = 18.66f;

    // Something drawn before a text: a camera clearing its viewport, or a picture or plain box of an interface.
    private sealed record Backdrop(Camera? Camera, Graphic? Graphic, Rect Box, Rect Clip, float Alpha);

    /// <summary>
    /// The shown texts that do not read: the contrast of each one's colour against what is drawn
    /// under its letters (the interface's boxes and pictures in drawing order, over the background
    /// colour of the camera whose view it stands in) is below <see cref="LeastContrast"/>
    /// (<see cref="LeastLargeContrast"/> for large text). A text with colours of its own in its
    /// markup, and the label of a control switched off, which is meant to look faint, are not held to it.
    /// </summary>
    public static List<string> ContrastFaults(Runtime runtime)
    {
        Canvas.ForceUpdateCanvases();
        var screen = new Rect(0, 0, runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight);
        var canvases = SceneObject.FindComponents<Canvas>().Where(c => c.IsShown && c.IsScreenSpace && c.IsRootCanvas)
            .OrderBy(c => c.DrawingCamera is null ? 1 : 0).ThenBy(c => c.DrawingCamera?.Depth ?? 0).ThenBy(c => c.SortingOrder).ToList();
        var drawn = new List<Backdrop>();
        var faults = new List<string>();

        // The cameras that draw on the screen, each followed by the canvases it draws, then the overlays.
        foreach (var camera in Camera.AllCameras.Where(c => !c.TargetTexture.IsAlive()))
        {
            drawn.Add(new Backdrop(camera, null, camera.PixelRect, screen, 1));
            foreach (var canvas in canvases.Where(c => c.DrawingCamera == camera))
            {
                WalkDrawn(canvas.Transform, screen, 1, drawn, faults);
            }
        }

        foreach (var canvas in canvases.Where(c => c.DrawingCamera is null))
        {
            WalkDrawn(canvas.Transform, screen, 1, drawn, faults);
        }

        return faults;
    }

    /// <summary>WCAG's contrast ratio of two opaque colours, from 1 (alike) to 21 (black on white).</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
    }

    // In drawing order, as the painter goes: an object's own graphics inside its mask, then its children.
    private static void WalkDrawn(Transform t, Rect clip, float groupAlpha, List<Backdrop> drawn, List<string> faults)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        foreach (var group in obj.GetComponents<CanvasGroup>().Where(g => g.Enabled))
        {
            groupAlpha = group.IgnoreParentGroups ? group.Alpha : groupAlpha * group.Alpha;
        }

        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null && obj.GetComponent<RectMask>() is { Enabled: true })
        {
            clip = Intersect(clip, rt.ScreenRect);
        }

        if (rt is not null)
        {
            foreach (var graphic in obj.Components.OfType<Graphic>().Where(g => g.IsActiveAndEnabled))
            {
                var alpha = graphic.Color.A * groupAlpha;
                if (graphic is Text text)
                {
                    if (TextContrastFault(text, alpha, clip, drawn) is { } fault)
                    {
                        faults.Add(fault);
                    }
                }
                else if (alpha > 0)
                {
                    drawn.Add(new Backdrop(null, graphic, rt.ScreenRect, clip, alpha));
                }
            }
        }

        foreach (var child in t.Children)
        {
            WalkDrawn(child, clip, groupAlpha, drawn, faults);
        }
    }

    private static string? TextContrastFault(Text text, float alpha, Rect clip, List<Backdrop> drawn)
    {
        if (alpha <= 0.01f || string.IsNullOrWhiteSpace(text.Content) || text.RichText && text.Content.Contains("<color", StringComparison.OrdinalIgnoreCase)
            || text.GetComponentInParent<Selectable>() is { Interactable: false })
        {
            return null;
        }

        var ink = Intersect(InkRect(text), clip);
        if (ink.Width < 1 || ink.Height < 1)
        {
            return null;
        }

        var local = text.RectTransform.Size;
        var box = text.RectTransform.ScreenRect;
        var pixels = text.DrawnFontSize * (local.Y > 0 ? box.Height / local.Y : 1);
        var least = pixels >= LargeTextPixels - 0.05f || text.Bold && pixels >= LargeBoldTextPixels - 0.05f ? LeastLargeContrast : LeastContrast;

        // Along the middle of the letters, where a long text may cross from one box to another.
        var (worst, behind) = (float.MaxValue, Color.Black);
        foreach (var across in (ReadOnlySpan<float>)[0.15f, 0.5f, 0.85f])
        {
            var at = new Vector2(ink.X + (ink.Width * across), ink.Center.Y);
            var back = BackdropAt(at, drawn);
            var ratio = ContrastRatio(Color.Lerp(back, text.Color, Math.Min(1, alpha)), back);
            if (ratio < worst)
            {
                (worst, behind) = (ratio, back);
            }
        }

        return worst < least - 0.005f
            ? $"text \"{TextForFault(text.Content)}\" reads {worst:F1}:1 against {Hex(behind)} behind it, below {least}:1 ({Hex(text.Color)}, {pixels:F0} px): {text.SceneObject.Name}"
            : null;
    }

    // The opaque colour the screen has at a point once everything drawn so far is laid over black.
    private static Color BackdropAt(Vector2 at, List<Backdrop> drawn)
    {
        var colour = Color.Black;
        foreach (var layer in drawn)
        {
            if (!layer.Box.Contains(at) || !layer.Clip.Contains(at))
            {
                continue;
            }

            if (layer.Camera is { } camera)
            {
                if (camera.Clear == CameraClear.Color)
                {
                    colour = camera.BackgroundColor with { A = 1 };
                }

                continue;
            }

            if (Sample(layer.Graphic!, layer.Box, at) is { } seen)
            {
                colour = Color.Lerp(colour, seen with { A = 1 }, Math.Clamp(seen.A * layer.Alpha, 0, 1));
            }
        }

        return colour with { A = 1 };
    }

    // The colour a graphic draws at a point of its box (its alpha: how much of it covers), none where it draws nothing.
    private static Color? Sample(Graphic graphic, Rect box, Vector2 at)
    {
        switch (graphic)
        {
            case Image image:
                if (image.Type == ImageType.Filled && image.FillAmount < 1 && !InFilledPart(image, box, at))
                {
                    return null;
                }

                if (image.Sprite is not { } sprite)
                {
                    return image.Color with { A = 1 };
                }

                var picture = image.PreserveAspect ? FittedBox(box, sprite.Rect.Size) : box;
                if (!picture.Contains(at))
                {
                    return null;
                }

                return Tint(image.Color, Texel(sprite.Texture, sprite.Rect, picture, at));
            case RawImage { Texture: { } texture } raw:
                var uv = raw.UvRect;
                var region = new Rect(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
                return Tint(raw.Color, Texel(texture, region, box, at));
            default:
                return null;
        }
    }

    private static Color Texel(Texture texture, Rect region, Rect box, Vector2 at) =>
        texture.GetPixel((int)(region.X + ((at.X - box.X) / box.Width * region.Width)), (int)(region.Y + ((at.Y - box.Y) / box.Height * region.Height)));

    private static Color Tint(Color tint, Color texel) => new(tint.R * texel.R, tint.G * texel.G, tint.B * texel.B, texel.A);

    // A bar filled part way covers the part of its box its fill reaches; a filled ring or sector is taken as covering nothing.
    private static bool InFilledPart(Image image, Rect box, Vector2 at) => image.FillMethod switch
    {
        FillMethod.Horizontal => image.FillOrigin == 1 ? at.X >= box.XMax - (box.Width * image.FillAmount) : at.X <= box.X + (box.Width * image.FillAmount),
        FillMethod.Vertical => image.FillOrigin == 1 ? at.Y >= box.YMax - (box.Height * image.FillAmount) : at.Y <= box.Y + (box.Height * image.FillAmount),
        _ => false,
    };

    private static Rect FittedBox(Rect box, Vector2 picture)
    {
        if (picture.X <= 0 || picture.Y <= 0)
        {
            return box;
        }

        var scale = MathF.Min(box.Width / picture.X, box.Height / picture.Y);
        var (w, h) = (picture.X * scale, picture.Y * scale);
        return new Rect(box.Center.X - (w / 2), box.Center.Y - (h / 2), w, h);
    }

    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    private static string TextForFault(string content) => content.Length > 40 ? content[..40] + "…" : content;
}
