using System.Xml;

namespace Kavro.Courseware;

/// <summary>
/// The common part of the element controllers of a lesson page. The loader hands each its element
/// record (<see cref="TakeElement"/>) and sends "InitCompent" with the page number once the page
/// is built; the playback controller then drives the page with "Init", "Do", "Pause", "Begin" and
/// "GoDie", and each controller decides from its element's time window what it shows. The
/// lifecycle slots a controller does not override fail: every concrete controller overrides the
/// ones it is sent. The click animations of the authoring tool play only in the desktop players,
/// which send them as "DoAnimation"; each visit of a page starts with the lists emptied.
/// </summary>
public abstract class BaseController : Component
{
    /// <summary>The page the controller belongs to, set by "InitCompent".</summary>
    public int pageNum = 1;

    /// <summary>The animation cursor of the authoring side.</summary>
    public int lastAniId = -1;

    public int AniIndex;

    /// <summary>Takes the element record the controller plays; the loader calls it when it makes the page.</summary>
    public abstract void TakeElement(ElementBaseClass element);

    /// <summary>The authoring side's comparison of two animation lists; the desktop players compare nothing yet.</summary>
    public void compareList()
    {
    }

    public const string MissingNodeLog = "currElement == NULL !!!!!!!!!!!!1";

    /// <summary>The element record the controller plays; none before the loader hands it one.</summary>
    public virtual ElementBaseClass? Element => null;

    /// <summary>Where the element's node lies below its page's "Slide" node, up to its id ("Images/Image[@id='").</summary>
    protected virtual string? NodePath => null;

    /// <summary>Whether writing the element back also rewrites its "id" and "Filename".</summary>
    protected virtual bool RewritesIdentity => false;

