/*
 * Checks how the step machine walks from step to step and how the panel registry treats names.
 * Steps that log their calls are put on a Root object, ProcessManager.Init sets up the machine,
 * and the tests call UpdateCurrentStep by hand, one call for each frame. The machine works on
 * copies and leaves the authored steps alone, so the tests read the shared call log and the
 * machine's current step, not the steps they made. The registry test needs only the manager and
 * two panels of one name.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>The step machine of the picture-book scenes, and the panel registry.</summary>
public sealed class StepMachineTests : IDisposable
{
    private readonly SystemHarness _home = new SystemHarness().UseHomeFolders();
    /// <summary>
    /// All noting steps of a test write to this one list, the machine's copies included, so it
    /// holds the order of calls across steps.
    /// </summary>
    private readonly List<string> _calls = [];

    public void Dispose() => _home.Dispose();

    /// <summary>A step that notes its calls as "name.call".</summary>
    private sealed class Noting(List<string> calls, string name) : Step
    {
        public override void CopyFromLastStep(ProcessManager process, Step lastStep) => calls.Add(name + ".copy");

        public override void OnStart(ProcessManager process) => calls.Add(name + ".start");

        public override void OnUpdate(ProcessManager process) => calls.Add(name + ".update");

        public override void OnExit(ProcessManager process, Step nextStep) => calls.Add(name + ".exit");
    }

    /// <summary>
    /// Gives a fixed answer, so a transition's outcome is set by the test and not by time or state.
    /// </summary>
    private sealed class Always(bool answer) : Decision
    {
        public override bool Decide(ProcessManager process) => answer;
    }

    /// <summary>
    /// The Root must hold its steps, first step and sentinel before Init runs, because the machine
    /// is read from the runner straight afterwards.
    /// </summary>
    private (ProcessManager Runner, StepController_FSM Machine) Machine(Step first, Remain_Step remain)
    {
        var root = new SceneObject(Root.ObjectName);
        var component = root.AddComponent<Root>();
        component.allSteps = [first];
        component.currentStep = first;
        component.remainStep = remain;
        var runner = ProcessManager.Instance!;
        runner.Init();
        return (runner, runner.stepController!);
    }

    /// <summary>
    /// Each expected text covers the second to fourth frames, parted by " | ". In "timer" a fresh
    /// TimmerDecision already answers true on the first update, so b is entered; in "index" the
    /// step stays where it is.
    /// </summary>
    public static TheoryData<string, string> Graphs => new()
    {
        // Two real transitions in one pass: the first outcome is entered and left again without starting.
        { "two", "a.start | a.update a.exit b.copy b.exit c.copy | c.start" },
        { "remain", "a.start | a.update | a.update" },
        { "timer", "a.start | a.update a.exit b.copy | b.start" },
        { "index", "a.start | a.update | a.update" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Transitions_are_all_applied_in_one_pass_and_the_sentinel_stays(string graph, string expected)
    {
        var remain = new Remain_Step();
        var a = new Noting(_calls, "a");
        var b = new Noting(_calls, "b");
        var c = new Noting(_calls, "c");
        // In "two" both transitions belong to a. The first makes b current, and the second is
        // still worked through in the same pass, so b exits without a start and c is the step that
        // starts one frame later.
        a.transitions = graph switch
        {
            "two" => [new Transition { decision = new Always(true), trueStep = b }, new Transition { decision = new Always(false), trueStep = a, falseStep = c }],
            "remain" => [new Transition { decision = new Always(true), trueStep = remain, falseStep = b }],
            "timer" => [new Transition { decision = new TimmerDecision(), trueStep = b, falseStep = remain }],
            _ => [new Transition { decision = new ProcessIndexDecision(), trueStep = b, falseStep = remain }],
        };
        var (runner, machine) = Machine(a, remain);

        var frames = new List<string>();
        for (var frame = 0; frame < 4; frame++)
        {
            // Cleared before each update, so every entry of frames holds the calls of that frame
            // alone.
            _calls.Clear();
            machine.UpdateCurrentStep(runner);
            frames.Add(string.Join(" ", _calls));
        }

        Assert.Equal(expected, string.Join(" | ", frames.Skip(1)));
        // The authored step is still no clone after the run, which shows that the machine ran a
        // copy of it.
        Assert.False(a.isClone);
    }

    /// <summary>
    /// Four updates leave two calls: the first makes none, the second starts the step, the third is
    /// ignored because the machine is stopped, and the fourth goes on with an update. A second
    /// a.start would mean the copy had been made anew.
    /// </summary>
    [Fact]
    public void A_stopped_machine_resumes_its_working_copy_without_starting_it_again()
    {
        var remain = new Remain_Step();
        var a = new Noting(_calls, "a");
        var (runner, machine) = Machine(a, remain);
        machine.UpdateCurrentStep(runner);
        machine.UpdateCurrentStep(runner);
        var copy = machine.CurrentStep;

        machine.Stop();
        machine.UpdateCurrentStep(runner);
        Assert.False(machine.isStart);
        machine.Start();
        machine.UpdateCurrentStep(runner);

        Assert.Same(copy, machine.CurrentStep);
        Assert.Equal(["a.start", "a.update"], _calls);
        Assert.Contains(_home.Console, c => c.Message == "状态机已停止，重新开始将重新初始化");
    }

    /// <summary>
    /// Two refusals that log and do not throw: a step that is not a clone runs none of its calls,
    /// and a machine given no first step keeps CurrentStep null.
    /// </summary>
    [Fact]
    public void An_authored_step_never_runs_and_a_machine_without_one_stays_idle()
    {
        var authored = new Noting(_calls, "a");
        authored.UpdateStep(ProcessManager.Instance!);
        Assert.Empty(_calls);
        Assert.Contains(_home.Console, c => c.Message == "当前使用的是源文件，请拷贝实例");

        var idle = new StepController_FSM([], null, null, isRunning: true);
        idle.UpdateCurrentStep(ProcessManager.Instance!);
        Assert.Contains(_home.Console, c => c.Message == "CurrentStep为空");
        Assert.Null(idle.CurrentStep);
    }

    /// <summary>
    /// Names are the keys here. The second entry of the same name is refused with a log line, and
    /// the stored step is a clone, so a lookup does not hand back the authored one.
    /// </summary>
    [Fact]
    public void Steps_are_found_added_once_and_removed_by_name()
    {
        var a = new Noting(_calls, "a") { stepName = "A" };
        var machine = new StepController_FSM([], a, null, isRunning: false);
        machine.AddSteps([a, a]);
        Assert.Single(machine.allSteps);
        Assert.Contains(_home.Console, c => c.Message == "已添加Step:A");
        Assert.True(machine.GetStep("A")!.isClone);
        Assert.Null(machine.GetStep("B"));
        machine.RemoveStep("A");
        Assert.Empty(machine.allSteps);
    }

    /// <summary>
    /// The least a panel needs to be registered: the one override switches its object on or off.
    /// </summary>
    private sealed class Plain : Panel
    {
        public override void SetPanelDisplay(bool display) => SceneObject.SetActive(display);
    }

    /// <summary>
    /// The manager is initialised before the panels exist. The later "Menu" does not displace the
    /// first, but its end removes the entry by name, so the lookup gives null while the first panel
    /// still lives.
    /// </summary>
    [Fact]
    public void The_first_panel_of_a_name_is_registered_and_either_ones_end_removes_the_name()
    {
        UIManager_my.Instance!.Init();
        var first = new SceneObject("Menu").AddComponent<Plain>();
        var second = new SceneObject("Menu").AddComponent<Plain>();
        Assert.Same(first, UIManager_my.Instance.GetPanel("Menu"));

        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Null(UIManager_my.Instance.GetPanel("Menu"));
    }
}
