using System.Collections;

namespace Kavro.Files;

/// <summary>
/// Small animation helpers on the engine's tweens: a delayed action, moves and turns of objects and
/// cameras, shakes, moves of the orbit camera, text and graphic fades, and the start and end of
/// animation clips and animator states.
/// </summary>
public static class MyUtilities
{
    public static Dictionary<AnimationPlayer, bool> bool_Animation = null!;
    public static Dictionary<Animator, bool> bool_Animator = null!;
    public static Sequence? SharkSequence;
    public static Dictionary<Text, Sequence> text_Sequence = null!;
    public static Dictionary<Graphic, Sequence> graphic_Sequence = null!;

    /// <summary>Runs <paramref name="method"/> once after <paramref name="time"/> seconds; nothing cancels it.</summary>
    public static void DelayToDo(float time, Action method) => Tweens.Delay(time, method);

    public static void DoMoveAndRotation(Transform target, Vector3 position, Vector3 rotation, float duration, Ease ease,
        Action? OnUpdate = null, Action? OnEnd = null, Space spaceWorld = Space.World)
    {
        if (HasEnabledWow(target))
        {
            return;
        }

        var local = spaceWorld == Space.Self;
        Together(OnUpdate, OnEnd,
            (local ? Tweens.MoveLocal(target, position, duration) : Tweens.Move(target, position, duration)).SetEase(ease),
            (local ? Tweens.RotateLocal(target, rotation, duration) : Tweens.Rotate(target, rotation, duration)).SetEase(ease));
    }

    /// <summary>Moves and turns a camera in world space and changes its field of view, all together.</summary>
    public static void DoCameraMoveRotationAndView(Camera ca, Vector3 position, Vector3 rotation, float view, float duration, Ease ease,
        Action? OnUpdate = null, Action? OnEnd = null)
    {
        if (HasEnabledWow(ca.Transform))
        {
            return;
        }

        Together(OnUpdate, OnEnd,
            Tweens.Move(ca.Transform, position, duration).SetEase(ease),
            Tweens.Rotate(ca.Transform, rotation, duration).SetEase(ease),
            Tweens.FieldOfView(ca, view, duration).SetEase(ease));
    }

    /// <summary>Shakes rotation (camera) or position; replaces a running shake.</summary>
    public static void Shake(Transform target, float time, Vector3 strengthV3, bool isCamera, Action? OnUpdate = null)
    {
        SharkSequence?.Kill(complete: false);
        var shake = isCamera
            ? Tweens.ShakeRotation(target, time, strengthV3, vibrato: 0, randomness: 0)
            : Tweens.ShakePosition(target, time, strengthV3, vibrato: 0, randomness: 0);
        SharkSequence = Tweens.Sequence().Append(shake);
    }

    /// <summary>Shakes the rotation unless a shake is still running.</summary>
    public static void Swing(Transform target, float time, Vector3 strengthV3, Action? OnUpdate = null)
    {
        if (SharkSequence is { IsActive: true })
        {
            return;
        }

        Shake(target, time, strengthV3, isCamera: true, OnUpdate);
    }

    public static void WowSetControl(Transform target, bool isControl, bool isDrag, bool isZoom)
    {
        if (Wow(target) is not { } wow)
        {
            return;
        }

        wow.allowControl = isControl;
        wow.allowDrag = isDrag;
        wow.allowZoom = isZoom;
    }

    public static void WowDoMove(Transform target, Vector3 position, float duration, Ease ease,
        Action? OnUpdate = null, Action? OnEnd = null, Space spaceWorld = Space.World)
    {
        if (Wow(target) is not { } wow || wow.target is null)
        {
            return;
        }

        Together(OnUpdate, OnEnd, PivotMove(wow.target, position, duration, spaceWorld).SetEase(ease));
    }

    public static void WowDoXY(Transform target, float x, float y, float duration, Ease ease, Action? OnUpdate = null, Action? OnEnd = null)
    {
        if (Wow(target) is not { } wow)
        {
            return;
        }

        Together(OnUpdate, OnEnd, PivotAndTurn(wow, null, x, y, duration, ease, Space.World));
    }

    public static void WowDoMove_X_Y(Transform target, Vector3 position, float x, float y, float duration, Ease ease,
        Action? OnUpdate = null, Action? OnEnd = null, Space worldSpace = Space.World)
    {
        if (Wow(target) is not { } wow)
        {
            return;
        }

        Together(OnUpdate, OnEnd, PivotAndTurn(wow, position, x, y, duration, ease, worldSpace));
    }

