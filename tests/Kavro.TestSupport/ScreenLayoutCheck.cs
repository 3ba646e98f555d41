using System.Text;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// What a person sees of a screen, as rectangles: every shown interactive element (buttons, toggles,
/// sliders, fields, lists, and the mini-map) of the screen-space canvases that show (a camera's
/// canvas while its camera is on), cut to the lists that clip it, and the faults of their layout:
/// two elements over each other (unless one holds the other, or one lies in a panel opened over the
/// view, which may cover the view's elements but never what closes it), an element outside the
/// screen or outside the camera view its canvas is drawn in, a label too big for its element, a
/// label over its element's icon, a field's hint or text squeezed against its edge or off its middle,
/// a toolbar wrapped onto a second row, a text drawn smaller than
/// <see cref="LeastTextPixels"/>, a text that does not stand out from what is drawn behind it
/// (<see cref="LeastContrast"/>), a read card or banner over a control; and of the text standing in
/// the 3D view (name plates, numbered pins) as the main camera draws it, the same least height, its
/// board on the screen, off the controls and off the other boards.
/// </summary>
public static partial class ScreenLayoutCheck
{
    /// <summary>The screens every layout is looked at on: phones and a long phone on their side, a 4:3 tablet, phones upright, the smallest of them 640 wide.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1920, 1080), (2400, 1080), (2048, 1536), (720, 1280), (1080, 1920), (640, 1136)];

    /// <summary>The smallest text, in screen pixels, a person reads on a phone held at arm's length.</summary>
    public const float LeastTextPixels = 12;

    /// <summary>Rows of buttons that must stay one row, whatever the screen: they shrink, they never wrap.</summary>
    public static readonly string[] Toolbars = ["RightButtons", "BottomBar"];

