/*
 * Adds up frame time while OpenTimer is set, then raises OpenDebugValuePanel, which the same
 * OnFrame call consumes to show the panel object and stop the count.
 */
namespace Kavro.Startup;

/// <summary>Hidden developer panel: opens five seconds after its button was pressed.</summary>
public sealed class DebugPanel : Component
{
    public SceneObject? DebugPanelObj;
    public bool OpenDebugValuePanel;
    public float timer;
    public bool OpenTimer;

    public void OpenTimerFlag()
    {
        DebugLog.DebugLogInfo("click");
        // Pressing again during the count does not restart it, since timer is left as it stands.
        OpenTimer = true;
    }

    public void ClosePanel() => DebugPanelObj?.SetActive(false);

    protected override void OnFrame()
    {
        if (OpenTimer)
        {
            timer += Time.DeltaTime;
            if (timer > 5.0f)
            {
                OpenDebugValuePanel = true;
                timer = 0;
            }
        }

        if (OpenDebugValuePanel)
        {
            DebugPanelObj?.SetActive(true);
            OpenDebugValuePanel = false;
            OpenTimer = false;
        }
    }
}
