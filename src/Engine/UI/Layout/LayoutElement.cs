namespace Kavro.Engine;

/// <summary>Overrides the sizes a layout group reads for this object; a negative size means "no opinion".</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout
    {
        get;
        set
        {
            if (!EqualityComparer<bool>.Default.Equals(field, value))
            {
                field = value;
                UiRegistry.LayoutChanged();
            }
        }
    }

    public float MinWidth
    {
        get;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(field, value))
            {
                field = value;
                UiRegistry.LayoutChanged();
            }
        }
    } = -1;

    public float MinHeight
    {
        get;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(field, value))
            {
                field = value;
                UiRegistry.LayoutChanged();
            }
        }
    } = -1;

    public float PreferredWidth
    {
        get;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(field, value))
            {
                field = value;
                UiRegistry.LayoutChanged();
            }
        }
    } = -1;

    public float PreferredHeight
    {
        get;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(field, value))
            {
                field = value;
                UiRegistry.LayoutChanged();
            }
        }
    } = -1;

    public float FlexibleWidth
    {
        get;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(field, value))
            {
                field = value;
                UiRegistry.LayoutChanged();
            }
        }
    } = -1;

    public float FlexibleHeight
    {
        get;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(field, value))
            {
                field = value;
                UiRegistry.LayoutChanged();
            }
        }
    } = -1;
}
