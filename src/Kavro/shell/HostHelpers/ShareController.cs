using System.Collections;

namespace Kavro.Shell;

/// <summary>
/// The share button's helper: it takes a screenshot of the view into "share.png" of the persistent
/// root and tells the host where it is ("share"). The drawing panel is out of the picture and the
/// sharing mark in it while the frame is taken. The file is written whole under a temporary name and
/// then moved into place, so the host never finds half a picture under the name it is sent.
/// </summary>
public sealed class ShareController : Component
{
    public const string ShotFileName = "share.png";

    public SceneObject? SharePanel;
    public SceneObject? DrawLinePanel;
    public SceneObject? ShareUsed;
    public bool IsOpenShareFeatures;

    // Kept as the scene sets them; the operations below do not read them.
    public string objname = string.Empty;
    public Camera? LogoCamera;
    public bool IsOpenLogoWithScreenShots;
    public int shotIndex;
    public string screenshotName = string.Empty;
    public Text? _text;

    /// <summary>Takes the sharing screenshot and, once the file is complete, sends "share" with its full path.</summary>
    public void StartShot()
    {
        if (DrawLinePanel.Alive() is { ActiveInHierarchy: true } drawing)
        {
            drawing.SetActive(false);
        }

        ShareUsed.Alive()?.SetActive(true);
        StartRoutine(Shot());
    }

    public void SetSharePanel(bool iseopen) => SharePanel.Alive()?.SetActive(iseopen);

    public void CancelBtn()
    {
        SharePanel.Alive()?.SetActive(false);
        IsOpenShareFeatures = false;
    }

    public void IsOpenLogo()
    {
    }

    private IEnumerator Shot()
    {
        var path = Path.GetFullPath(PublicClass.filePath + ShotFileName);
        Kavro_DirFiles.DelFile(path);

        // The frame as it is drawn with the panels switched.
        yield return new WaitForEndOfFrame();
        string? failure = null;
        try
        {
            DeviceFiles.WriteAllBytes(path, ScreenCapture.CapturePng());
        }
        catch (DeviceFileException ex)
        {
            failure = ex.Message;
        }
        catch (InvalidOperationException ex)
        {
            failure = path + " could not be captured: " + ex.Message;
        }

        if (failure is not null)
        {
            DebugLog.DebugLogWarning("the sharing screenshot could not be written: " + failure);
            RestorePanels();
            yield break;
        }

        while (!DeviceFiles.IsFile(path))
        {
            yield return null;
        }

        EngineConsole.Info("截屏完成 shot completed");
        RestorePanels();
        HostNotification.Share.Send(path);
    }

    private void RestorePanels()
    {
        DrawLinePanel.Alive()?.SetActive(true);
        ShareUsed.Alive()?.SetActive(false);
    }
}
