namespace Kavro.Viewer;

/// <summary>The caption that names the interaction mode on (cursor, brush, multi-selection, split), shown while there is one.</summary>
public sealed class ShowInfo : Component
{
    public const string CursorCaption = "光标模式";
    public const string BrushCaption = "画图模式";
    public const string MultiSelectCaption = "多选模式";
    public const string SplitCaption = "拆分模式";

    /// <summary>The caption box and its text.</summary>
    public SceneObject? area;
    public Text? showTxt;

    /// <summary>The caption of the first mode on, in the order cursor, brush, multi-selection, split; empty when none is.</summary>
    public static string Caption()
    {
        var engine = SceneModels.instance.Alive();
        return TouchCtrl.isCurMode ? CursorCaption
            : XT_AllButton.isPrintMode ? BrushCaption
            : engine is { is_multi_Mode: true } ? MultiSelectCaption
            : engine is { isSplit: true } ? SplitCaption
            : string.Empty;
    }

    // The box follows the text of the previous frame, as the text is set after it.
    protected override void OnFrame()
    {
        var text = showTxt.Alive();
        if (area.Alive() is null && text is null)
        {
            return;
        }

        area.Alive()?.SetActive(!string.IsNullOrEmpty(text?.Content));
        var caption = Caption();
        if (text is not null && text.Content != caption)
        {
            text.Content = caption;
        }
    }
}
