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
    public static List<string> ContrastFaults(Runtime runtime) => ContrastFaults(runtime, null);

    /// <summary>
    /// The texts of the shown controls that do not read in a state of theirs the screen does not show
    /// now, each state put on in turn and taken off again: a toggle on and off; a control whose
    /// picture is one of a set a component keeps for it (the on and off pictures of a switch, the
    /// plain and chosen pictures of a stage button), in every picture of the set; a list entry of the
    /// pin atlas chosen and not. The engine draws no look of its own for a pressed control, so a
    /// pressed one reads as it does at rest.
    /// </summary>
    public static List<string> StateContrastFaults(Runtime runtime)
    {
        // Controls apart take their states together, a round at a time: one look at the screen a round.
        var faults = new List<string>();
        var changed = new List<SceneObject>();
        void Look(string state)
        {
            if (changed.Count > 0)
            {
                faults.AddRange(ContrastFaults(runtime, t => changed.Any(c => t.Transform.IsChildOf(c.Transform))).Select(f => $"{state}: {f}"));
                changed.Clear();
            }
        }

        // A toggle's state is its mark shown or not; set on the mark alone, no toggle of its group turns.
        var marks = SceneObject.FindComponents<Toggle>().Where(t => t.SceneObject.ActiveInHierarchy && t.Graphic is not null).Select(t => (t.SceneObject, Mark: t.Graphic!, t.Graphic!.Enabled)).ToList();
        foreach (var (toggle, mark, shown) in marks)
        {
            mark.Enabled = !shown;
            changed.Add(toggle);
        }

        Look("a toggle turned");
        foreach (var (_, mark, shown) in marks)
        {
            mark.Enabled = shown;
        }

        var sets = StatePictures();
        var pictured = new List<(Image Image, Sprite Shown, List<Sprite> Others)>();
        foreach (var image in SceneObject.FindComponents<Image>().Where(i => i.IsActiveAndEnabled && i.Sprite is not null && i.GetComponentInChildren<Text>() is not null))
        {
            var shown = image.Sprite!;
            var others = sets.Where(set => set.Contains(shown)).SelectMany(set => set).Distinct().Where(p => p != shown).ToList();
            if (others.Count > 0)
            {
                pictured.Add((image, shown, others));
            }
        }

        for (var round = 0; pictured.Any(p => round < p.Others.Count); round++)
        {
            foreach (var (image, _, others) in pictured.Where(p => round < p.Others.Count))
            {
                image.Sprite = others[round];
                changed.Add(image.SceneObject);
            }

            Look("in another picture of its states");
            foreach (var (image, shown, _) in pictured)
            {
                image.Sprite = shown;
            }
        }

        var entries = SceneObject.FindComponents<SignElement>().Where(e => e.SceneObject.ActiveInHierarchy).Select(e => (Entry: e, Chosen: e.Label?.Color == e.blue)).ToList();
        foreach (var (entry, chosen) in entries)
        {
            entry.IsChoosed(!chosen);
            changed.Add(entry.SceneObject);
        }

        Look("a list entry chosen or not");
        foreach (var (entry, chosen) in entries)
        {
            entry.IsChoosed(chosen);
        }

        return faults;
    }

    // The public fields of a type that hold pictures, looked up once a type.
    private static readonly Dictionary<Type, System.Reflection.FieldInfo[]> s_pictureFields = [];

    // The sets of pictures the scene's components keep for the states of a control (public arrays of
    // pictures, two or more of them set).
    private static List<HashSet<Sprite>> StatePictures()
    {
        var sets = new List<HashSet<Sprite>>();
        foreach (var component in SceneObject.FindComponents<Component>())
        {
            var type = component.GetType();
            System.Reflection.FieldInfo[]? fields;
            lock (s_pictureFields)
            {
                if (!s_pictureFields.TryGetValue(type, out fields))
                {
                    s_pictureFields[type] = fields = [.. type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(f => f.FieldType == typeof(Sprite[]))];
                }
            }

            foreach (var field in fields)
            {
                if (field.GetValue(component) is Sprite?[] pictures && pictures.OfType<Sprite>().Distinct().Count() > 1)
                {
                    sets.Add([.. pictures.OfType<Sprite>()]);
                }
            }
        }

        return sets;
    }

    // The contrast faults of the texts <paramref name="which"/> takes (all, when none).
    private static List<string> ContrastFaults(Runtime runtime, Func<Text, bool>? which)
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
                WalkDrawn(canvas.Transform, screen, 1, drawn, faults, which);
            }
        }

        foreach (var canvas in canvases.Where(c => c.DrawingCamera is null))
        {
            WalkDrawn(canvas.Transform, screen, 1, drawn, faults, which);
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
    private static void WalkDrawn(Transform t, Rect clip, float groupAlpha, List<Backdrop> drawn, List<string> faults, Func<Text, bool>? which)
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
                    if ((which is null || which(text)) && TextContrastFault(text, alpha, clip, drawn) is { } fault)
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
            WalkDrawn(child, clip, groupAlpha, drawn, faults, which);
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
