namespace Kavro.Courseware;

// The replay of the page's record: the starting camera, then each action once the page time has passed it.
public sealed partial class ModelController
{
    /// <summary>Reads the page's record: its starting camera is set and its items wait to be replayed.</summary>
    public void RecordStart()
    {
        tempRis?.Clear();
        var path = me is null ? null : LessonFiles.PageFile(pageNum, me.fileName);
        if (path is null || (!DeviceFiles.IsFile(path) && (!DeviceFiles.IsInHome(path) || InstalledDamage.NeverInstalled(path))))
        {
            isNoRecord = true;
            return;
        }

        RecordDoc record;
        try
        {
            record = LessonFiles.ReadRecord(path);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or System.Xml.XmlException or IOException or UnauthorizedAccessException)
        {
            // An unreadable record is no record: the view keeps the default camera.
            DebugLog.DebugLogInfo("the model page's record cannot be read: " + path + " " + ex.Message);
            isNoRecord = true;
            return;
        }

        if (emptyBox.Alive() is { } pivot)
        {
            pivot.Position = PublicTools.Str2Vector3(record.initCamParentPos);
            pivot.Rotation = Euler.ToQuaternion(PublicTools.Str2Vector3(record.initCamParentRot));
        }

        if (MainCam.Alive() is { } camera)
        {
            camera.Position = PublicTools.Str2Vector3(record.initCamPos);
            camera.Rotation = Euler.ToQuaternion(PublicTools.Str2Vector3(record.initCamRot));
            if (camera.SceneObject.GetComponent<Camera>() is { } lens)
            {
                lens.FieldOfView = record.fieldOfView == 0 ? RecordDoc.DefaultFieldOfView : record.fieldOfView;
            }
        }

        // The pose was set from outside the rig: its orbit state follows, so that a gesture while
        // paused turns from this view and the pause's snapshot holds it.
        Interaction.instance.Alive()?.Rederive();
        tempRis = record.ris ?? [];
        DebugLog.DebugLogInfo(RecordsLog + tempRis.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        recordUpdate = 0;
        recordPlay = true;
        isNoRecord = false;
    }

    /// <summary>
    /// Applies, in file order, every item whose time the page time has passed (strictly), so that a
    /// page entered late or a slow frame catches up at once; a failing item is logged and skipped.
    /// </summary>
    public void RecordPlaying(float slideTime)
    {
        if (tempRis is not { } items)
        {
            return;
        }

        if (recordUpdate >= items.Count)
        {
            recordPlay = false;
            tmpElement = null;
            return;
        }

        tmpElement ??= items[recordUpdate];
        while (slideTime > tmpElement.slideTime)
        {
            try
            {
                DoRecordAction(tmpElement);
            }
            catch (Exception ex)
            {
                DebugLog.DebugLogInfo("record item " + tmpElement.ra + " (" + tmpElement.raParams + ") failed: " + ex.Message);
                DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
            }

            recordUpdate++;
            if (recordUpdate >= items.Count)
            {
                recordPlay = false;
                return;
            }

            tmpElement = items[recordUpdate];
        }
    }

    /// <summary>Applies one recorded action to the model engine; isolation and the two camera records have no effect.</summary>
    public static void DoRecordAction(RecordItem item)
    {
        var engine = SceneModels.instance.Alive() ?? throw new InvalidOperationException("no model engine");
        var parameter = item.raParams ?? string.Empty;
        switch (item.ra)
        {
            case RecordAction.Show when parameter.Length > 0:
                engine.Show(parameter);
                break;
            case RecordAction.Show:
                engine.Show();
                break;
            case RecordAction.ShowAll:
                engine.ShowAll();
                break;
            case RecordAction.ShowOthers:
                engine.ShowOthers();
                break;
            case RecordAction.Choose:
                engine.ChooseModelByName(parameter);
                break;
            case RecordAction.Hide when parameter.Length > 0:
                engine.Hide(parameter);
                break;
            case RecordAction.Hide:
                engine.Hide();
                break;
            case RecordAction.HideOthers:
                engine.HideOthers();
                break;
            case RecordAction.Fade when parameter.Length > 0:
                engine.Fade(parameter);
                break;
            case RecordAction.Fade:
                engine.Fade();
                break;
            case RecordAction.FadeOthers:
                engine.FadeOthers();
                break;
            case RecordAction.Splite:
                engine.SplitModel(parameter);
                break;
            case RecordAction.toggleMs:
                engine.Multi_Selection = parameter.ToLowerInvariant() == "true";
                break;
            case RecordAction.toggleSp:
                engine.Split_mode = parameter.ToLowerInvariant() == "true";
                break;
            case RecordAction.ChangeLayer:
                var layer = SceneObject.Find(RightMenuManager.ObjectName)?.Transform.Find(parameter)?.SceneObject.GetComponent<RightMenuItem>()
                    ?? throw new InvalidOperationException("no layer item " + parameter);
                layer.ChangeLayer(false);
                break;
            case RecordAction.reset:
                (XT_AllButton.Instance.Alive()?.ResetBtn.Alive() ?? throw new InvalidOperationException("no reset button")).Clicked.Invoke();
                break;
            case RecordAction.cancleSelect:
                engine.CancleSelect();
                break;
        }
    }
}
