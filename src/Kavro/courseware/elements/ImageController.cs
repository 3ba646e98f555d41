namespace Kavro.Courseware;

/// <summary>A picture of a page, shown from its appear time until its end time.</summary>
public sealed class ImageController : BaseController
{
    public ImageElement? ie;

    /// <summary>The template's picture.</summary>
    public Image? img;

    public bool isShowing;

    public override void TakeElement(ElementBaseClass element) => ie = (ImageElement)element;

    public override void InitCompent(int pageNum)
    {
        this.pageNum = pageNum;
        img ??= GetComponent<Image>();
        if (ie is null)
        {
            return;
        }

        InitRect(ie);
        isShowing = false;
        if (img.Alive() is { } picture && LoadPicture(ie) is { } sprite)
        {
            picture.Sprite = sprite;
        }

        Show(false);
    }

    public override void Init()
    {
        AniIndex = 0;
        ie?.aniList?.Clear();
        isShowing = false;
        Show(false);
    }

    public override void Do(float slideTime)
    {
        if (ie is null)
        {
            return;
        }

        if (!isShowing && slideTime >= ie.appearTime)
        {
            Show(true);
            isShowing = true;
        }

        if (!isShowing)
        {
            return;
        }

        if (slideTime >= ie.endTime)
        {
            Show(false);
        }
        else
        {
            runAni(ie, slideTime);
        }
    }

    public override void GoDie(float slideTime) => Show(false);

    public override void Pause()
    {
    }

    public override void Begin()
    {
    }

    /// <summary>Whether the picture is drawn now.</summary>
    public bool IsShown => img.Alive() is { Enabled: true };

    // The object stays active, so that the page's messages keep reaching the controller.
    private void Show(bool shown)
    {
        if (img.Alive() is { } picture)
        {
            picture.Enabled = shown;
        }
    }
}
