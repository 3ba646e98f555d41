namespace Kavro.Atlases;

// The ruler, the landmarks, the surroundings view of the selected point and the information tabs.
public sealed partial class acuTEST
{
    /// <summary>The text of information tab <paramref name="num"/> of a point: its name, nature, location, indications or method; none for another number.</summary>
    private static string? TabText(AcuPointInfo point, int num) => num switch
    {
        0 => point.name,
        1 => point.texing,
        2 => point.dingwei,
        3 => point.zhuzhi,
        4 => point.caozuo,
        _ => null,
    };

    public void ShowChidu()
    {
        isshowchidu = !isshowchidu;
        SetImage(chiduBtn, chiduUI, isshowchidu);
        chiduModel.Alive()?.SetActive(isshowchidu);
    }

    public void Showjiegou()
    {
        isshowjiegou = !isshowjiegou;
        SetImage(jiegouBtn, jiegouUI, isshowjiegou);
        jiegouModel.Alive()?.SetActive(isshowjiegou);
    }

    /// <summary>
    /// The surroundings of the selected point: the markers and lines go, the point's needle comes,
    /// the structures around the point stay as they are and every other one becomes translucent,
    /// and structures can be picked.
    /// </summary>
    public void ShowACU()
    {
        if (Point is not { } point)
        {
            DebugLog.DebugLogInfo("surroundings: no acupoint is selected: nothing done");
            return;
        }

        button.Alive()?.SetActive(false);
        jingluo.Alive()?.SetActive(false);
        Needle(point.zhen)?.SetActive(true);
        if (!string.IsNullOrEmpty(point.yincang_muscle))
        {
            ToggleUI.Alive()?.SetActive(true);
        }

        var names = Names(point.zhouwei);
        InBracket(engine =>
        {
            foreach (var name in names)
            {
                engine.ChooseModelByName(name);
            }

            engine.isISO = false;

            // The engine's translucent-others is a toggle: already on, it would make the others normal again.
            engine.isFadeOther = false;
            engine.FadeOthers();
            foreach (var name in names)
            {
                engine.ChooseModelByName(name);
            }
        });
        SetStructurePicking(true);
    }

    /// <summary>The information text becomes the selected point's name (0), nature (1), location (2), indications (3) or method (4).</summary>
    public void changeMessage(int num)
    {
        if (num is < 0 or > 4 || Point is not { } point)
        {
            return;
        }

        MessageTab = num;
        if (MessageText.Alive() is { } text)
        {
            text.Content = TabText(point, num) ?? string.Empty;
        }
    }

    /// <summary>The information tab shown last, which the table marks as chosen.</summary>
    public int MessageTab { get; private set; }
}
