namespace Kavro.Modules;

/// <summary>
/// The placement interface of the AR rig: the first press on the interface starts markerless
/// placement (the model goes onto the surface the tracker found), the refresh button places it
/// again over the next two frames, and three refreshes within 10 seconds return to the prompt,
/// where the next press on the interface places it anew.
/// </summary>
public sealed class Void3DUIScript : Component
{
    public const string PromptName = "Location";
    public const string RefreshName = "Refresh";
    public static readonly TimeSpan QuickRefreshes = TimeSpan.FromSeconds(10);

    public static Void3DUIScript? instance;

    public SceneObject? Location;
    public SceneObject? Btn_reset;
    public SceneObject? Model;

    /// <summary>The tracker of the rig (the first AR view in the scene when unset).</summary>
    public ArView? arView;

    public bool isTouchStart = true;
    public bool isFirstTouch = true;
    public int refreshCount;
    public List<timeCount> timeCountArr = [];

    /// <summary>0 nothing pending; 2 start tracking on the next frame; 1 start it on the next frame and on the one after.</summary>
    public int marklessState;

    public static void ResetForNewProcess() => instance = null;

    protected override void OnCreated() => instance = this;

    protected override void OnStart()
    {
        timeCountArr = [];
        var rig = Transform.Root;
        Location = Find(rig, PromptName);
        Btn_reset = Find(rig, RefreshName);
        Model = Find(rig, ARControll.AnchorName);
        Btn_reset?.GetComponent<Button>()?.Clicked.AddListener(OnReset);
        Model?.SetActive(false);
        Btn_reset?.SetActive(false);
    }

    private static SceneObject? Find(Transform rig, string name) => rig.FindDeep(name)?.SceneObject ?? SceneObject.Find(name);

    protected override void OnFrame()
    {
        if (marklessState == 2)
        {
            Tracker()?.StartMarkerless();
            marklessState = 0;
        }
        else if (marklessState == 1)
        {
            Tracker()?.StartMarkerless();
            marklessState = 2;
        }

        var input = Runtime.Current.Input;
        if (input.GetMouseButtonDown(0) && EventSystem.Current.RaycastUI(input.MousePosition).Count > 0 && isTouchStart)
        {
            isTouchStart = false;
            OnStartMarkless();
        }
    }

    private ArView? Tracker() => arView.Alive() ?? (arView = Transform.Root.SceneObject.GetComponentInChildren<ArView>(includeInactive: true) ?? SceneObject.FindComponent<ArView>());

    public void OnStartMarkless()
    {
        Btn_reset?.SetActive(true);
        Location?.SetActive(false);
        Model?.SetActive(true);
        if (isFirstTouch)
        {
            isFirstTouch = false;
            marklessState = 2;
        }
        else
        {
            marklessState = 1;
        }
    }

    /// <summary>The refresh button: place again, or back to the prompt after three refreshes within 10 seconds.</summary>
    public void OnReset()
    {
        refreshCount++;
        timeCountArr.Add(new timeCount { id = refreshCount, time = Runtime.Current.LocalNow });
        if (timeCountArr.Count >= 3 && timeCountArr[^1].time - timeCountArr[^3].time < QuickRefreshes)
        {
            refreshCount = 0;
            timeCountArr.Clear();
            Location?.SetActive(true);
            Btn_reset?.SetActive(false);
            Model?.SetActive(false);
            isTouchStart = true;
            return;
        }

        marklessState = 1;
    }
}
