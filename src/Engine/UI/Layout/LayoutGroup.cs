namespace Kavro.Engine;

/// <summary>Arranges the active children of its object; the layout pass runs it before pointer events and drawing.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = new();

    public TextAnchor ChildAlignment
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The children that take part: active, with a rect transform, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in Transform.Children)
        {
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || obj.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            if (obj.GetComponent<LayoutElement>() is { IgnoreLayout: true })
            {
                continue;
            }

            list.Add(rt);
        }

        return list;
    }

    public abstract float GetMinSize(int axis);

    public abstract float GetPreferredSize(int axis);

    /// <summary>Sets the children's rectangles.</summary>
    public abstract void Arrange();

    public void SetLayoutDirty() => Arrange();

    protected override void OnCreated() => RectTransform.Of(SceneObject);
}
