namespace Kavro.Modules;

/// <summary>
/// One speed option of the main panel, a toggle whose first child's text is its label ("1.5×"). Its
/// choice goes into the preferences "Speed" (the label) and "isOn" (1 on, 2 off), which the viewer
/// reads. In the options' group the option switched off reports before the one switched on, so a
/// choice ends with "isOn" 1, the options hidden and the speed button shown.
/// </summary>
public sealed class SpeedToggle : Component
{
    public const string SpeedKey = "Speed";
    public const string IsOnKey = "isOn";
    public const string OptionsTag = "Speed";
    public const string ButtonTag = "SpeedChang_Btn";

    /// <summary>The chosen option's label: a warm light that reads on the options' blue (4.5:1), apart from the plain white.</summary>
    public static readonly Color Chosen = new(1f, 0.95f, 0.6f);
    public static readonly Color Plain = Color.White;

    public SceneObject? speed;
    public SceneObject? mSpeedChang_Btn;

    private Toggle? _toggle;

    protected override void OnCreated()
    {
        speed = SceneObject.FindWithTag(OptionsTag).FirstOrDefault();
        mSpeedChang_Btn = SceneObject.FindWithTag(ButtonTag).FirstOrDefault();
        _toggle = GetComponent<Toggle>();
        _toggle?.ValueChanged.AddListener(Chang);
    }

    private Text? Label => Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Text>() : null;

    public void Chang(bool isOn)
    {
        var preferences = Runtime.Current.Platform.Preferences;
        if (isOn)
        {
            preferences.SetInt(IsOnKey, 1);
            preferences.SetString(SpeedKey, Label?.Content ?? string.Empty);
            mSpeedChang_Btn.Alive()?.SetActive(true);
            speed.Alive()?.SetActive(false);
            if (Label is { } label)
            {
                label.Color = Chosen;
            }
        }
        else
        {
            mSpeedChang_Btn.Alive()?.SetActive(false);
            speed.Alive()?.SetActive(true);
            preferences.SetInt(IsOnKey, 2);
            if (Label is { } label)
            {
                label.Color = Plain;
            }
        }
    }
}
