using System.Globalization;

namespace Kavro.Modules;

/// <summary>
/// The loading panel of a picture-book scene ("LoadingPanel"): a message, the percentage of the
/// work under way and a turning spinner, shown from the scene's start until the page model shows.
/// </summary>
public sealed class LoadingPanel : Panel
{
    public const string PanelName = "LoadingPanel";

    /// <summary>Degrees the spinner turns a second.</summary>
    public const float SpinnerSpeed = 10f;

    public SceneObject? bg;
    public Text? loadingText;
    public Text? detailText;
    public SceneObject? image;
    public bool isUpdate;

    public override void FindObj()
    {
        bg = Transform.Find("BG")?.SceneObject;
        loadingText = bg?.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        detailText = bg?.Transform.Find("detail")?.SceneObject.GetComponent<Text>();
        image = bg?.Transform.Find("Image")?.SceneObject;
    }

    public override void SetPanelDisplay(bool display)
    {
        bg?.SetActive(display);
        isUpdate = display;
    }

    protected override void OnFrame()
    {
        if (isUpdate && image.Alive() is { } spinner)
        {
            spinner.Transform.Rotate(new Vector3(0, 0, SpinnerSpeed * Runtime.Current.Time.DeltaTime));
        }
    }

    /// <summary>The message and the percentage: the whole number of <paramref name="fraction"/> × 100, truncated, and "%".</summary>
    public void SetProgress(string text, float fraction)
    {
        SetProgress(text);
        SetProgress(fraction);
    }

    public void SetProgress(string text)
    {
        if (detailText.Alive() is { } detail)
        {
            detail.Content = text;
        }
    }

    public void SetProgress(float fraction)
    {
        if (loadingText.Alive() is { } percentage)
        {
            percentage.Content = Percentage(fraction);
        }
    }

    /// <summary>0.999 is "99%": nothing short of the whole shows 100.</summary>
    public static string Percentage(float fraction) =>
        ((int)Math.Truncate(Math.Clamp((double)fraction, 0, 1) * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
