namespace Kavro.Atlases;

// The hide lists: the structures of the hide topics hidden and shown in one selection bracket.
public sealed partial class acuTEST
{
    /// <summary>
    /// The hide lists applied or taken back. Taken back in needling mode, needling steps out and in
    /// again around it (the camera stays), so that the skin the lists showed comes off again.
    /// </summary>
    public void yincang(bool isold)
    {
        if (isyincang && iszhenjiu)
        {
            isneedchangecamera = false;
            zhenjiumoshi();
            yincangevent();
            zhenjiumoshi();
            isneedchangecamera = true;
        }
        else
        {
            yincangevent();
        }

        SetImage(yincangBtn, yincangUI, isyincang);
    }

    /// <summary>The structures of every hide topic hidden (or shown again when they were hidden), in one multi-selection bracket.</summary>
    private void yincangevent()
    {
        var names = HideListStructures();
        InBracket(engine => SwitchAll(engine, names, isyincang));
        isyincang = !isyincang;
    }

    /// <summary>The structures the hide lists name, topic number by topic number (repeats kept).</summary>
    private List<string> HideListStructures()
    {
        var names = new List<string>();
        foreach (var entry in yincanglis)
        {
            foreach (var number in entry.Split(','))
            {
                names.AddRange(HideTopicStructures(number));
            }
        }

        return names;
    }

    private static void SwitchAll(SceneModels engine, IEnumerable<string> names, bool show)
    {
        foreach (var name in names)
        {
            engine.hidemodel(name, show);
        }
    }
}
