/*
 * Copies four strings into their text components on init, while ShowMessage flips one flag that
 * swaps this panel with the muscle panel.
 */
namespace Kavro.Modules;

/// <summary>The information panel with the movement's texts, shown in place of the muscle panel.</summary>
public sealed class showMessage : Component
{
    public string? msg;
    public string? SportsName;
    public string? JointName;
    public string? MaxAngle;

    public SceneObject? MessageUI;
    public SceneObject? muscleUI;
    public SceneObject? messageButtonImage;
    public Text? messageText;
    public Text? SportsNameText;
    public Text? JointNameText;
    public Text? MaxAngleText;

    public bool isshow;

    /// <summary>
    /// The texts are copied, so a string changed later shows only after another call.
    /// </summary>
    public void init()
    {
        Set(messageText, msg);
        Set(SportsNameText, SportsName);
        Set(JointNameText, JointName);
        Set(MaxAngleText, MaxAngle);
    }

    public void ShowMessage()
    {
        isshow = !isshow;
        MessageUI.Alive()?.SetActive(isshow);
        // Takes the opposite state, so the two panels are not both switched on.
        muscleUI.Alive()?.SetActive(!isshow);
        messageButtonImage.Alive()?.SetActive(isshow);
    }

    private static void Set(Text? text, string? value)
    {
        if (text.Alive() is { } t)
        {
            // A null value clears the text instead of leaving the previous one.
            t.Content = value ?? string.Empty;
        }
    }
}
