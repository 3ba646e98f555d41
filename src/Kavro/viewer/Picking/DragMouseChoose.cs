using System.Globalization;

namespace Kavro.Viewer;

/// <summary>
/// The drag crosshair, on the crosshair object that the toolbar puts on the main canvas: the user
/// drags it over the view; unless <see cref="OnlyDray"/>, the structure under its centre gets the
/// hover look, its name shows and the choose button appears while something lies there. While it
/// is dragged the view does not turn.
/// </summary>
public sealed class DragMouseChoose : Component, IBeginDragTarget, IDragTarget, IEndDragTarget
{
    public const string SpeedFieldName = "InputField_move";

    /// <summary>When true the crosshair only moves; when false it also hover-highlights.</summary>
    public bool OnlyDray = true;

    /// <summary>The crosshair's local position minus the pointer's at the start of the drag.</summary>
    public float offsetX;
    public float offsetY;

    /// <summary>The screen position of the crosshair's centre.</summary>
    public float x;
    public float y;

    /// <summary>A speed read from the field "InputField_move".</summary>
    public float a = 0.75f;

    public Camera? UIcamera;

    /// <summary>The choose button (scene data), shown only while something lies under the crosshair.</summary>
    public Button? ChooseBtn;

    /// <summary>The structure-name label (scene data); its parent shows only while something lies under the crosshair.</summary>
    public Text? modelName;

    /// <summary>The structure under the crosshair, and the one given the hover look before it.</summary>
    public Model? currentModel;
    public Model? LastModel;

    public RayHit RayInfo;
    public bool _rayResult;

    /// <summary>The speed field.</summary>
    public InputField? tempfiled;

    /// <summary>The crosshair's centre on the screen.</summary>
    public Vector3 offsetv => new(x, y, 0);

    private static InputState Input => Runtime.Current.Input;

    protected override void OnStart() => UIcamera = SceneObject.Find(Interaction.UiCameraName)?.GetComponent<Camera>();

    // The structures it marked get back the look their flags say.
    protected override void OnDestroyed()
    {
        CursorMode.RestoreLook(currentModel);
        CursorMode.RestoreLook(LastModel);
    }

    void IBeginDragTarget.OnBeginDrag(PointerEventData data) => BeginDrag();

    void IDragTarget.OnDrag(PointerEventData data) => OnDrag();

    void IEndDragTarget.OnEndDrag(PointerEventData data) => EndDrag();

    /// <summary>The drag starts: the view stops following the pointer and input goes to the interface.</summary>
    public void BeginDrag()
    {
        XT_MouseFollowRotation.instance.IsRotate = false;
        PublicClass.currentState = RunState.UI;
        var pointer = PointerInParent();
        var local = Transform.LocalPosition;
        offsetX = local.X - pointer.X;
        offsetY = local.Y - pointer.Y;
    }

    /// <summary>The crosshair follows the pointer; unless it only moves, the structure under its centre gets the hover look.</summary>
    public void OnDrag()
    {
        var pointer = PointerInParent();
        Transform.LocalPosition = new Vector3(pointer.X + offsetX, pointer.Y + offsetY, 0);
        if (OnlyDray)
        {
            return;
        }

        var centre = CentreOnScreen();
        (x, y) = (centre.X, centre.Y);
        var camera = Interaction.instance.Alive()?.Camera ?? Camera.Main;
        _rayResult = camera is not null
            && Physics.RayCast(camera.ScreenPointToRay(new Vector2(x, y)), out RayInfo, float.PositiveInfinity, camera.CullingMask);
        if (_rayResult)
        {
            if (RayInfo.SceneObject.GetComponent<Model>() is { } model)
            {
                currentModel = model;
                CursorMode.RestoreLook(LastModel);
                LastModel = currentModel;
                model.BecomeMouseColor();
                SetName(PublicClass.infoDic?.GetValueOrDefault(model.SceneObject.Name)?.Chinese ?? model.SceneObject.Name);
            }
        }
        else
        {
            SetName(string.Empty);
            CursorMode.RestoreLook(currentModel);
        }

        ChooseBtn.Alive()?.SceneObject.SetActive(_rayResult);
        modelName.Alive()?.Transform.Parent?.SceneObject.SetActive(_rayResult);
    }

