namespace Kavro.Viewer;

/// <summary>The three-page help panel: its page buttons show which page is open.</summary>
public sealed class ShowHelp : Component
{
    public SceneObject? HelpCavas;

    /// <summary>The page's picture.</summary>
    public Image? img;

    /// <summary>The three page buttons.</summary>
    public Image?[] btn = new Image?[3];

    /// <summary>The pages, the pictures of the chosen button and of the others, one of each per page.</summary>
    public Sprite?[] pages = new Sprite?[3];
    public Sprite?[] btnspr = new Sprite?[3];
    public Sprite?[] btnspr2 = new Sprite?[3];

    public void ShowHelpPanel() => HelpCavas.Alive()?.SetActive(true);

    public void CloseHelpPanel() => HelpCavas.Alive()?.SetActive(false);

    /// <summary>Shows page <paramref name="i"/> (0, 1 or 2) with its button chosen.</summary>
    public void ChangePage(int i)
    {
        if ((uint)i >= (uint)btn.Length)
        {
            return;
        }

        for (var k = 0; k < btn.Length; k++)
        {
            btn[k].Alive()?.Sprite = k == i ? At(btnspr, k) : At(btnspr2, k);
        }

        img.Alive()?.Sprite = At(pages, i);
    }

    private static Sprite? At(Sprite?[] pictures, int k) => k < pictures.Length ? pictures[k] : null;
}
