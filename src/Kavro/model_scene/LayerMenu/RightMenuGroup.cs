namespace Kavro.ModelScene;

/// <summary>
/// One group of the layer menu: its numbered layers, shells of structures from the outside in
/// (1 is the innermost), and its level, the highest layer still shown (0 when all are peeled).
/// </summary>
public class RightMenuGroup
{
    public string groupName = string.Empty;
    public int currentlayerNo;
    public int minlayerNo;
    public int maxlayerNo;

    /// <summary>The layers by number; only layers with at least one registered structure.</summary>
    public Dictionary<int, RightMenuLayer> layers = [];

    // Icon texts (Base64 PNG), emptied once the icons are made.
    public string addImage_base64 = string.Empty;
    public string removeImage_base64 = string.Empty;
    public string normalImage_base64 = string.Empty;
    public string disableImage_base64 = string.Empty;

    /// <summary>Shown while the next press puts a layer back.</summary>
    public Sprite? addImage;

    /// <summary>Shown while the next press peels a layer.</summary>
    public Sprite? removeImage;

    // Never made: the menu shows only the add and remove icons.
    public Sprite? normalImage;
    public Sprite? disableImage;
}

/// <summary>The registered structures of one layer, in table order.</summary>
public class RightMenuLayer
{
    public List<Model> models = [];
}
