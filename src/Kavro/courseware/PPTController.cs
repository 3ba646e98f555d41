namespace Kavro.Courseware;

/// <summary>The lesson player's controller: here, leaving the lesson.</summary>
public sealed class PPTController : Component
{
    public static PPTController? Instance;

    public static void ResetForNewProcess() => Instance = null;

    /// <summary>The player's top canvases, hidden while the quit panel asks.</summary>
    public List<SceneObject> TopCanvases = [];

    public SceneObject? QuitPanel;

    public SceneObject? QuitCanvas;

    protected override void OnCreated() => Instance = this;

    /// <summary>Answers the quit panel: confirmed, the toolbar on the main camera leaves the module.</summary>
    public void ExitChoice(bool isConfirm)
    {
        foreach (var canvas in TopCanvases)
        {
            canvas.Alive()?.SetActive(true);
        }

        if (isConfirm)
        {
            // The toolbar notifies "back" and returns to the first scene; a camera without one takes nothing.
            Camera.Main.Alive()?.SceneObject.SendMessage("Quit", true);
        }

        QuitPanel.Alive()?.SetActive(false);
        QuitCanvas.Alive()?.SetActive(false);
    }
}
