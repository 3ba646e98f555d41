namespace Kavro.Modules;

/// <summary>The sliding muscle panel: its handle folds the list away to the left and brings it back.</summary>
public sealed class showMuscleUI : Component
{
    public const float SlideWidth = 302;

    public RectTransform? muscleUI;
    public RectTransform? muscleButton;

    /// <summary>The handle's arrow, turned about the vertical axis as the panel folds (the handle's first child when unset).</summary>
    public Transform? muscleButtonIcon;

    public bool isshow = true;

    public void showmuscleUI()
    {
        var step = isshow ? -SlideWidth : SlideWidth;
        if (muscleUI.Alive() is { } panel)
        {
            panel.SizeDelta += new Vector2(step, 0);
        }

        if (muscleButton.Alive() is { } handle)
        {
            handle.AnchoredPosition += new Vector2(step, 0);
            var icon = muscleButtonIcon.Alive() ?? (handle.Transform.ChildCount > 0 ? handle.Transform.GetChild(0) : null);
            if (icon is not null)
            {
                icon.LocalRotation = Euler.ToQuaternion(0, isshow ? 180 : 0, 0);
            }
        }

        isshow = !isshow;
    }
}
