namespace Kavro.ModelScene;

// Operations that move structures or the camera: isolating the selection and splitting a structure
// away from the body with its relation group.
public sealed partial class SceneModels
{
    /// <summary>The model root that isolated structures are placed under.</summary>
    public const string ModelParentName = "ModelParent";

    // A stop the zoom box takes as its own closest, where the selection gives no measure to fit.
    private const float AsCloseAsTheBoxComes = 0f;

    /// <summary>
    /// The isolate toggle: entering shows the selection alone with the view centred on it; leaving
    /// puts the camera back and shows everything else normal again. Nothing happens without a selection.
    /// </summary>
    public void ISO()
    {
        var count = selection_scene_model_name.Count;
        EngineConsole.Info(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (count == 0)
        {
            return;
        }

        ModelLesson.Current.Record(RecordAction.ISO, string.Empty);
        if (isISO)
        {
            LeaveIsolation();
        }
        else
        {
            EnterIsolation();
        }

        isISO = !isISO;
        using var others = Unselected();
        foreach (var model in others.Items)
        {
            if (isISO)
            {
                model.BecomeHide();
            }
            else
            {
                model.BecomeNormal();
                model.BecomeDisplay();
            }
        }
    }

    private void LeaveIsolation()
    {
        if (SceneViewer.Rig is not { } rig)
        {
            return;
        }

        rig.Transform.LocalPosition = Campos;
        if (rig.Pivot is { } pivot)
        {
            pivot.LocalPosition = CamBoxpos;
        }

        rig.fix_dis = rig.Transform.LocalPosition.Z;
        rig.setParamValue2();
    }

    private void EnterIsolation()
    {
        var rig = SceneViewer.Rig;
        var pivot = rig?.Pivot;
        CamBoxpos = pivot?.LocalPosition ?? CamBoxpos;
        Campos = rig?.Transform.LocalPosition ?? Campos;
        SceneViewer.UndoStack?.RecordModelStata();
        if (rig is not null)
        {
            rig.Transform.LocalPosition = new Vector3(0, 0, Campos.Z);
        }

        if (pivot is not null)
        {
            pivot.LocalPosition = Vector3.Zero;
        }

        var modelParent = SceneObject.Find(ModelParentName)?.Transform;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var model in selection_scene_model_name)
        {
            var position = model.Transform.Position;
            min = Vector3.Min(min, position);
            max = Vector3.Max(max, position);
            if (modelParent is not null)
            {
                model.Transform.SetParent(modelParent, worldPositionStays: true);
            }
        }

        if (pivot is not null)
        {
            pivot.LocalPosition = (min + max) / 2;
        }

        // The zoom box closes in on the isolated selection while the camera flies towards it.
        if (SceneViewer.ZoomBox is { } box)
        {
            var at = (pivot?.LocalPosition ?? Vector3.Zero) + (rig?.Transform.LocalPosition ?? Vector3.Zero);
            Bounds? span = null;
            foreach (var model in selection_scene_model_name)
            {
                if (DrawnBounds(model.SceneObject) is { } b)
                {
                    if (span is { } s)
                    {
                        s.Encapsulate(b);
                        span = s;
                    }
                    else
                    {
                        span = b;
                    }
                }
            }

            var stopAt = span is { } seen && pivot is not null && rig?.Camera is { } lens
                ? ViewFrameDistance(seen, pivot.Position, lens.Transform)
                : AsCloseAsTheBoxComes;
            box.StartTrigger(at.X, at.Y, span is { } around ? new Vector2(around.Size.X, around.Size.Y) : null, stopAt);
        }
    }

    /// <summary>
    /// Puts a structure at the place a split text "name$(x, y, z)" gives and carries its relation
    /// group along. The move is recorded before the text is read, so a bad text still leaves its
    /// lesson action and undo snapshot; it moves nothing and its error goes to the log.
    /// </summary>
    public void SplitModel(string param)
    {
        Record(RecordAction.Splite, param);
        var mark = param.IndexOf('$', StringComparison.Ordinal);
        if (mark < 0)
        {
            DebugLog.DebugLogInfo("split text without '$': " + param);
            return;
        }

        var name = param[..mark];
        var text = param[(mark + 1)..];
        var end = text.IndexOf('$', StringComparison.Ordinal);
        if (end >= 0)
        {
            text = text[..end];
        }

        if (!PublicTools.TryStr2Vector3(text, out var position))
        {
            DebugLog.DebugLogInfo("split text without a position: " + param);
            return;
        }

        if (Models.TryGetValue(name, out var model))
        {
            model.Transform.Position = position;
            relationModelSplite(name, position);
        }
    }

    /// <summary>Moves the relation group of <paramref name="modelName"/> by the structure's offset from its initial place.</summary>
    public void relationModelSplite(string modelName, Vector3 currentPos)
    {
        if (modelToRelation is null || !modelToRelation.TryGetValue(modelName, out var group))
        {
            return;
        }

        try
        {
            var offset = currentPos - getPos(modelName);
            foreach (var member in group)
            {
                member.Transform.Position = getPos(member.SceneObject.Name) + offset;
            }
        }
        catch (KeyNotFoundException ex)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
    }

    /// <summary>A registered structure's initial world position.</summary>
    /// <exception cref="KeyNotFoundException">"getPos null": the name has no initial position.</exception>
    public Vector3 getPos(string name) =>
        scope_scene_model_position.TryGetValue(name, out var position) ? position : throw new KeyNotFoundException("getPos null");
}
