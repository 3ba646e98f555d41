using System.Globalization;

namespace Kavro.Courseware;

// What only the desktop players use of the loader: it waits for the package chooser instead of
// starting at once, and the desktop exit clears the lesson it built.
public sealed partial class PPTResourcePool
{
    public const string PaintPenPrefix = "ppe_";

    /// <summary>The start-up step again, as the desktop players call it by this name.</summary>
    public void init() => PPTInit();

    /// <summary>
    /// The chooser has unpacked the lesson into <see cref="PPTGlobal.PPTPath"/>: the loader starts
    /// on it, as it does when the scene opens on a device.
    /// </summary>
    public void endUnzip()
    {
        if (Enabled)
        {
            loadCanvas.Alive()?.SetActive(true);
            PPTInit();
        }
        else
        {
            Enabled = true;
        }
    }

    /// <summary>
    /// The desktop players' hook for grouping a page's click animations; the players group nothing
    /// yet, so it has no work.
    /// </summary>
    public void InitAnimationGroup()
    {
    }

    /// <summary>Creates the folder, with its parents, unless it is there.</summary>
    public static void mkdir(string path) => DeviceFiles.EnsureFolder(path);

    /// <summary>Shows the progress panel with a title and the fraction done (0 to 1).</summary>
    public void setProgress(string title, float progress)
    {
        if (sp.Alive() is not { } panel)
        {
            return;
        }

        if (!panel.StartLoad)
        {
            panel.Set_Progress(title, null);
        }

        panel.SetProgressValue(Math.Clamp(progress, 0f, 1f));
    }

    /// <summary>An object "ppe_" + id under the page for each paint-pen element of the page.</summary>
    public static void initPpes(SceneObject page, Slide slide)
    {
        foreach (var pen in slide.ppes ?? [])
        {
            var name = PaintPenPrefix + pen.id.ToString(CultureInfo.InvariantCulture);
            if (page.Transform.Find(name) is null)
            {
                UiFactory.CreateObject(name, page.Transform);
            }
        }
    }

    /// <summary>The lesson is left on the desktop: its pages and page buttons go and its tables are emptied.</summary>
    public void PPTEnd()
    {
        foreach (var holder in new[] { basePanel, buttonScrollContent })
        {
            if (holder.Alive() is not { } live)
            {
                continue;
            }

            foreach (var child in live.Transform.Children.ToArray())
            {
                EngineObject.Destroy(child.SceneObject);
            }
        }

        slideObjs.Clear();
        slides.Clear();
        slidePoss.Clear();
        slide_state.Clear();
        slideDoc = null;
    }
}
