namespace Kavro.Modules;

/// <summary>The step machine of a scene: its steps, the current one and the stay sentinel; once started it runs the current step each frame.</summary>
public sealed class StepController_FSM
{
    public List<Step> allSteps;
    public Step? currentStep;
    public Step? remainStep;
    public bool isRunning;
    public bool isStart;

    public StepController_FSM(List<Step> allSteps, Step? currentStep, Step? remainStep, bool isRunning)
    {
        this.allSteps = allSteps;
        this.currentStep = currentStep;
        this.remainStep = remainStep;
        this.isRunning = isRunning;
    }

    public Step? CurrentStep => currentStep;

    public bool IsRunning => isRunning;

    public void UpdateCurrentStep(ProcessManager process)
    {
        if (isStart && !isRunning)
        {
            isStart = false;
        }

        if (!isStart && isRunning)
        {
            Start();
            return;
        }

        if (currentStep is not null && isRunning)
        {
            currentStep.UpdateStep(process);
        }
    }

    /// <summary>Runs the machine from its current step (as a working copy); a machine without one stays idle.</summary>
    public void Start()
    {
        if (currentStep is null)
        {
            DebugLog.DebugLogInfo("CurrentStep为空");
            return;
        }

        if (!currentStep.isClone)
        {
            currentStep = currentStep.Clone();
        }

        isRunning = true;
        isStart = true;
        DebugLog.DebugLogInfo("状态机已启动");
    }

    /// <summary>Stops the machine; a later <see cref="Start"/> resumes the same step where it was.</summary>
    public void Stop()
    {
        isRunning = false;
        DebugLog.DebugLogInfo("状态机已停止，重新开始将重新初始化");
    }

    /// <summary>Leaves the current step for <paramref name="nextState"/>, unless that is the stay sentinel.</summary>
    public void ChangeStep(ProcessManager process, Step nextState) => Enter(process, nextState, null);

    /// <summary>As <see cref="ChangeStep(ProcessManager, Step)"/>, the new step taking <paramref name="stepProcessIndex"/> first.</summary>
    public void ChangeStep(ProcessManager process, Step nextState, int stepProcessIndex) => Enter(process, nextState, stepProcessIndex);

    private void Enter(ProcessManager process, Step nextState, int? stepProcessIndex)
    {
        if (ReferenceEquals(nextState, remainStep))
        {
            return;
        }

        var previous = currentStep;
        previous?.OnExit(process, nextState);
        currentStep = nextState;
        if (stepProcessIndex is { } index)
        {
            nextState.stepProcessIndex = index;
        }

        if (previous is not null)
        {
            nextState.CopyFromLastStep(process, previous);
        }
    }

    /// <summary>A working copy of the first step of that name; none (logged) when there is none.</summary>
    public Step? GetStep(string stepName)
    {
        if (allSteps.FirstOrDefault(s => s.stepName == stepName) is { } step)
        {
            return step.Clone();
        }

        DebugLog.DebugLogInfo("未找到Step:" + stepName);
        return null;
    }

    public void AddStep(Step step)
    {
        if (allSteps.Contains(step))
        {
            DebugLog.DebugLogInfo("已添加Step:" + step.stepName);
            return;
        }

        allSteps.Add(step);
    }

    public void AddSteps(IEnumerable<Step> steps)
    {
        foreach (var step in steps)
        {
            AddStep(step);
        }
    }

    public void RemoveStep(string stepName)
    {
        var index = allSteps.FindIndex(s => s.stepName == stepName);
        if (index >= 0)
        {
            allSteps.RemoveAt(index);
        }
    }

    public void RemoveAllStep() => allSteps.Clear();
}
