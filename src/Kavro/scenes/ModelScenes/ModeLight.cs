namespace Kavro.Scenes;

/// <summary>
/// Lights a toolbar button while the mode, panel or menu it switches is on: its picture the bright
/// tile of <see cref="Pictures"/> then, the plain one otherwise. It follows the state it is given,
/// so a mode switched on or off elsewhere (a long press, the host, a reset) shows too; an idle frame
/// costs one call and a comparison.
/// </summary>
public sealed class ModeLight : Component
{
    public Image? Field;

    /// <summary>The button's pictures: off, then on.</summary>
    public Sprite[] Pictures = [];

    public Func<bool>? IsOn;

    private int _shown = -1;

    protected override void OnLateFrame()
    {
        var on = IsOn?.Invoke() == true ? 1 : 0;
        if (on == _shown || Field.Alive() is not { } field || Pictures.Length < 2)
        {
            return;
        }

        _shown = on;
        field.Sprite = Pictures[on];
    }

    /// <summary>Lights <paramref name="button"/>, a toolbar tile of <paramref name="action"/>, while <paramref name="isOn"/> holds.</summary>
    public static ModeLight On(Button button, string action, Func<bool> isOn)
    {
        var light = button.SceneObject.AddComponent<ModeLight>();
        light.Field = button.GetComponent<Image>();
        light.Pictures = [light.Field!.Sprite!, ToolbarIcons.Tile(button.SceneObject.Name + "On", ToolbarIcons.On, action)];
        light.IsOn = isOn;
        return light;
    }
}
