namespace Kavro.Atlases;

// The interior view, the topic's lines and the name plates.
public sealed partial class acuTEST
{
    // The structures shown before the interior view hid the body, given back by the reset.
    private List<Model>? _shownBeforeInterior;

    // The interior list was taken from the topic, not from the scene: the next atlas takes its own.
    private bool _interiorFromTopic;

    /// <summary>The interior view on or off: only the topic's interior structures, some translucent, or the whole body again.</summary>
    public void ShowNeiBu()
    {
        isShowNeibu = !isShowNeibu;
        SetImage(neibuBtn, neibuUI, isShowNeibu);
        if (isShowNeibu)
        {
            if (iszhenjiu)
            {
                zhenjiumoshi();
            }

            if (neibuModelList.Count == 0)
            {
                neibuModelList = [.. (PublicClass.app?.interior_meridian ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
                _interiorFromTopic = true;
            }

            _shownBeforeInterior = [.. PublicClass.AllModels.Where(m => m.Alive() is { isActive: true })];
            foreach (var model in PublicClass.AllModels.ToList())
            {
                model.Alive()?.BecomeHide();
            }

            var engine = SceneModels.instance.Alive();
            foreach (var entry in neibuModelList)
            {
                // An entry without a flag is shown as any entry whose flag is not "1".
                var colon = entry.IndexOf(':', StringComparison.Ordinal);
                var name = colon < 0 ? entry : entry[..colon];
                if (colon >= 0 && entry[(colon + 1)..] == "1")
                {
                    engine?.Fedamodel(name);
                }
                else
                {
                    engine?.hidemodel(name, true);
                }
            }
        }
        else
        {
            _shownBeforeInterior = null;
            foreach (var model in PublicClass.AllModels.ToList())
            {
                if (model.Alive() is { } live)
                {
                    live.BecomeDisplay();
                    live.BecomeNormal();
                }
            }
        }
    }

    /// <summary>The topic's lines on or off; a shown highlight twin goes either way (the highlight flag stays).</summary>
    public void ShowJingluo()
    {
        isShowJingluo = !isShowJingluo;
        SetImage(jingluoBtn, jingluoUI, isShowJingluo);
        foreach (var line in acuLine)
        {
            line.Alive()?.SetActive(isShowJingluo);
        }

        thisDAACUline.Alive()?.SetActive(false);
    }

    /// <summary>The name plates on or off; in "acu_all" only those of the current meridian.</summary>
    public void showPaizi()
    {
        isshowPaizi = !isshowPaizi;
        SetImage(xuemingBtn, sbgUI, isshowPaizi);
        if (isallACU)
        {
            foreach (var plate in sbgs)
            {
                plate.Alive()?.SetActive(false);
            }

            foreach (var row in thisxuemai)
            {
                FindByName(sbgs, row.qiu)?.SetActive(isshowPaizi);
            }
        }
        else
        {
            foreach (var plate in sbgs)
            {
                plate.Alive()?.SetActive(isshowPaizi);
            }
        }
    }
}
