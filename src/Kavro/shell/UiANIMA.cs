namespace Kavro.Shell;

/// <summary>
/// A panel toggle: each press plays the panel's clip, shows or hides its objects and tells the host
/// ("showUI", then "hideUI" on the next press). Two variants differ in their clips.
/// </summary>
public sealed class UiANIMA : Component
{
    public AnimationPlayer? anim;
    public AnimationClip? aniclip;

    /// <summary>The next press shows.</summary>
    public bool isMan = true;

    /// <summary>The objects the panel shows and hides; a module may remove some (or destroy them).</summary>
    public List<SceneObject?> models = [];

    protected override void OnStart() => EngineConsole.Info((anim?.ClipCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Clickit() => Toggle("xiantoyin", "yintoxian");

    public void Clickit2() => Toggle("yintoxian2", "xiantoyin2");

    private void Toggle(string showClip, string hideClip)
    {
        if (isMan)
        {
            anim.Alive()?.Play(showClip);
            SetModels(true);
            Notify(HostNotification.ShowUI);
        }
        else
        {
            SetModels(false);
            Notify(HostNotification.HideUI);
            anim.Alive()?.Play(hideClip);
        }

        isMan = !isMan;
    }

    private void SetModels(bool active)
    {
        foreach (var obj in models)
        {
            obj.Alive()?.SetActive(active);
        }
    }

    private static void Notify(HostNotification notification)
    {
        EngineConsole.Info(notification.Name);
        notification.Send();
    }
}