    /// <summary>Changes the orbit distance, always linearly (<paramref name="ease"/> is not used).</summary>
    public static void WowDoDistance(Transform target, float distance, float duration, Ease ease, Action? OnUpdate = null, Action? OnEnd = null)
    {
        if (Wow(target) is not { } wow)
        {
            return;
        }

        Together(OnUpdate, OnEnd, Tweens.To(() => wow.desiredDistance, v => wow.desiredDistance = v, distance, duration).SetEase(Ease.Linear));
    }

    public static void WowDoMove_X_Y_Distance(Transform target, Vector3 position, float x, float y, float distance, float duration, Ease ease,
        Action? OnUpdate = null, Action? OnEnd = null, Space spaceWorld = Space.World)
    {
        if (Wow(target) is not { } wow)
        {
            return;
        }

        var tweens = PivotAndTurn(wow, position, x, y, duration, ease, spaceWorld);
        tweens.Add(Tweens.To(() => wow.desiredDistance, v => wow.desiredDistance = v, distance, duration).SetEase(Ease.Linear));
        Together(OnUpdate, OnEnd, tweens);
    }

    /// <summary>Shows a text in a colour: fades in over 1 s, holds <paramref name="showtime"/>, fades out over 1 s.</summary>
    public static void FadeShowText(Text text, float showtime, string text_str, Color text_color)
    {
        if (text_Sequence.TryGetValue(text, out var running))
        {
            running.Complete();
            text_Sequence.Remove(text);
        }

        text.Content = text_str;
        text.Color = text_color with { A = 0 };
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Fade(text, 1f, 1f));
        seq.AppendInterval(showtime);
        seq.Append(Tweens.Fade(text, 0f, 1f));
        seq.AppendCallback(() =>
        {
            if (text_Sequence.TryGetValue(text, out var mine) && mine == seq)
            {
                text_Sequence.Remove(text);
                EngineConsole.Info("remove");
            }
        });
        text_Sequence[text] = seq;
    }

    /// <summary>Fades a graphic in over 0.8 s, holds, then out over 0.8 s after a further delay of the hold time.</summary>
    public static void FadeInOut(Graphic graphic, float time_stay, Action? OnFadeIn = null, Action? OnEnd = null)
    {
        if (graphic_Sequence.TryGetValue(graphic, out var running))
        {
            running.Complete();
            graphic_Sequence.Remove(graphic);
        }

        var seq = Tweens.Sequence();
        seq.Append(Tweens.Fade(graphic, 1f, 0.8f));
        seq.AppendCallback(() => OnFadeIn?.Invoke());
        seq.AppendInterval(time_stay);
        seq.Append(Tweens.Fade(graphic, 0f, 0.8f).SetDelay(time_stay));
        seq.AppendCallback(() =>
        {
            OnEnd?.Invoke();
            if (graphic_Sequence.TryGetValue(graphic, out var mine) && mine == seq)
            {
                graphic_Sequence.Remove(graphic);
                EngineConsole.Info("remove");
            }
        });
        graphic_Sequence[graphic] = seq;
    }

    /// <summary>Called once per frame: reports the start, the frames and the end of a clip's playing.</summary>
    public static void DetectionAnimation(AnimationPlayer ani, string animationName, Action? OnStart = null, Action? OnUpdate = null, Action? OnEnd = null) =>
        Detect(bool_Animation, ani, ani.IsPlayingClip(animationName), OnStart, OnUpdate, OnEnd);

    /// <summary>Called once per frame: the same for the current state of an animator layer.</summary>
    public static void DetectionAnimator(Animator ani, int layerIndex, string stateName, Action? OnStart = null, Action? OnUpdate = null, Action? OnEnd = null) =>
        Detect(bool_Animator, ani, ani.GetCurrentState(layerIndex).IsName(stateName), OnStart, OnUpdate, OnEnd);

    /// <summary>As <see cref="DetectionAnimator"/>, but the end is the first frame at normalised time 0.98 or more.</summary>
    public static void DetectionAnimator_nor(Animator ani, int layerIndex, string stateName, Action? OnStart = null, Action? OnUpdate = null, Action? OnEnd = null)
    {
        var state = ani.GetCurrentState(layerIndex);
        var started = bool_Animator.TryGetValue(ani, out var mark) && mark;
        if (!started)
        {
            if (state.IsName(stateName))
            {
                bool_Animator[ani] = true;
                OnStart?.Invoke();
            }

            return;
        }

        if (state.NormalizedTime >= 0.98f)
        {
            bool_Animator.Remove(ani);
            OnEnd?.Invoke();
            return;
        }

        OnUpdate?.Invoke();
    }

    public static IEnumerator IEDetectionAnimation(AnimationPlayer ani, string animationName, Action? OnStart = null, Action? OnUpdate = null, Action? OnEnd = null) =>
        DetectRoutine(() => ani.IsPlayingClip(animationName), OnStart, OnUpdate, OnEnd);

    public static IEnumerator IEDetectionAnimator(Animator ani, int layerIndex, string stateName, Action? OnStart = null, Action? OnUpdate = null, Action? OnEnd = null) =>
        DetectRoutine(() => ani.GetCurrentState(layerIndex).IsName(stateName), OnStart, OnUpdate, OnEnd);

    /// <summary>Forgets every mark and running fade (a new run of the application).</summary>
    public static void ResetForNewProcess()
    {
        bool_Animation = [];
        bool_Animator = [];
        SharkSequence = null;
        text_Sequence = [];
        graphic_Sequence = [];
    }

    private static IEnumerator DetectRoutine(Func<bool> playing, Action? onStart, Action? onUpdate, Action? onEnd)
    {
        while (!playing())
        {
            yield return null;
        }

        onStart?.Invoke();
        while (true)
        {
            if (!playing())
            {
                onEnd?.Invoke();
                yield break;
            }

            onUpdate?.Invoke();
            yield return null;
        }
    }

    private static void Detect<T>(Dictionary<T, bool> marks, T key, bool playing, Action? onStart, Action? onUpdate, Action? onEnd) where T : notnull
    {
        var started = marks.TryGetValue(key, out var mark) && mark;
        if (playing)
        {
            if (!started)
            {
                marks[key] = true;
                onStart?.Invoke();
            }

            onUpdate?.Invoke();
        }
        else if (started)
        {
            marks.Remove(key);
            onEnd?.Invoke();
        }
    }

    /// <summary>The first tween appended, the others inserted at 0, the end callback after them, the update callback on the whole.</summary>
    private static Sequence Together(Action? onUpdate, Action? onEnd, params IReadOnlyList<Tween> tweens)
    {
        var seq = Tweens.Sequence();
        seq.Append(tweens[0]);
        foreach (var t in tweens.Skip(1))
        {
            seq.Insert(0, t);
        }

        seq.AppendCallback(() => onEnd?.Invoke());
        if (onUpdate is not null)
        {
            seq.WhenUpdated(onUpdate);
        }

        return seq;
    }

    /// <summary>The move of the camera's pivot (with a position, when it has a pivot), then its turn to yaw and pitch, yaw the shorter way.</summary>
    private static List<Tween> PivotAndTurn(IOrbitCamera wow, Vector3? position, float x, float y, float duration, Ease ease, Space space)
    {
        var tx = ShorterWay(wow, x);
        var tweens = new List<Tween>();
        if (position is { } p && wow.target is not null)
        {
            tweens.Add(PivotMove(wow.target, p, duration, space).SetEase(ease));
        }

        tweens.Add(Tweens.To(() => wow.x, v => wow.x = v, tx, duration).SetEase(ease));
        tweens.Add(Tweens.To(() => wow.y, v => wow.y = v, y, duration).SetEase(ease));
        return tweens;
    }

    private static Tween PivotMove(Transform pivot, Vector3 position, float duration, Space space) =>
        space == Space.Self ? Tweens.MoveLocal(pivot, position, duration) : Tweens.Move(pivot, position, duration);

    /// <summary>Reduces the camera's angles and picks the target yaw that turns the shorter way.</summary>
    private static float ShorterWay(IOrbitCamera wow, float x)
    {
        wow.x %= 360;
        wow.y %= 360;
        var a = wow.x;
        if (Math.Abs(a - x) > 180)
        {
            if (x > 0)
            {
                x += a > 180 ? 360 : -360;
            }
            else if (a < -180)
            {
                wow.x = a + 360;
            }
            else
            {
                x += 360;
            }
        }

        return x;
    }

    private static bool HasEnabledWow(Transform target)
    {
        if (target.SceneObject.GetComponent<IOrbitCamera>() is { Enabled: true })
        {
            EngineConsole.Error("WowMainCamera on " + target.Name + " moves it; not tweened");
            return true;
        }

        return false;
    }

    private static IOrbitCamera? Wow(Transform target)
    {
        var wow = target.SceneObject.GetComponent<IOrbitCamera>();
        if (wow is null)
        {
            EngineConsole.Error("wow为null");
        }

        return wow;
    }
}
