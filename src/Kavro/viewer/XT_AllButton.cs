namespace Kavro.Viewer;

/// <summary>
/// The toolbar of the model scenes, on the main camera. It turns the viewer's buttons (and the host
/// commands that stand for them) into calls on the model engine and notifications to the host.
/// Its scene-set references may be absent in a given scene; what uses one then does nothing there.
/// </summary>
public sealed partial class XT_AllButton : Component
{
    /// <summary>The toolbar of the active scene (the last one created); kept when its scene unloads.</summary>
    public static XT_AllButton? Instance;

    /// <summary>Multi-select mode is on.</summary>
    public static bool isMultiMode;

    /// <summary>Brush mode is on: the camera input ignores gestures.</summary>
    public static bool isPrintMode;

    /// <summary>Shown while multi-select is on.</summary>
    public SceneObject? openMu;

    /// <summary>Shown while multi-select is off.</summary>
    public SceneObject? closeMu;

    /// <summary>The search button.</summary>
    public Button? searchBut;

    /// <summary>The explanation panel is down (hidden).</summary>
    public bool isExplainHide = true;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess()
    {
        Instance = null;
        isMultiMode = false;
        isPrintMode = false;
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        isPrintMode = false;
        isMultiMode = false;
    }

    /// <summary>Makes the search button non-interactive.</summary>
    public void CloseSearch()
    {
        if (searchBut.Alive() is { } button)
        {
            button.Interactable = false;
        }
    }
}
