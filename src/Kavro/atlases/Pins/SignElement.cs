namespace Kavro.Atlases;

/// <summary>
/// An entry of the pin-label atlas's list: "number.name" of one pin. A click on it chooses the pin's
/// part as a pin chosen from the list: the part is highlighted, its texts fill the pin panel and the
/// view turns to it, the atlas framed beside the panel. The list tells the camera input whether the
/// pointer is over it.
/// </summary>
public sealed class SignElement : Component, IPointerDownTarget, IPointerClickTarget
{
    /// <summary>The colour of a chosen entry's texts.</summary>
    public static readonly Color Chosen = new(0, 1, 1, 1);

    // Scene data: the entry's two texts and its picture, and its ground with the colours it takes
    // at rest and chosen (one the chosen texts read on).
    public Text? Text;
    public Text? Label;
    public Image? Picture;
    public Image? Ground;
    public Color RestGround = Color.White;
    public Color ChosenGround = Color.Black;

    /// <summary>The entry's number (the pin's place in the atlas plus one) and the part's Chinese name.</summary>
    public string num = string.Empty;
    public string _name = string.Empty;

    public TextureIcon? whichSignIcon;
    public Color blue = Chosen;

    // Carried with the entry; nothing reads them.
    public string? modelName;
    public List<SceneObject> hightLightArray = [];
    public SceneObject? ExplainPanel;
    public SceneObject? SignListPanel;
    public bool IsType2;

    protected override void OnStart()
    {
        if (Label.Alive() is { } label)
        {
            label.Content = num + "." + _name;
        }
    }

    // The entry takes the press itself, so that the list's own pointer watch above it does not, and the click comes here.
    public void OnPointerDown(PointerEventData data)
    {
    }

    public void OnPointerClick(PointerEventData data) => OnClick();

    /// <summary>Chooses the entry's pin's part from the list; an entry whose pin has gone does nothing.</summary>
    public void OnClick()
    {
        if (whichSignIcon.Alive()?.Transform.Parent?.SceneObject.Alive() is not { } part)
        {
            DebugLog.DebugLogInfo("the list entry " + num + " has no pin any more: nothing chosen");
            return;
        }

        var picking = XT_TouchContorl.Instance.Alive();
        picking?.ChooseSignModel(part, TouchRotationModel.signTouch);

        // The sign panel takes the list's place: once the view has turned, the atlas stands whole beside it.
        ExplainedViewFrame.Explain(picking?.SignExplain, part.Transform.Root.SceneObject, []);
        DebugLog.DebugLogInfo(part.Name);
    }

    /// <summary>A chosen entry's texts are drawn in <see cref="blue"/> on its chosen ground, the others in black on their rest ground.</summary>
    public void IsChoosed(bool chosen)
    {
        if (Ground.Alive() is { } ground)
        {
            ground.Color = chosen ? ChosenGround : RestGround;
        }

        var colour = chosen ? blue : Color.Black;
        if (Text.Alive() is { } text)
        {
            text.Color = colour;
        }

        if (Label.Alive() is { } label)
        {
            label.Color = colour;
        }
    }

    /// <summary>The entry's picture becomes the sprite "SignTexture/" + <paramref name="name"/>.</summary>
    public void ChangeTextureUI(string name)
    {
        if (Picture.Alive() is { } picture && BuiltInResources.Load<Sprite>(PinResources.TileFolder + name) is { } sprite)
        {
            picture.Sprite = sprite;
            picture.Enabled = true;
        }
    }

    /// <summary>The pointer entered the list: input goes to the interface.</summary>
    public void ChangeStatesUI()
    {
        PublicClass.currentState = RunState.UI;
        EngineConsole.Info("EnterUI");
    }

    /// <summary>The pointer left the list: input goes to the view.</summary>
    public void ChangeStatesPlay()
    {
        PublicClass.currentState = RunState.Playing;
        EngineConsole.Info("ExitUI");
    }
}
