namespace Kavro.Modules;

/// <summary>Runs the step machine of the scene's "Root", once a frame; each scene start builds the machine anew.</summary>
public sealed class ProcessManager : Singleton<ProcessManager>
{
    public StepController_FSM? stepController;

    public override void Init()
    {
        var root = SceneObject.Find(Root.ObjectName)?.GetComponent<Root>();
        stepController = root is null ? null : new StepController_FSM(root.allSteps, root.currentStep, root.remainStep, root.isRunning);
    }

    protected override void OnFrame() => stepController?.UpdateCurrentStep(this);
}

/// <summary>
/// The scene object "Root" of a picture-book scene: its step graph (the steps, the first one and
/// the stay sentinel). When the scene starts it readies the panel registry, the step runner and
/// the asset-loading facade.
/// </summary>
public sealed class Root : Component
{
    public const string ObjectName = "Root";

    public List<Step> allSteps = [];
    public Step? currentStep;
    public Step? remainStep;
    public bool isRunning = true;

    protected override void OnCreated()
    {
        UIManager_my.Instance.Alive()?.Init();
        ProcessManager.Instance.Alive()?.Init();
        LoadAssetManager.Instance.Alive()?.Init();
    }
}

/// <summary>A path of states kept across scene loads; nothing reads it.</summary>
public sealed class StateData : Component
{
    public static StateData? Instance { get; private set; }

    public List<string> StatePath = [];
    public bool isReturn;

    internal static void ResetForNewProcess() => Instance = null;

    protected override void OnStart()
    {
        Instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }
}
