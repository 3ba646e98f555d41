namespace Kavro.Modules;

/// <summary>
/// A step of a picture-book scene's step graph, authored with the scene. The authored step never
/// runs: the machine runs working copies (<see cref="Clone"/>). A copy starts on its first update
/// and from then on counts its time, updates and checks its transitions each frame.
/// </summary>
public abstract class Step
{
    public bool isClone;
    public bool isStart;
    public string stepName = string.Empty;
    public Transition[] transitions = [];
    public EngineObject[] myPrefabResource = [];
    public float stepTimeElapsed;
    public int stepProcessIndex;
    public int index;
    public bool finishTaskOnExit = true;

    public abstract void CopyFromLastStep(ProcessManager process, Step lastStep);

    public abstract void OnStart(ProcessManager process);

    public abstract void OnUpdate(ProcessManager process);

    public abstract void OnExit(ProcessManager process, Step nextStep);

    /// <summary>A working copy carrying every field of this step (so it is marked as a copy); this step stays the authored one.</summary>
    public virtual Step Clone()
    {
        isClone = true;
        var copy = (Step)MemberwiseClone();
        isClone = false;
        return copy;
    }

    public void UpdateStep(ProcessManager process)
    {
        if (!isClone)
        {
            DebugLog.DebugLogInfo("当前使用的是源文件，请拷贝实例");
            return;
        }

        if (!isStart)
        {
            isStart = true;
            OnStart(process);
            return;
        }

        stepTimeElapsed += Runtime.Current.Time.DeltaTime;
        OnUpdate(process);
        CheckTransitions(process);
    }

    /// <summary>
    /// Every transition in order, all in one pass: each decision reads the machine's current step as
    /// it is then (after an earlier change of the pass, the step just entered) and its outcome is entered.
    /// </summary>
    public void CheckTransitions(ProcessManager process)
    {
        foreach (var transition in transitions)
        {
            var chosen = transition.decision?.Decide(process) == true ? transition.trueStep : transition.falseStep;
            if (chosen is not null)
            {
                process.stepController?.ChangeStep(process, chosen.Clone());
            }
        }
    }
}

/// <summary>A way out of a step: the decision, and the steps it leads to.</summary>
public sealed class Transition
{
    public Decision? decision;
    public Step? trueStep;
    public Step? falseStep;
}

/// <summary>What chooses a transition's outcome.</summary>
public abstract class Decision
{
    public abstract bool Decide(ProcessManager process);
}

/// <summary>True once the current step's process index has reached <see cref="target"/>.</summary>
public sealed class ProcessIndexDecision : Decision
{
    public int target = 10;

    public override bool Decide(ProcessManager process) => process.stepController?.CurrentStep?.stepProcessIndex >= target;
}

/// <summary>True once the current step has run <see cref="targetTime"/> seconds.</summary>
public sealed class TimmerDecision : Decision
{
    public float targetTime;

    public override bool Decide(ProcessManager process) => process.stepController?.CurrentStep?.stepTimeElapsed >= targetTime;
}

/// <summary>The stay sentinel: an outcome that leaves the current step as it is. It never becomes current.</summary>
public sealed class Remain_Step : Step
{
    public override Step Clone() => this;

    public override void CopyFromLastStep(ProcessManager process, Step lastStep) => throw NeverCurrent();

    public override void OnStart(ProcessManager process) => throw NeverCurrent();

    public override void OnUpdate(ProcessManager process) => throw NeverCurrent();

    public override void OnExit(ProcessManager process, Step nextStep) => throw NeverCurrent();

    private static InvalidOperationException NeverCurrent() => new("the stay sentinel never becomes the current step");
}

/// <summary>The first step of the picture-book scenes: the main panel is made ready and hidden until the page model shows.</summary>
public sealed class StartStep : Step
{
    public FirstUIPanel? firstUI;

    public override void OnStart(ProcessManager process)
    {
        DebugLog.DebugLogInfo("Start!");
        firstUI = UIManager_my.Instance.Alive()?.GetPanel(FirstUIPanel.PanelName) as FirstUIPanel;
        firstUI?.Init();
        firstUI?.SetPanelDisplay(false);
    }

    public override void CopyFromLastStep(ProcessManager process, Step lastStep)
    {
    }

    public override void OnUpdate(ProcessManager process)
    {
    }

    public override void OnExit(ProcessManager process, Step nextStep)
    {
    }
}
