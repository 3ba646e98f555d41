using System.Collections;
using System.Globalization;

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
        StartVisit(ie);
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

    public const float WobbleDegrees = 10f;
    public const int WobbleRounds = 5;
    public const float WobbleStepSeconds = 0.1f;

    private Routine? _wobble;
    private Quaternion _wobbleRest;

    public override ElementBaseClass? Element => ie;

    protected override string? NodePath => "Images/Image[@id='";

    /// <summary>
    /// A click animation: the entrance shows the picture, the exit hides it (for the presenter,
    /// from the animation's time on), the emphasis wobbles it.
    /// </summary>
    public override void DoAnimation(PPTAnimation animation)
    {
        if (ie is null || !TakesAnimation(ie, animation))
        {
            return;
        }

        DebugLog.DebugLogInfo(string.Join(" - ", animation.id.ToString(CultureInfo.InvariantCulture), animation.action, animation.type, animation.waittime.ToString(CultureInfo.InvariantCulture)));
        switch (animation.action)
        {
            case PPTAction.entr:
                if (PPTGlobal.IsAuthoring)
                {
                    ie.appearTime = animation.slideTime;
                }

                Show(true);
                isShowing = true;
                break;
            case PPTAction.exit:
                if (PPTGlobal.IsAuthoring)
                {
                    ie.endTime = animation.slideTime;
                }

                Show(false);
                break;
            case PPTAction.emph:
                // A wobble over one still running starts from where the picture rests, not from
                // where the other has turned it, which would leave the picture askew.
                if (_wobble is { IsDone: false } running)
                {
                    StopRoutine(running);
                    Transform.LocalRotation = _wobbleRest;
                }

                _wobbleRest = Transform.LocalRotation;
                _wobble = StartRoutine(Wobble());
                break;
        }
    }

    /// <summary>
    /// Turns the picture about its own place around the view axis: five rounds of +10, -20 and
    /// +10 degrees, a step every 0.1 s of real time (a paused lesson wobbles too), back at its start.
    /// </summary>
    public IEnumerator Wobble()
    {
        var start = Transform.LocalRotation;
        float[] steps = [WobbleDegrees, -2 * WobbleDegrees, WobbleDegrees];
        var angle = 0f;
        for (var round = 0; round < WobbleRounds; round++)
        {
            foreach (var step in steps)
            {
                angle += step;
                Transform.LocalRotation = start * Euler.ToQuaternion(0, 0, angle);
                yield return new WaitForSecondsRealtime(WobbleStepSeconds);
            }
        }

        Transform.LocalRotation = start;
    }
}
