using System.Globalization;
using System.Xml;
using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>
/// The stroke canvas of the lesson player: it replays the presenter's strokes of the current page
/// from the page's "DrawLine.rec" as the page time passes them, as plain lines, glowing trails or
/// both, and wipes them where the presenter did. The playback controller sends it the page's
/// messages. A plain line is a clone of the scene object "NormalLine" whose points are pixels from
/// the screen's centre in the clone's own space; a trail is a clone of "ParticleDrawLine" moved to
/// where <see cref="LineCamera"/> sees the screen point.
/// </summary>
public sealed partial class PPTDrawLineController : Component
{
    public const string PaintPenMaterial = "Materials/paintPen";
    public const string NormalLineName = "NormalLine";
    public const string ParticleLineName = "ParticleDrawLine";
    public const string LogPrefix = "DrawLine:";
    public const float ReferenceWidth = 1920;
    public const float ReferenceHeight = 1080;
    public const float LineStartWidth = 0.08f;

    /// <summary>A trail left behind when a new stroke starts goes this long after.</summary>
    public const float OldTrailSeconds = 0.1f;

    /// <summary>The stroke record: "DrawLineDoc" holding "DLS" with the samples "DL" in the order they were taken.</summary>
    [XmlRoot("DrawLineDoc")]
    public sealed class DrawLineDoc
    {
        [XmlArray("DLS")]
        [XmlArrayItem("DL")]
        public List<DrawLineRecordItem> recordDrawLines = [];
    }

    /// <summary>The samples of the current page still to be drawn, in order.</summary>
    public readonly Queue<XmlElement> dls = new();

    /// <summary>The current page has samples to replay.</summary>
    public bool isInited;

    /// <summary>The last page time received.</summary>
    public float slideTime;

    // The drawing kinds, carried from sample to sample.
    public bool nl;
    public bool pl;

    /// <summary>The next point drawn starts a new stroke.</summary>
    public bool isNewLine = true;

    /// <summary>The current plain line and its number of points.</summary>
    public LineRenderer? line;

    public int NLindex;

    /// <summary>The current trail.</summary>
    public ParticleSystem? Particles;

    /// <summary>Every line and trail drawn on this page.</summary>
    public readonly List<SceneObject> currentLines = [];

    public Material? paintPenMat;

    /// <summary>The render layer of the canvas and its trails.</summary>
    public int DrawLineLayer = 12;

    /// <summary>Turns screen points into world places for trails (scene data).</summary>
    public Camera? LineCamera;

    // The sample whose drawing failed: the page's replay stops at it, and it is logged once.
    private XmlElement? _failed;

    protected override void OnCreated() => statParticles();

    /// <summary>The set-up on creation: the pen material, the canvas's layer, a stroke to start.</summary>
    public void statParticles()
    {
        paintPenMat = BuiltInResources.Load<Material>(PaintPenMaterial);
        SceneObject.Layer = DrawLineLayer;
        isNewLine = true;
    }

    /// <summary>The page is entered: its samples are read.</summary>
    public void Init()
    {
        isInited = false;
        dls.Clear();
        _failed = null;
        var path = LessonFiles.PageFile(PPTController.pageNum, LessonFiles.StrokeRecord);
        DebugLog.DebugLogInfo(LogPrefix + path);

        // Strokes its lesson's install put here that give no samples are the gate's to name.
        if (path is not null && DeviceFiles.IsInHome(path) && (DeviceFiles.Exists(path) || !InstalledDamage.NeverInstalled(path)))
        {
            InstalledDamage.Use(path, "the lesson strokes", () => ReadSamples(path), DownloadVerification.WhyNotDocument);
        }
        else
        {
            ReadSamples(path);
        }

        isInited = dls.Count > 0;
        DebugLog.DebugLogInfo(LogPrefix + (isInited ? "True" : "False"));
        DebugLog.DebugLogInfo(LogPrefix + dls.Count.ToString(CultureInfo.InvariantCulture));
    }

    // The page's samples into the queue, or why the file gives none: not there whole, or no stroke document.
    private string? ReadSamples(string? path)
    {
        dls.Clear();
        if (LessonFiles.ReadBytes(path) is not { } bytes)
        {
            return path is null ? null : InstalledDamage.WhyNoFile(path) ?? "it cannot be read whole";
        }

        try
        {
            var document = new XmlDocument { XmlResolver = null };
            using (var reader = StrictXml.CreateReader(new MemoryStream(bytes)))
            {
                document.Load(reader);
            }

            foreach (XmlElement sample in document.GetElementsByTagName("DL"))
            {
                dls.Enqueue(sample);
            }

            return null;
        }
        catch (XmlException ex)
        {
            dls.Clear();
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
            return "it is no stroke document: " + TextForLog.Printable(ex.Message);
        }
    }

    public void Do(float slideTime) => this.slideTime = slideTime;

    /// <summary>The page is left: its strokes go.</summary>
    public void GoDie()
    {
        slideTime = 0;
        ClearAllLine();
    }

    public void Pause() => Particles.Alive()?.Pause();

    public void Begin() => Particles.Alive()?.Play();

