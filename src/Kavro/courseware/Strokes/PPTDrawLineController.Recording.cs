using System.Collections;

namespace Kavro.Courseware;

// The presenter's side of the stroke canvas, in the authoring environments only: the right mouse
// button draws while the lesson plays, a page being recorded keeps the samples, and saving the page
// writes them as its stroke record.
public sealed partial class PPTDrawLineController
{
    public const string ToggleLog = "ToggleCurrentPageRecord: pptDraw";

    /// <summary>Two right-button presses this close together wipe every stroke.</summary>
    public const float DoublePressSeconds = 0.3f;

    /// <summary>A finished stroke's trail is hidden and goes this long after.</summary>
    public const float EndedTrailSeconds = 0.5f;

    /// <summary>How far up a stopped trail is put out of sight.</summary>
    public const float StoppedTrailLift = 1000f;

    /// <summary>Whether the samples drawn are kept for the page's stroke record.</summary>
    public bool isRecording;

    /// <summary>The samples kept since recording started, in the order they were taken.</summary>
    public readonly List<DrawLineRecordItem> recordDrawLines = [];

    /// <summary>A right-button press within <see cref="DoublePressSeconds"/> of this one wipes.</summary>
    public bool isDoublePressWait;

    // The right button is held and the stroke it draws has its first sample.
    private bool _drawing;

    // The press that wiped draws nothing until it is released.
    private bool _wipedThisPress;

    private Routine? _timer;

    /// <summary>Starts or stops keeping the samples; starting forgets what was kept before.</summary>
    public void ToggleCurrentPageRecord()
    {
        isRecording = !isRecording;
        if (isRecording)
        {
            recordDrawLines.Clear();
        }

        DebugLog.DebugLogInfo(ToggleLog);
    }

    // Called each frame while the lesson plays in an authoring environment.
    private void Sample()
    {
        var input = Runtime.Current.Input;
        if (input.GetMouseButtonDown(1))
        {
            if (isDoublePressWait)
            {
                _timer?.Stop();
                isDoublePressWait = false;
                Wipe();
                _wipedThisPress = true;
                return;
            }

            _timer = StartRoutine(Timer());
        }

        if (input.GetMouseButtonUp(1) || (_drawing && !input.GetMouseButton(1)))
        {
            EndStroke();
        }

        if (!input.GetMouseButton(1))
        {
            _wipedThisPress = false;
            return;
        }

        if (input.GetMouseButton(0) || _wipedThisPress)
        {
            return;
        }

        var platform = Runtime.Current.Platform;
        var pointer = input.MousePosition;
        var x = (int)MathF.Round(pointer.X * ReferenceWidth / platform.ScreenWidth, MidpointRounding.AwayFromZero);
        var y = (int)MathF.Round(pointer.Y * ReferenceHeight / platform.ScreenHeight, MidpointRounding.AwayFromZero);
        var player = PPTController.Instance.Alive();
        var sample = DrawLineRecordItem.At(slideTime, x, y, player?.drawNormalLine ?? true, player?.drawParticleLine ?? false, isnew: !_drawing);
        _drawing = true;
        if (isRecording)
        {
            recordDrawLines.Add(sample);
        }

        // Drawn from the sample as kept, so the page replays what the presenter saw.
        DrawSample(sample.isnew, sample.nl, sample.pl, new Vector2(x, y));
    }

    /// <summary>The double-press window: open for <see cref="DoublePressSeconds"/> after a press.</summary>
    public IEnumerator Timer()
    {
        isDoublePressWait = true;
        yield return new WaitForSeconds(DoublePressSeconds);
        isDoublePressWait = false;
    }

    // The button is let go: the stroke ends and its trail goes a moment later.
    private void EndStroke()
    {
        _drawing = false;
        isNewLine = true;
        if (Particles.Alive() is { } trail)
        {
            trail.SceneObject.SetActive(false);
            Destroy(trail.SceneObject, EndedTrailSeconds);
            Particles = null;
        }
    }

    // The presenter's wipe: drawn at once, and kept as a wipe item while recording.
    private void Wipe()
    {
        EndStroke();
        ClearAllLine();
        if (isRecording)
        {
            recordDrawLines.Add(DrawLineRecordItem.Wipe(slideTime));
        }
    }

    /// <summary>
    /// Writes the kept samples as page <paramref name="page"/>'s stroke record: the canvas is wiped,
    /// a record already there is kept beside it under the date and time, and the samples are let go.
    /// </summary>
    public void savePoints(int page)
    {
        ClearAllLine();
        var path = LessonFiles.PageFile(page, LessonFiles.StrokeRecord) ?? throw new InvalidOperationException("page " + page + " has no folder");
        AuthoringFiles.MoveAside(path, "_" + LessonFiles.StrokeRecord);
        StrokeRecordWriter.WriteFile(path, recordDrawLines);
        recordDrawLines.Clear();
    }

    /// <summary>
    /// Wipes the strokes and hides <paramref name="eraser"/> when nothing is drawn, or only a plain
    /// line that never left its first point (a press without a stroke).
    /// </summary>
    /// <returns>Whether it wiped.</returns>
    public bool isClear(SceneObject? eraser)
    {
        var drawn = currentLines.Where(o => o.Alive() is not null).ToList();
        var empty = drawn.Count == 0
            || (drawn.Count == 1 && drawn[0].GetComponent<LineRenderer>() is { } only && AllAtOnePoint(only));
        if (!empty)
        {
            return false;
        }

        ClearAllLine();
        eraser.Alive()?.SetActive(false);
        return true;
    }

    private static bool AllAtOnePoint(LineRenderer line)
    {
        for (var i = 1; i < line.PointCount; i++)
        {
            if (line.GetPoint(i) != line.GetPoint(0))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Moves the current trail to where <see cref="LineCamera"/> sees <paramref name="screenPoint"/>.</summary>
    public void showParticles(Vector2 screenPoint)
    {
        if (Particles.Alive() is { } trail && LineCamera.Alive() is { } camera)
        {
            trail.Transform.Position = camera.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, 0));
        }
    }

    /// <summary>Stops the current trail, clears it and puts it out of sight above the scene.</summary>
    public void stopParticles()
    {
        if (Particles.Alive() is { } trail)
        {
            trail.Stop(clear: true);
            trail.Transform.Position += new Vector3(0, StoppedTrailLift, 0);
        }
    }
}
