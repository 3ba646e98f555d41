using System.Xml;

namespace Kavro.Courseware;

/// <summary>
/// The common part of the element controllers of a lesson page. The loader hands each its element
/// record (<see cref="TakeElement"/>) and sends "InitCompent" with the page number once the page
/// is built; the playback controller then drives the page with "Init", "Do", "Pause", "Begin" and
/// "GoDie", and each controller decides from its element's time window what it shows. The
/// lifecycle slots a controller does not override fail: every concrete controller overrides the
/// ones it is sent. The click animations of the authoring tool are not played: the lists are
/// emptied when a page is entered.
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

    public virtual void QuicklyComeIntoBowl(XmlElement element)
    {
    }

    public virtual void DoSort()
    {
    }

    public virtual void DoAnimation(PPTAnimation animation)
    {
    }

    public virtual void InitAnimation(PPTAnimation animation) => throw new NotImplementedException();

    public virtual void StartPPTAnimation() => throw new NotImplementedException();

    public virtual void GoDie(float slideTime) => throw new NotImplementedException();

    public virtual void Do(float slideTime) => throw new NotImplementedException();

    public virtual void Init() => AniIndex = 0;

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

    /// <summary>Plays the animations whose time has come, from the cursor on; the lists are emptied here, so nothing plays.</summary>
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
        if (LessonFiles.ReadBytes(ElementFile(element)) is not { } bytes)
        {
            return null;
        }

        var texture = Texture.FromBytes(bytes, element.fileName ?? "picture");
        if (texture is null)
        {
            DebugLog.DebugLogInfo("lesson picture is no image: " + element.fileName);
            return null;
        }

        return Sprite.Create(texture);
    }
}
