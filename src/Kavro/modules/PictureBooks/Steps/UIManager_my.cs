namespace Kavro.Modules;

/// <summary>The picture-book panels by the names of their objects; the first panel registered under a name keeps it.</summary>
public sealed class UIManager_my : Singleton<UIManager_my>
{
    public Dictionary<string, Panel>? scenePanels;

    public override void Init() => scenePanels ??= new Dictionary<string, Panel>(StringComparer.Ordinal);

    public void RegisetPanel(string key, Panel view)
    {
        Init();
        scenePanels!.TryAdd(key, view);
    }

    public void UnRegisetPanel(string key) => scenePanels?.Remove(key);

    public Panel? GetPanel(string name) => scenePanels?.GetValueOrDefault(name).Alive();
}

/// <summary>
/// Base of the picture-book panels: registered by its object's name when created (while the
/// registry exists) and unregistered by that name when destroyed. <see cref="Init"/> finds the
/// panel's objects and attaches its handlers.
/// </summary>
public abstract class Panel : Component
{
    public bool registeMyselfOnAwake = true;
    public RectTransform? myRectTransfrom;
    public bool isDisplay = true;

    public bool IsDisplay => isDisplay;

    protected override void OnCreated()
    {
        if (registeMyselfOnAwake)
        {
            RegisteMyself(SceneObject.Name);
        }

        if (Transform.ChildCount > 0)
        {
            myRectTransfrom = Transform.GetChild(0).SceneObject.GetComponent<RectTransform>();
        }
    }

    protected override void OnDestroyed()
    {
        if (UIManager_my.Existing is { } registry)
        {
            registry.UnRegisetPanel(SceneObject.Name);
        }
        else
        {
            DebugLog.DebugLogInfo("UIManger为空");
        }
    }

    public void RegisteMyself(string name)
    {
        if (UIManager_my.Instance.Alive() is { } registry)
        {
            registry.RegisetPanel(name, this);
        }
        else
        {
            DebugLog.DebugLogInfo("UIManger为空");
        }
    }

    /// <summary>Both anchors of the first child's rectangle at <paramref name="anchor"/>, and its position from them.</summary>
    public virtual void SetPanelPosition(Vector2 anchor, Vector2 position)
    {
        if (myRectTransfrom is null)
        {
            return;
        }

        myRectTransfrom.AnchorMin = myRectTransfrom.AnchorMax = anchor;
        myRectTransfrom.AnchoredPosition = position;
    }

    public abstract void SetPanelDisplay(bool display);

    public virtual void Init()
    {
        FindObj();
        RegistEvent();
    }

    public virtual void FindObj()
    {
    }

    public virtual void RegistEvent()
    {
    }
}