    /// <summary>Every named screen or state on every one of the <see cref="Sizes"/>: a layout test's cases.</summary>
    public static TheoryData<string, int, int> Cases(IEnumerable<string> names)
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in names)
        {
            foreach (var (width, height) in Sizes)
            {
                data.Add(name, width, height);
            }
        }

        return data;
    }

    /// <summary>Each of the <see cref="Sizes"/>: the cases of a test that runs once a screen shape.</summary>
    public static TheoryData<int, int> SizeCases()
    {
        var data = new TheoryData<int, int>();
        foreach (var (width, height) in Sizes)
        {
            data.Add(width, height);
        }

        return data;
    }

    /// <summary>The mini-map takes taps of its own and must keep its own place.</summary>
    public static readonly string[] Areas = ["XiaoRen"];

    /// <summary>An element, and the part of the screen its canvas is drawn in (none: the whole screen).</summary>
    public sealed record Element(SceneObject Object, Rect Rect, Rect? View = null)
    {
        public string Path
        {
            get
            {
                var names = new List<string>();
                for (var t = Object.Transform; t is not null; t = t.Parent)
                {
                    names.Add(t.SceneObject.Name);
                }

                names.Reverse();
                return string.Join('/', names);
            }
        }

        public override string ToString() => $"{Path} [{Rect.X:F0},{Rect.Y:F0} {Rect.Width:F0}x{Rect.Height:F0}]";
    }

    /// <summary>The shown interactive elements, in drawing order.</summary>
    public static List<Element> Elements(Runtime runtime) => Shown(runtime, texts: null);

    // The shown elements, and into texts (when given) every shown text with the part of the screen it is seen in.
    private static List<Element> Shown(Runtime runtime, List<(Text Text, Rect Clip)>? texts)
    {
        Canvas.ForceUpdateCanvases();
        var screen = new Rect(0, 0, runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight);
        var found = new List<Element>();
        var canvases = SceneObject.FindComponents<Canvas>().Where(c => c.IsShown && c.IsScreenSpace && c.IsRootCanvas).OrderBy(c => c.SortingOrder).ToList();
        foreach (var canvas in canvases)
        {
            var view = canvas.DrawingCamera is not null ? canvas.CoveredPixels : (Rect?)null;
            Walk(canvas.Transform, screen, found, visible: true, view, texts);
        }

        // The mini-map is drawn by its camera into its corner of the screen (while the camera is on).
        foreach (var name in Areas)
        {
            if (SceneObject.Find(name) is { ActiveInHierarchy: true } map && map.GetComponentInChildren<Camera>() is { Enabled: true } lens)
            {
                var v = lens.Viewport;
                found.Add(new Element(map, new Rect(v.X * screen.Width, v.Y * screen.Height, v.Width * screen.Width, v.Height * screen.Height)));
            }
        }

        return found;
    }

    private static void Walk(Transform t, Rect clip, List<Element> into, bool visible, Rect? view, List<(Text Text, Rect Clip)>? texts)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        if (obj.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: <= 0.01f })
        {
            visible = false;
        }

        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null && visible && IsElement(obj) && !Areas.Contains(obj.Name))
        {
            var r = Intersect(rt.ScreenRect, clip);
            if (r.Width > 1 && r.Height > 1)
            {
                into.Add(new Element(obj, rt.ScreenRect.Width > 0 && clip.Contains(rt.ScreenRect.Center) ? Intersect(rt.ScreenRect, clip) : r, view));
            }
        }

        if (visible && texts is not null && obj.GetComponent<Text>() is { Enabled: true } text && text.Content.Length > 0)
        {
            texts.Add((text, clip));
        }

        if (rt is not null && obj.GetComponent<RectMask>() is { Enabled: true })
        {
            clip = Intersect(clip, rt.ScreenRect);
        }

        foreach (var child in t.Children)
        {
            Walk(child, clip, into, visible, view, texts);
        }
    }

    private static bool IsElement(SceneObject obj) =>
        obj.Components.Any(c => c is Selectable { Enabled: true } or ScrollRect { Enabled: true }) || Areas.Contains(obj.Name);

    public static Rect Intersect(Rect a, Rect b) => Rect.FromMinMax(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(Math.Max(a.X, b.X), Math.Min(a.XMax, b.XMax)), Math.Max(Math.Max(a.Y, b.Y), Math.Min(a.YMax, b.YMax)));

    /// <summary>Whether a box lies inside another, give or take half a pixel of rounding.</summary>
    public static bool Within(Rect inner, Rect outer) => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static bool Overlap(Rect a, Rect b) => Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > 1 && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > 1;

    /// <summary>
    /// The faults of the screen as it is now. <paramref name="overView"/> are panels opened over the
    /// view on purpose, in the order they are drawn (a later one lies over the earlier ones and may
    /// cover their elements too); <paramref name="closers"/> the elements they must leave clear (the
    /// buttons that close them, the toolbar they belong to); <paramref name="cards"/> shown pieces that take
    /// no taps but are read (a header, a question's stem, a message card), which must lie whole on
    /// the screen with their texts inside their boxes, and off every control; <paramref name="explained"/>
    /// panels that explain a structure, each with that structure, which the panel, while it shows,
    /// must leave in sight as the main camera draws it.
    /// </summary>
    public static List<string> Faults(Runtime runtime, IReadOnlyList<SceneObject>? overView = null, IReadOnlyCollection<string>? closers = null, IReadOnlyCollection<SceneObject>? cards = null, IReadOnlyList<(SceneObject Panel, SceneObject Chosen)>? explained = null)
    {
        overView ??= [];
        closers ??= [];
        var screen = new Rect(0, 0, runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight);
        var texts = new List<(Text Text, Rect Clip)>();
        var elements = Shown(runtime, texts);
        var faults = new List<string>();
        faults.AddRange(SmallTexts(texts));
        faults.AddRange(ContrastFaults(runtime));
        faults.AddRange(StateContrastFaults(runtime));
        faults.AddRange(WrappedToolbars());
        foreach (var (panel, chosen) in explained ?? [])
        {
            faults.AddRange(CoveredStructure(panel, chosen));
        }

        // The panel an element lies in, as its index in the drawing order (-1: the view itself).
        int Layer(Element e)
        {
            for (var k = overView.Count - 1; k >= 0; k--)
            {
                if (e.Object == overView[k] || e.Object.Transform.IsChildOf(overView[k].Transform))
                {
                    return k;
                }
            }

            return -1;
        }

        // The plates and pins drawn in the view lie under every control of the view itself.
        faults.AddRange(WorldTextFaults(runtime, [.. elements.Where(e => Layer(e) < 0)]));

        foreach (var card in cards ?? [])
        {
            var shown = new Element(card, card.GetComponent<RectTransform>()!.ScreenRect);
            if (!card.ActiveInHierarchy)
            {
                faults.Add("not shown: " + shown);
                continue;
            }

            if (shown.Rect.X < -0.5f || shown.Rect.Y < -0.5f || shown.Rect.XMax > screen.Width + 0.5f || shown.Rect.YMax > screen.Height + 0.5f)
            {
                faults.Add("off screen: " + shown);
            }

            faults.AddRange(LabelFaults(shown));
            foreach (var control in elements)
            {
                // A card and a control in different layers (the view, the panels opened over it on
                // purpose) lie over each other by design, unless the control is one the panels leave clear.
                var apart = Layer(control) != Layer(shown) && !closers.Contains(control.Object.Name);
                if (Overlap(shown.Rect, control.Rect) && !apart && !control.Object.Transform.IsChildOf(card.Transform) && !card.Transform.IsChildOf(control.Object.Transform))
                {
                    faults.Add("card over a control: " + shown + " and " + control);
                }
            }
        }

        for (var i = 0; i < elements.Count; i++)
        {
            var a = elements[i];
            var r = a.Object.GetComponent<RectTransform>()?.ScreenRect ?? a.Rect;
            if (r.X < -0.5f || r.Y < -0.5f || r.XMax > screen.Width + 0.5f || r.YMax > screen.Height + 0.5f)
            {
                if (!IsClippedRow(a, r))
                {
                    faults.Add("off screen: " + a);
                }
            }
            else if (a.Object.GetComponent<ScrollRect>() is null && !IsClippedRow(a, r)
                && a.Object.GetComponentsInChildren<Image>().FirstOrDefault(g => g.IsActiveAndEnabled && !Within(g.RectTransform.ScreenRect, screen)) is { } part)
            {
                faults.Add($"its part {part.Name} [{part.RectTransform.ScreenRect}] off screen: {a}");
            }
            else if (a.View is { } view && (r.X < view.X - 0.5f || r.Y < view.Y - 0.5f || r.XMax > view.XMax + 0.5f || r.YMax > view.YMax + 0.5f) && !IsClippedRow(a, r))
            {
                faults.Add("outside its camera's view " + view + ": " + a);
            }

            for (var j = i + 1; j < elements.Count; j++)
            {
                var b = elements[j];
                if (!Overlap(a.Rect, b.Rect) || a.Object.Transform.IsChildOf(b.Object.Transform) || b.Object.Transform.IsChildOf(a.Object.Transform))
                {
                    continue;
                }

                var (la, lb) = (Layer(a), Layer(b));
                if (la != lb && !closers.Contains((la > lb ? b : a).Object.Name))
                {
                    continue;
                }

                faults.Add("overlap: " + a + " and " + b);
            }

            faults.AddRange(LabelFaults(a));
            faults.AddRange(FieldTextFaults(a));
        }

        return faults;
    }

    // Text is read at its drawn size: a font's size in its canvas's units, times the scale the canvas and its frames give it.
    private static IEnumerable<string> SmallTexts(List<(Text Text, Rect Clip)> texts)
    {
        foreach (var (text, clip) in texts)
        {
            var box = text.RectTransform.ScreenRect;
            var local = text.RectTransform.Size;
            if (!Overlap(box, clip) || local.X <= 0 && local.Y <= 0)
            {
                continue;
            }

            var scale = local.Y > 0 ? box.Height / local.Y : box.Width / local.X;
            var pixels = text.DrawnFontSize * scale;
            if (pixels < LeastTextPixels - 0.05f)
            {
                yield return $"text \"{text.Content}\" drawn {pixels:F1} px high, below {LeastTextPixels} px: {text.SceneObject.Name}";
            }
        }
    }

    // The shown buttons of a toolbar stand on one line: their middles at one height.
    private static IEnumerable<string> WrappedToolbars()
    {
        foreach (var name in Toolbars)
        {
            foreach (var bar in SceneObject.FindComponents<RectTransform>().Where(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy))
            {
                var rows = bar.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.GetComponent<RectTransform>() is not null)
                    .Select(o => MathF.Round(o.GetComponent<RectTransform>()!.ScreenRect.Center.Y)).Distinct().Count();
                if (rows > 1)
                {
                    yield return $"toolbar {name} wraps onto {rows} rows";
                }
            }
        }
    }

    /// <summary>The box a structure's drawn renderers take on the screen through the main camera (none: nothing drawn in front of it).</summary>
    public static Rect? ScreenBox(SceneObject structure)
    {
        if (Camera.Main is not { } camera)
        {
            return null;
        }

        Rect? box = null;
        foreach (var r in structure.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled || r.Bounds.Size == Vector3.Zero)
            {
                continue;
            }

            var (min, max) = (r.Bounds.Min, r.Bounds.Max);
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                var p = camera.WorldToScreenPoint(corner);
                if (p.Z <= 0)
                {
                    continue;
                }

                var point = new Rect(p.X, p.Y, 0, 0);
                box = box is { } b ? Rect.FromMinMax(Math.Min(b.X, p.X), Math.Min(b.Y, p.Y), Math.Max(b.XMax, p.X), Math.Max(b.YMax, p.Y)) : point;
            }
        }

        return box;
    }

    // An explaining panel that shows leaves most of its structure, and the structure's middle, in sight.
    private static IEnumerable<string> CoveredStructure(SceneObject panel, SceneObject chosen)
    {
        if (!panel.ActiveInHierarchy || panel.GetComponent<RectTransform>() is not { } rect || ScreenBox(chosen) is not { } box)
        {
            yield break;
        }

        var over = Intersect(rect.ScreenRect, box);
        var covered = over.Width * over.Height / Math.Max(1, box.Width * box.Height);
        if (rect.ScreenRect.Contains(box.Center) || covered > 0.25f)
        {
            yield return $"the panel {panel.Name} [{rect.ScreenRect}] covers {covered:P0} of {chosen.Name} [{box}], which it explains";
        }
    }

    // A list row scrolled out of its list's view lies outside the screen as a rectangle but is not seen.
    private static bool IsClippedRow(Element e, Rect full) => e.Rect.Width < full.Width - 0.5f || e.Rect.Height < full.Height - 0.5f;

    /// <summary>The label of an element must fit it, and stay off its icons.</summary>
    private static IEnumerable<string> LabelFaults(Element e)
    {
        foreach (var text in e.Object.GetComponentsInChildren<Text>())
        {
            if (text.Content.Length == 0 || !text.IsActiveAndEnabled || text.GetComponentInParent<Selectable>() is { } owner && owner.SceneObject != e.Object && owner.SceneObject.Transform.IsChildOf(e.Object.Transform))
            {
                continue;
            }

            if (text.Overflows)
            {
                yield return $"text \"{text.Content}\" does not fit its box: {e}";
            }

            var ink = InkRect(text);
            var whole = e.Object.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var icon in e.Object.GetComponentsInChildren<Image>())
            {
                // A picture as big as its button is the button's face (its state), not an icon beside the label.
                var r = icon.RectTransform.ScreenRect;
                var face = r.Width >= whole.Width - 1 && r.Height >= whole.Height - 1;
                if (icon.Sprite is not null && !face && icon.IsActiveAndEnabled && icon.SceneObject != e.Object && icon.SceneObject != text.SceneObject && Overlap(ink, r))
                {
                    yield return $"text \"{text.Content}\" lies over the icon {icon.Name}: {e}";
                }
            }
        }
    }

    /// <summary>Where a text's lines lie on the screen, by its alignment in its rectangle.</summary>
    public static Rect InkRect(Text text)
    {
        var box = text.RectTransform.ScreenRect;
        var layout = text.Layout;
        var scale = box.Width / Math.Max(1e-3f, text.RectTransform.Width);
        var (w, h) = (layout.Width * scale, layout.Height * scale);
        var a = (int)text.DrawnAlignment;
        var x = (a % 3) switch { 0 => box.X, 1 => box.Center.X - w / 2, _ => box.XMax - w };
        var y = (a / 3) switch { 0 => box.YMax - h, 1 => box.Center.Y - h / 2, _ => box.Y };
        var ink = new Rect(x, y, w, h);

        // A scrolled line is clipped at its rectangle.
        return text.ScrollsToEnd ? Intersect(ink, box) : ink;
    }

    public static string Describe(IEnumerable<string> faults)
    {
        var sb = new StringBuilder();
        foreach (var f in faults)
        {
            sb.AppendLine(f);
        }

        return sb.ToString();
    }
}