    /// <summary>
    /// Writes the element's times back into its node below <paramref name="slide"/>, a page of a
    /// control document: an end time not after the appear time becomes the page's length, and the
    /// node's "shapeId" goes, since the click animation that set the times is spent.
    /// </summary>
    public virtual void QuicklyComeIntoBowl(XmlElement slide)
    {
        if (Element is not { } element || NodePath is not { } path)
        {
            return;
        }

        var id = XmlConvert.ToString(element.id);
        if (slide.SelectSingleNode(path + id + "']") is not XmlElement node)
        {
            DebugLog.DebugLogInfo(MissingNodeLog);
            return;
        }

        if (!(element.endTime > element.appearTime))
        {
            if (float.TryParse(slide.GetAttribute("totalTime"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var total))
            {
                element.endTime = total;
            }
            else
            {
                DebugLog.DebugLogInfo("the page has no length to end element " + id + " at");
            }
        }

        if (RewritesIdentity)
        {
            node.SetAttribute("id", id);
            node.SetAttribute("Filename", element.fileName ?? string.Empty);
        }

        node.SetAttribute("appearTime", XmlConvert.ToString(element.appearTime));
        node.SetAttribute("endTime", XmlConvert.ToString(element.endTime));
        node.RemoveAttribute("shapeId");
    }

    /// <summary>Orders the element's click animations by id and numbers them 0, 1, 2 in that order.</summary>
    public virtual void DoSort()
    {
        if (Element?.aniList is not { } list)
        {
            return;
        }

        var ordered = list.OrderBy(a => a.id).ToList();
        list.Clear();
        for (var i = 0; i < ordered.Count; i++)
        {
            ordered[i].id = i;
            list.Add(ordered[i]);
        }
    }

    public virtual void DoAnimation(PPTAnimation animation)
    {
    }

    /// <summary>
    /// Whether a click animation is this element's to play. For the presenter only the animations of
    /// the element's own shape are, and each joins the element's list (once) and marks the player's
    /// animation as done; the player takes every animation its list holds.
    /// </summary>
    protected bool TakesAnimation(ElementBaseClass element, PPTAnimation animation)
    {
        if (!PPTGlobal.IsAuthoring)
        {
            return true;
        }

        if (animation.shapeId != element.shapeId)
        {
            return false;
        }

        element.aniList ??= [];
        if (!element.aniList.Contains(animation))
        {
            element.aniList.Add(animation);
            // Played now: the list's replay by time must not play it a second time on this visit.
            if (AniIndex == element.aniList.Count - 1)
            {
                AniIndex++;
            }
        }

        // An entrance at or after the element's end would be undone by the time window at the next
        // tick; the element stays until the page's end, as the written document will have it, or
        // until its exit.
        if (animation.action == PPTAction.entr && !(element.endTime > animation.slideTime)
            && PPTResourcePool.slides.TryGetValue(pageNum, out var page))
        {
            element.endTime = page.totalTime;
        }

        if (PPTController.Instance.Alive() is { } player)
        {
            player.isExecuted = true;
        }

        return true;
    }

    // The element's time window as its page was built. A desktop player's click moves it for the
    // rest of the visit (what saving the page during it writes); the next visit starts from it again.
    private (float Appear, float End)? _builtWindow;

    /// <summary>
    /// The page is entered: the element's animation cursor goes to the first and its list is emptied,
    /// so that no click of an earlier visit plays again, and a window a click moved goes back to the
    /// page's.
    /// </summary>
    protected void StartVisit(ElementBaseClass? element)
    {
        AniIndex = 0;
        if (element is null)
        {
            return;
        }

        element.aniList?.Clear();
        if (_builtWindow is { } window)
        {
            (element.appearTime, element.endTime) = window;
        }
        else
        {
            _builtWindow = (element.appearTime, element.endTime);
        }
    }

    public virtual void InitAnimation(PPTAnimation animation) => throw new NotImplementedException();

    public virtual void StartPPTAnimation() => throw new NotImplementedException();

    public virtual void GoDie(float slideTime) => throw new NotImplementedException();

    public virtual void Do(float slideTime) => throw new NotImplementedException();

    public virtual void Init() => StartVisit(Element);

    public virtual void InitCompent(int pageNum) => throw new NotImplementedException();

    public virtual void Pause() => throw new NotImplementedException();

    public virtual void Begin() => throw new NotImplementedException();

    /// <summary>
    /// Places this element's rectangle for the current screen: the design rectangle's centre as an
    /// offset from the page's centre (y upwards), horizontal quantities scaled by the screen's width
    /// and vertical ones by its height, so the element keeps its share of the page on any screen.
    /// The record's own rectangle is left as it was.
    /// </summary>
    public virtual void InitRect<T>(T element) where T : ElementBaseClass
    {
        var platform = Runtime.Current.Platform;
        PPTGlobal.SLIDE_WIDTH = platform.ScreenWidth;
        PPTGlobal.SLIDE_Height = platform.ScreenHeight;
        var placed = transWH(transXY(copy(element)));
        var rect = RectTransform.Of(SceneObject);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(placed.w, placed.h);
        rect.AnchoredPosition = new Vector2(placed.x, placed.y);
        element.rect = new Rect(placed.x - (placed.w / 2), placed.y - (placed.h / 2), placed.w, placed.h);
    }

    /// <summary>A plain record holding only the rectangle of <paramref name="element"/>.</summary>
    public static ElementBaseClass copy(ElementBaseClass element) => new() { x = element.x, y = element.y, w = element.w, h = element.h };

    /// <summary>The rectangle's centre as an offset from the design frame's centre, y upwards.</summary>
    public static ElementBaseClass transXY(ElementBaseClass t)
    {
        t.x = t.x + (t.w / 2) - (PPTGlobal.Set_WIDTH / 2);
        t.y = -(t.y + (t.h / 2) - (PPTGlobal.Set_Height / 2));
        return t;
    }

    /// <summary>The design rectangle in screen pixels: x and width by the screen's width, y and height by its height.</summary>
    public static ElementBaseClass transWH(ElementBaseClass t)
    {
        var sx = PPTGlobal.SLIDE_WIDTH / PPTGlobal.Set_WIDTH;
        var sy = PPTGlobal.SLIDE_Height / PPTGlobal.Set_Height;
        t.x *= sx;
        t.w *= sx;
        t.y *= sy;
        t.h *= sy;
        return t;
    }

    /// <summary>Plays the animations whose time has come, from the cursor on: none on a device, whose lists stay empty, and none a click of this visit already played.</summary>
    public void runAni(ElementBaseClass element, float slideTime)
    {
        var list = element.aniList;
        while (list is not null && AniIndex < list.Count && list[AniIndex].slideTime < slideTime)
        {
            DoAnimation(list[AniIndex]);
            AniIndex++;
        }
    }

    /// <summary>The element's file in its page folder: none when it has none or the name leads out of the folder.</summary>
    protected string? ElementFile(ElementBaseClass element) => LessonFiles.PageFile(pageNum, element.fileName);

    /// <summary>The picture in the element's file, as a sprite of the whole image; none when the file is missing or no image.</summary>
    protected Sprite? LoadPicture(ElementBaseClass element)
    {
        if (ElementFile(element) is not { } file)
        {
            return null;
        }

        // A picture that gives no bytes is the gate's when its lesson's install put it in the home.
        var bytes = LessonFiles.ReadBytes(file);
        if (bytes is null && (!DeviceFiles.IsInHome(file) || (!DeviceFiles.Exists(file) && InstalledDamage.NeverInstalled(file))))
        {
            return null;
        }

        var texture = LessonPicture(file, element.fileName ?? "picture", bytes);
        if (texture is null)
        {
            DebugLog.DebugLogInfo("lesson picture is no image: " + element.fileName);
            return null;
        }

        return Sprite.Create(texture);
    }

    /// <summary>
    /// The lesson's picture in <paramref name="file"/> through the installed files' gate, or none;
    /// <paramref name="bytes"/> the file's bytes when they are read already.
    /// </summary>
    public static Texture? LessonPicture(string file, string name, byte[]? bytes = null)
    {
        return InstalledDamage.Use<Texture>(file, "the lesson picture", Decode, DownloadVerification.WhyNotPicture);

        // The first read's bytes first; a read again (the file put back) reads the file once more.
        (Texture? Value, string? Damage) Decode()
        {
            var read = bytes ?? LessonFiles.ReadBytes(file);
            bytes = null;
            if (read is null)
            {
                return (null, InstalledDamage.WhyNoFile(file) ?? "it cannot be read whole");
            }

            return Texture.FromBytes(read, name) is { } decoded ? (decoded, null) : (null, "it is no whole PNG or JPEG picture");
        }
    }
}