    protected override void OnFrame()
    {
        if (PPTGlobal.pptStatus == PPTStatus.play && isInited)
        {
            Replay();
        }

        if (PPTGlobal.pptStatus == PPTStatus.play && PPTGlobal.IsAuthoring)
        {
            Sample();
        }
    }

    // Every sample whose time the page has passed is drawn this frame, in order. A sample that
    // fails stays first and ends the page's replay there; it is logged the first time only, since
    // the log is never rotated and the same sample fails the same way on every later frame.
    private void Replay()
    {
        while (dls.Count > 0 && _failed is null)
        {
            var sample = dls.Peek();
            try
            {
                if (!(Number(sample, "t") < slideTime))
                {
                    return;
                }

                drawLine(sample);
                dls.Dequeue();
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or InvalidOperationException)
            {
                _failed = sample;
                DebugLog.DebugLogInfo(ex.Message);
                DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
            }
        }
    }

    /// <summary>Draws one sample: a wipe, or a point of the current kinds, a new stroke when the carried "isnew" says so.</summary>
    public void drawLine(XmlElement sample)
    {
        if (sample.GetAttribute("isClear") == "true")
        {
            ClearAllLine();
            return;
        }

        bool? isnew = sample.HasAttribute("isnew") ? Flag(sample, "isnew") : null;
        bool? plain = sample.HasAttribute("nl") ? Flag(sample, "nl") : null;
        bool? trail = sample.HasAttribute("pl") ? Flag(sample, "pl") : null;
        DrawSample(isnew, plain, trail, PublicTools.Str2Vector2(sample.GetAttribute("pos")));
    }

    /// <summary>
    /// Draws a point at <paramref name="at"/> of the reference frame: what a sample gives replaces
    /// the carried kinds and stroke start, what it leaves out keeps them.
    /// </summary>
    private void DrawSample(bool? isnew, bool? plain, bool? trail, Vector2 at)
    {
        if (isnew is { } starts)
        {
            isNewLine = starts;
            if (isNewLine && Particles.Alive() is { } old)
            {
                Destroy(old.SceneObject, OldTrailSeconds);
            }
        }

        if (plain is { } drawsLine)
        {
            nl = drawsLine;
        }

        if (trail is { } drawsTrail)
        {
            pl = drawsTrail;
        }

        var platform = Runtime.Current.Platform;
        var x = at.X * platform.ScreenWidth / ReferenceWidth;
        var y = at.Y * platform.ScreenHeight / ReferenceHeight;
        if (nl)
        {
            DrawNL(x, y);
        }

        if (pl)
        {
            DrawPL(x, y);
        }
    }

    /// <summary>A point of the plain line at screen point (x, y), a new line first when a stroke starts.</summary>
    public void DrawNL(float x, float y)
    {
        var platform = Runtime.Current.Platform;
        if (isNewLine)
        {
            var made = Clone(NormalLineName);
            var pen = made.AddComponent<LineRenderer>();
            pen.UseWorldSpace = false;
            pen.SharedMaterial = paintPenMat;
            pen.StartWidth = pen.EndWidth = LineStartWidth;
            made.Transform.LocalPosition = Vector3.Zero;
            line = pen;
            NLindex = 0;
        }

        if (line.Alive() is not { } current)
        {
            return;
        }

        current.PointCount = NLindex + 1;
        current.SetPoint(NLindex, new Vector3(x - (platform.ScreenWidth / 2f), y - (platform.ScreenHeight / 2f), 0));
        NLindex++;
    }

    /// <summary>Moves the trail to screen point (x, y), a new trail first when a stroke starts.</summary>
    public void DrawPL(float x, float y)
    {
        if (isNewLine)
        {
            var made = Clone(ParticleLineName);
            Particles = made.GetComponentInChildren<ParticleSystem>(includeInactive: true);
            made.Layer = DrawLineLayer;
        }

        if (Particles.Alive() is not { } trail)
        {
            return;
        }

        if (!trail.IsPlaying || trail.IsStopped)
        {
            trail.Play();
        }

        if (LineCamera.Alive() is { } camera)
        {
            trail.Transform.Position = camera.ScreenToWorldPoint(new Vector3(x, y, 0));
        }
    }

    /// <summary>Wipes every stroke of the page.</summary>
    public void ClearAllLine()
    {
        isNewLine = true;
        foreach (var drawn in currentLines)
        {
            if (drawn.Alive() is { ActiveSelf: true } live)
            {
                live.SetActive(false);
                Destroy(live);
            }
        }

        currentLines.Clear();
    }

    // A copy of the template of that name under the template's own parent, named with "_1".
    private SceneObject Clone(string templateName)
    {
        var template = SceneObject.Find(templateName) ?? throw new InvalidOperationException("no stroke template " + templateName + " in the scene");
        var made = SceneObject.Instantiate(template, template.Transform.Parent);
        made.Name = templateName + "_1";
        currentLines.Add(made);
        return made;
    }

    private static float Number(XmlElement sample, string name) =>
        float.Parse(sample.GetAttribute(name), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static bool Flag(XmlElement sample, string name) => XmlConvert.ToBoolean(sample.GetAttribute(name));
}
