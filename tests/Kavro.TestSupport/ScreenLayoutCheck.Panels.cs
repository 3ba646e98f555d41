namespace Kavro.Tests.TestSupport;

// What a panel explaining a structure owes the reader, and a label naming a point the body it stands on.
public static partial class ScreenLayoutCheck
{
    /// <summary>The fewest lines a scrolling text shows at once (all of them when it has fewer).</summary>
    public const int LeastScrolledLines = 2;


    /// <summary>
    /// The faults of the texts of an explaining panel: a text is read whole, so it lies inside the
    /// panel, or inside a scroll view of the panel that moves along it and shows a few of its lines at once.
    /// </summary>
    public static List<string> PanelTextFaults(SceneObject panel)
    {
        Canvas.ForceUpdateCanvases();
        var faults = new List<string>();
        if (!panel.ActiveInHierarchy || panel.GetComponent<RectTransform>() is not { } area)
        {
            return faults;
        }

        var seen = new List<(Text Text, Rect Ink)>();
        foreach (var text in panel.GetComponentsInChildren<Text>().Where(t => t.IsActiveAndEnabled && t.Content.Length > 0))
        {
            var ink = InkRect(text);
            var shownInk = text.GetComponentInParent<ScrollRect>() is { } within && within.Transform.IsChildOf(panel.Transform)
                ? Intersect(ink, (within.Viewport ?? RectTransform.Of(within.SceneObject)).ScreenRect)
                : ink;
            foreach (var (other, otherInk) in seen)
            {
                if (Overlap(shownInk, otherInk))
                {
                    faults.Add($"text \"{text.Name}\" is drawn over text \"{other.Name}\" in its panel {panel.Name}");
                }
            }

            seen.Add((text, shownInk));
            if (text.GetComponentInParent<ScrollRect>() is { } scroll && scroll.Transform.IsChildOf(panel.Transform))
            {
                var view = (scroll.Viewport ?? RectTransform.Of(scroll.SceneObject)).ScreenRect;
                var lines = text.Layout.Lines.Count;
                var line = ink.Height / Math.Max(1, lines);
                if (!Within(view, area.ScreenRect))
                {
                    faults.Add($"the scroll view of \"{text.Name}\" [{view}] runs out of its panel {panel.Name} [{area.ScreenRect}]");
                }

                if (view.Height < (Math.Min(lines, LeastScrolledLines) * line) - 1)
                {
                    faults.Add($"the scroll view of \"{text.Name}\" shows {view.Height / line:F1} of its {lines} lines at once");
                }

                // The text may start below the top of its view (a title above it scrolls with it).
                var from = Math.Max(0, view.YMax - ink.YMax);
                var runsPast = (scroll.Content is { } scrolled && text.Transform.IsChildOf(scrolled.Transform) ? scrolled.ScreenRect.Height : ink.Height) > view.Height + 1;
                if (ink.Height > view.Height - from + 1 && CutLine(text, view.Height - from, ink.Height) is { } cut)
                {
                    faults.Add($"the scroll view of \"{text.Name}\" ends through its line {cut + 1}, not below a whole line");
                }

                if (ink.Height > view.Height + 1 && !(scroll.Vertical && scroll.Content is { } content && (content == text.RectTransform || text.Transform.IsChildOf(content.Transform))))
                {
                    faults.Add($"text \"{text.Name}\" is higher than its view and does not scroll");
                }

                // What runs past the view is seen to be there: a bar beside the text, in the panel, that only a longer text shows.
                var bar = scroll.VerticalScrollbar is { IsActiveAndEnabled: true } shown && shown.SceneObject.ActiveInHierarchy ? shown.RectTransform.ScreenRect : (Rect?)null;
                if (runsPast && bar is null)
                {
                    faults.Add($"the scroll view of \"{text.Name}\" hides {lines - (int)(view.Height / line)} of its lines with no scroll bar to say so");
                }
                else if (!runsPast && bar is not null)
                {
                    faults.Add($"the scroll view of \"{text.Name}\" shows a scroll bar though its text fits");
                }
                else if (bar is { } b && (!Within(b, area.ScreenRect) || Overlap(b, Intersect(ink, view))))
                {
                    faults.Add($"the scroll bar of \"{text.Name}\" [{b}] lies out of its panel or on the text");
                }

                continue;
            }

            if (!Within(ink, area.ScreenRect))
            {
                faults.Add($"text \"{text.Name}\" [{ink}] is cut by the edge of its panel {panel.Name} [{area.ScreenRect}]");
            }
        }

        return faults;
    }