    /// <summary>The drag ends: the view follows the pointer again, in the main model view.</summary>
    public void EndDrag()
    {
        XT_MouseFollowRotation.instance.IsRotate = true;
        PublicClass.currentState = RunState.Playing;
        PublicClass.currentModle = ModleChoose.MainModel;
    }

    /// <summary>Has no effect.</summary>
    public void ChooseModel()
    {
    }

    /// <summary>Finds the speed field.</summary>
    public void GetMoveSpeedInput() => tempfiled = SceneObject.Find(SpeedFieldName)?.GetComponent<InputField>();

    /// <summary>Reads the speed from its field; a text that is not a number leaves the speed as it was.</summary>
    public void getValueInput()
    {
        GetMoveSpeedInput();
        if (tempfiled.Alive() is { } field && float.TryParse(field.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed))
        {
            a = speed;
        }
    }

    private void SpeedEdited(string text) => getValueInput();

    // The pointer in the space the crosshair's local position is measured in.
    private Vector2 PointerInParent()
    {
        var pointer = Input.MousePosition;
        return GetComponent<RectTransform>()?.ParentRect is { } parent && parent.ScreenPointToLocal(pointer, out var local) ? local : pointer;
    }

    // Screen-space canvases, overlays and camera canvases alike, lay their trees out in screen pixels;
    // a world-space canvas is seen through the interface camera.
    private Vector2 CentreOnScreen()
    {
        var world = Transform.Position;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is { IsScreenSpace: false } && (canvas.WorldCamera ?? UIcamera).Alive() is { } camera)
        {
            var screen = camera.WorldToScreenPoint(world);
            return new Vector2(screen.X, screen.Y);
        }

        return new Vector2(world.X, world.Y);
    }

    private void SetName(string name)
    {
        if (modelName.Alive() is { } label)
        {
            label.Content = name;
        }
    }

    // ---- the built-in template "Prefab/MouseUI" -----------------------------------------------------

    /// <summary>
    /// The crosshair: a ring the user drags, with cross hairs through its centre, the choose button
    /// at its right, the structure-name label below it and the speed field above it. It hovers
    /// (<see cref="OnlyDray"/> false); the button and the label start hidden.
    /// </summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate(XT_AllButton.CrosshairName);
        RectTransform.Of(root).SizeDelta = new Vector2(96, 96);
        root.AddComponent<Image>().Color = new Color(1, 1, 1, 0.15f);
        var drag = root.AddComponent<DragMouseChoose>();
        drag.OnlyDray = false;
        Part(root, "HairX", new Vector2(96, 3), Vector2.Zero, new Color(0.95f, 0.25f, 0.2f, 0.9f));
        Part(root, "HairY", new Vector2(3, 96), Vector2.Zero, new Color(0.95f, 0.25f, 0.2f, 0.9f));

        var choose = Part(root, "ChooseBtn", new Vector2(84, 40), new Vector2(104, 0), new Color(0.31f, 0.73f, 0.85f, 1f), raycast: true);
        var button = choose.AddComponent<Button>();
        button.TargetGraphic = choose.GetComponent<Image>();
        button.Clicked.AddListener(drag.ChooseModel);
        Label(choose, "选择", 20);
        choose.SetActive(false);
        drag.ChooseBtn = button;

        var nameLabel = Part(root, "NameLabel", new Vector2(220, 36), new Vector2(0, -74), new Color(0, 0, 0, 0.55f));
        drag.modelName = Label(nameLabel, string.Empty, 20);
        drag.modelName.Color = Color.White;
        nameLabel.SetActive(false);

        var speed = Part(root, SpeedFieldName, new Vector2(120, 32), new Vector2(0, 70), new Color(1, 1, 1, 0.85f), raycast: true);
        var placeholder = Label(speed, "0.75", 18);
        placeholder.Color = Color.Gray;
        var field = speed.AddComponent<InputField>();
        field.TextComponent = Label(speed, string.Empty, 18);
        field.Placeholder = placeholder;
        field.ContentType = InputContentType.DecimalNumber;
        field.EditEnded.AddListener(drag.SpeedEdited);
        drag.tempfiled = field;
        return root;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector2 size, Vector2 position, Color color, bool raycast = false)
    {
        var part = SceneObject.CreateTemplate(name);
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = RectTransform.Of(part);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var image = part.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return part;
    }

    private static Text Label(SceneObject parent, string content, int fontSize)
    {
        var obj = SceneObject.CreateTemplate("Text");
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
