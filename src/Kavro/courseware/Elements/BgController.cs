namespace Kavro.Courseware;

/// <summary>
/// A background picture of a page: at its appear time it goes into the page's "BackGround" picture,
/// which every background of the page shares and which keeps the last picture loaded into it, also
/// after the window's end and into a later visit of the page.
/// </summary>
public sealed class BgController : BaseController
{
    /// <summary>The page's "BackGround" child, given by the loader.</summary>
    public SceneObject? background;

    public Image? img;

    public BackGroundElement? currentBge;

    public bool isBgShowing;

    /// <summary>Backgrounds of this controller that have ended.</summary>
    public int index;

    public override void TakeElement(ElementBaseClass element) => currentBge = (BackGroundElement)element;

    public override void InitCompent(int pageNum)
    {
        this.pageNum = pageNum;
        Init();
    }

    public override void Init()
    {
        StartVisit(currentBge);
        isBgShowing = false;
        index = 0;
        img = background.Alive()?.GetComponent<Image>();
        if (currentBge is null)
        {
            return;
        }

        currentBge.isEnd = false;
        if (currentBge.appearTime == 0)
        {
            ShowPicture();
        }
    }

    public override void Do(float slideTime)
    {
        if (currentBge is not { isEnd: false } bge)
        {
            return;
        }

        if (!isBgShowing && bge.appearTime <= slideTime && slideTime < bge.endTime)
        {
            isBgShowing = true;
            ShowPicture();
            return;
        }

        if (slideTime >= bge.endTime)
        {
            isBgShowing = false;
            index++;
            bge.isEnd = true;
        }
    }

    public override void GoDie(float slideTime)
    {
    }

    public override void Pause()
    {
    }

    public override void Begin()
    {
    }

    // A missing file leaves the picture as it was.
    private void ShowPicture()
    {
        if (img.Alive() is { } picture && currentBge is not null && LoadPicture(currentBge) is { } sprite)
        {
            picture.Sprite = sprite;
            picture.Color = Color.White;
        }
    }

    public override ElementBaseClass? Element => currentBge;

    protected override string? NodePath => "BackGrounds/BackGround[@id='";

    protected override bool RewritesIdentity => true;

    /// <summary>A click animation: the entrance shows the picture from the animation's time on, the exit ends it there and clears it.</summary>
    public override void DoAnimation(PPTAnimation animation)
    {
        if (currentBge is null || !TakesAnimation(currentBge, animation))
        {
            return;
        }

        switch (animation.action)
        {
            case PPTAction.entr:
                currentBge.appearTime = animation.slideTime;
                ShowPicture();
                break;
            case PPTAction.exit:
                currentBge.endTime = animation.slideTime;
                if (img.Alive() is { } picture)
                {
                    picture.Sprite = null;
                }

                break;
        }
    }
}