    // The line (from 0) a view this high cuts through when its text is scrolled to the top; none when it ends below a whole line.
    private static int? CutLine(Text text, float viewHeight, float inkHeight)
    {
        var layout = text.Layout;
        var scale = inkHeight / Math.Max(1e-3f, layout.Height);
        var top = 0f;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var bottom = top + (layout.Lines[i].Height * scale);
            if (bottom > viewHeight + 1)
            {
                return top >= viewHeight - 1 ? null : i;
            }

            top = bottom;
        }

        return null;
    }

    /// <summary>
    /// The faults of the view beside an explaining panel: the structure it explains and each drawn
    /// part of the body it belongs to lie whole in the part of the screen the toolbar leaves to the
    /// view, and off the panel, not even touching it.
    /// </summary>
    public static List<string> FramedBesideFaults(SceneObject panel, SceneObject chosen, IEnumerable<SceneObject> body)
    {
        var faults = new List<string>();
        if (!panel.ActiveInHierarchy || panel.GetComponent<RectTransform>() is not { } rect)
        {
            return ["the panel " + panel.Name + " is not shown"];
        }

        var platform = Runtime.Current.Platform;
        var free = ExplainedViewFrame.FreeView(new Rect(0, 0, platform.ScreenWidth, platform.ScreenHeight));
        var area = rect.ScreenRect;
        foreach (var part in body.Prepend(chosen).Distinct())
        {
            if (ScreenBox(part) is not { } box)
            {
                faults.Add($"{part.Name} is not drawn");
                continue;
            }

            if (!Within(box, free))
            {
                faults.Add($"{part.Name} [{box}] runs out of the free view [{free}]");
            }

            if (Math.Min(area.XMax, box.XMax) - Math.Max(area.X, box.X) > -1 && Math.Min(area.YMax, box.YMax) - Math.Max(area.Y, box.Y) > -1)
            {
                faults.Add($"{part.Name} [{box}] touches the panel {panel.Name} [{area}], which explains {chosen.Name}");
            }
        }

        return faults;
    }

    /// <summary>
    /// The faults of a label naming a point: it shows beside the point, no farther from it than its own height,
    /// leaves the point itself in sight, and lies on none of the <paramref name="body"/>'s drawn parts
    /// (their boxes on the screen) nor on a shown explaining panel, nor touches one.
    /// </summary>
    public static List<string> PointLabelFaults(SceneObject label, SceneObject point, IEnumerable<SceneObject> body, IEnumerable<SceneObject> panels)
    {
        Canvas.ForceUpdateCanvases();
        var faults = new List<string>();
        var box = label.GetComponent<RectTransform>()!.ScreenRect;
        if (!label.ActiveInHierarchy || Camera.Main is not { } camera)
        {
            return ["the label of " + point.Name + " is not shown"];
        }

        var at = camera.WorldToScreenPoint(point.Transform.Position);
        var away = Math.Max(Math.Max(box.X - at.X, at.X - box.XMax), Math.Max(box.Y - at.Y, at.Y - box.YMax));
        if (away <= 0)
        {
            faults.Add($"the label [{box}] lies on its point {point.Name} ({at.X:F0}, {at.Y:F0})");
        }
        else if (away > box.Height)
        {
            faults.Add($"the label [{box}] stands {away:F0} px from its point {point.Name}, farther than its height");
        }

        foreach (var part in body.Where(p => p.ActiveInHierarchy && p != point && !point.Transform.IsChildOf(p.Transform)))
        {
            if (ScreenBox(part) is { } drawn && Overlap(box, drawn))
            {
                faults.Add($"the label [{box}] lies on {part.Name} [{drawn}]");
            }
        }

        // Standing edge to edge with a panel, the label reads as a part of it.
        foreach (var panel in panels.Where(p => p.ActiveInHierarchy))
        {
            var area = panel.GetComponent<RectTransform>()!.ScreenRect;
            if (Math.Min(area.XMax, box.XMax) - Math.Max(area.X, box.X) > -1 && Math.Min(area.YMax, box.YMax) - Math.Max(area.Y, box.Y) > -1)
            {
                faults.Add($"the label [{box}] lies on or touches the panel {panel.Name} [{area}]");
            }
        }

        return faults;
    }

    /// <summary>
    /// The faults of a framing: a drawn part of <paramref name="body"/> (its box as the main camera
    /// draws it) that runs out of the part of the screen the viewer's interface leaves to the view,
    /// under the top strip, the columns or into the bottom bar's band.
    /// </summary>
    public static List<string> OutOfFreeView(SceneObject body)
    {
        var platform = Runtime.Current.Platform;
        var free = ExplainedViewFrame.FreeView(new Rect(0, 0, platform.ScreenWidth, platform.ScreenHeight));
        return ScreenBox(body) is { } box && !Within(box, free) ? [$"{body.Name} [{box}] runs out of the free view [{free}]"] : [];
    }

    /// <summary>
    /// The faults of a topic's stored start view: a drawn part of <paramref name="body"/> off the
    /// screen. Where it stands against the bars is the content's choice: it may run into them.
    /// </summary>
    public static List<string> OffTheScreen(SceneObject body)
    {
        var platform = Runtime.Current.Platform;
        var screen = new Rect(0, 0, platform.ScreenWidth, platform.ScreenHeight);
        return ScreenBox(body) is { } box && !Within(box, screen) ? [$"{body.Name} [{box}] runs off the screen [{screen}]"] : [];
    }

    /// <summary>
    /// The faults of the frame a background of the view effects draws along the screen's edges: a
    /// band of it that touches a shown control, or the ink of a caption named <paramref name="caption"/>
    /// (the logo), or comes within <paramref name="gap"/> pixels of one.
    /// </summary>
    public static List<string> FrameFaults(Runtime runtime, string caption, float gap)
    {
        var faults = new List<string>();
        if (SceneObject.Find(ViewEffectsKit.DecorationCanvasName)?.GetComponent<Canvas>() is not { IsShown: true } frame)
        {
            return faults;
        }

        var texts = new List<(Text Text, Rect Clip)>();
        var near = Shown(runtime, texts).Select(e => (Name: e.ToString(), Box: e.Rect)).Concat(texts.Where(t => t.Text.Name == caption).Select(t => (Name: $"the caption \"{t.Text.Content}\"", Box: InkRect(t.Text)))).ToList();
        foreach (var band in frame.SceneObject.GetComponentsInChildren<Image>().Where(i => i.IsActiveAndEnabled))
        {
            var box = band.RectTransform.ScreenRect;
            var wide = new Rect(box.X - gap, box.Y - gap, box.Width + (2 * gap), box.Height + (2 * gap));
            faults.AddRange(near.Where(n => Overlap(wide, n.Box)).Select(n => $"the frame's band {band.SceneObject.Transform.Parent?.SceneObject.Name} [{box}] comes within {gap} px of {n.Name} [{n.Box}]"));
        }

        return faults;
    }

    /// <summary>The least room, in screen pixels, a toolbar label leaves its button's edges at either side.</summary>
    public const float LabelInset = 1.5f;

    /// <summary>
    /// The faults of the toolbar's labels under its icons: buttons of one size on the screen that do
    /// not all keep their labels, or all drop them, alike (one rule for every button of a size), and a
    /// kept label whose words run to its button's edges (<see cref="LabelInset"/>).
    /// </summary>
    public static List<string> ToolbarLabelFaults(Runtime runtime)
    {
        var faults = new List<string>();
        var buttons = Elements(runtime).Where(e => e.Object.GetComponent<ToolbarLabelFit>() is not null || e.Object.Transform.Parent?.SceneObject.GetComponent<ToolbarGridFit>() is not null)
            .Where(e => e.Object.Transform.Find("Text") is not null);
        foreach (var size in buttons.GroupBy(e => (MathF.Round(e.Rect.Width), MathF.Round(e.Rect.Height))))
        {
            var (kept, dropped) = (size.Where(e => e.Object.Transform.Find("Text")!.SceneObject.ActiveInHierarchy).ToList(), size.Where(e => !e.Object.Transform.Find("Text")!.SceneObject.ActiveInHierarchy).ToList());
            if (kept.Count > 0 && dropped.Count > 0)
            {
                faults.Add($"toolbar buttons of {size.Key.Item1}x{size.Key.Item2} px keep their labels ({string.Join(", ", kept.Select(e => e.Object.Name))}) and drop them ({string.Join(", ", dropped.Select(e => e.Object.Name))})");
            }

            foreach (var button in kept)
            {
                var ink = InkRect(button.Object.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!);
                if (ink.X < button.Rect.X + LabelInset || ink.XMax > button.Rect.XMax - LabelInset)
                {
                    faults.Add($"the label of {button.Object.Name} [{ink}] runs to its button's edges [{button.Rect}]: less than {LabelInset} px inside");
                }
            }
        }

        return faults;
    }

    /// <summary>
    /// The faults of controls standing in the view: an element held by one of <paramref name="holders"/>
    /// (the viewer's own columns, bars, slider) that lies on the part of the screen its interface leaves
    /// to the view, where the framings put the body; a panel opened over the view on purpose
    /// (<paramref name="overView"/>) may.
    /// </summary>
    public static List<string> ControlsInFreeView(Runtime runtime, IReadOnlyCollection<string> holders, IReadOnlyList<SceneObject> overView)
    {
        var free = ExplainedViewFrame.FreeView(new Rect(0, 0, runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight));
        return [.. Elements(runtime).Where(e => e.View is null && HeldBy(e.Object, holders) && !overView.Any(p => e.Object == p || e.Object.Transform.IsChildOf(p.Transform)) && Overlap(e.Rect, free))
            .Select(e => $"the control {e} lies in the free view [{free}]")];
    }

    /// <summary>
    /// The faults of the shown captions named <paramref name="name"/> that belong to no control (a
    /// logo, a note): each one's ink stands at least <paramref name="gap"/> pixels from every shown
    /// control, so that it does not read as that control's label.
    /// </summary>
    public static List<string> LooseCaptionFaults(Runtime runtime, string name, float gap)
    {
        var texts = new List<(Text Text, Rect Clip)>();
        var controls = Shown(runtime, texts);
        var faults = new List<string>();
        foreach (var (caption, _) in texts.Where(t => t.Text.Name == name))
        {
            var ink = InkRect(caption);
            var near = new Rect(ink.X - gap, ink.Y - gap, ink.Width + (2 * gap), ink.Height + (2 * gap));
            faults.AddRange(controls.Where(e => Overlap(near, e.Rect)).Select(e => $"the caption \"{caption.Content}\" [{ink}] stands within {gap} px of {e}"));
        }

        return faults;
    }

    /// <summary>
    /// The fault of an empty mini-map corner: the viewer's toolbar shows over the whole screen while
    /// its mini-map is away (a mode put it away), and no note stands where the map was to say why,
    /// or more than one does, each hiding the other's reason.
    /// </summary>
    public static List<string> EmptyMiniMapCorner(Runtime runtime)
    {
        if (XT_AllButton.Instance is not { littlemapObject: { ActiveInHierarchy: false } } || SceneObject.Find(ViewerSceneKit.MainUICanvasName)?.GetComponent<Canvas>() is not { IsShown: true, DrawingCamera: null })
        {
            return [];
        }

        var (width, height) = (runtime.Platform.ScreenWidth, runtime.Platform.ScreenHeight);
        var v = ViewerScreen.MiniMapViewport(width, height);
        var corner = new Rect(v.X * width, v.Y * height, v.Width * width, v.Height * height);
        var notes = SceneObject.FindComponents<RectTransform>().Where(r => r.SceneObject.Name == MiniMapNote.NoteName && r.SceneObject.ActiveInHierarchy).ToList();
        if (notes.Count > 1)
        {
            return [$"the mini-map's corner [{corner}] holds {notes.Count} notes, one over another"];
        }

        return notes.Any(n => Within(corner, n.ScreenRect) || Within(n.ScreenRect, corner) && n.ScreenRect.Width > corner.Width - 2)
            ? []
            : [$"the mini-map is away and its corner [{corner}] says nothing of why"];
    }

    // The object is one of the named ones or lies under one.
    private static bool HeldBy(SceneObject obj, IReadOnlyCollection<string> names)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (names.Contains(t.SceneObject.Name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A shown explaining panel that lies on any of the box a body part takes on the screen.</summary>
    public static List<string> PanelOverBody(SceneObject panel, SceneObject part)
    {
        var faults = new List<string>();
        if (panel.ActiveInHierarchy && panel.GetComponent<RectTransform>() is { } rect && ScreenBox(part) is { } box && Overlap(rect.ScreenRect, box))
        {
            faults.Add($"the panel {panel.Name} [{rect.ScreenRect}] lies on {part.Name} [{box}], the body part around what it explains");
        }

        return faults;
    }

    /// <summary>The shown markers (of any meridian) that an explaining panel covers or touches.</summary>
    public static List<string> MarkersUnderPanel(SceneObject panel, IEnumerable<SceneObject> markers)
    {
        var faults = new List<string>();
        if (!panel.ActiveInHierarchy)
        {
            return faults;
        }

        var area = panel.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var marker in markers.Where(m => m.ActiveInHierarchy))
        {
            if (ScreenBox(marker) is { } drawn && Overlap(area, drawn))
            {
                faults.Add($"the panel {panel.Name} [{area}] touches the marker of {marker.Transform.Parent?.SceneObject.Name} [{drawn}]");
            }
        }

        return faults;
    }
}
