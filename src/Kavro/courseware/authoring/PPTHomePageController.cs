namespace Kavro.Courseware;

/// <summary>
/// The package chooser of the desktop players. On a device there are no packages to choose: the
/// launcher names the lesson, so the chooser switches itself off as soon as it is enabled.
/// </summary>
public sealed class PPTHomePageController : Component
{
    protected override void OnEnabled()
    {
        if (!PPTGlobal.IsAuthoring)
        {
            Enabled = false;
        }
    }
}
