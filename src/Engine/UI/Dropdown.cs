/*
 * Keeps a chosen index into a list of options, shows that option in the caption, and opens a
 * temporary list of buttons to pick another. Show builds the list anew from Options, and a click
 * on an entry goes through Value to Set, which clamps, refreshes the caption and then notifies.
 * Options can be edited directly, but the caption follows only after RefreshShownValue, and a list
 * already open keeps its old entries.
 */
namespace Kavro.Engine;

/// <summary>
/// A choice among <see cref="Options"/>. A click opens a list of the options below the widget (an
/// object named "Dropdown List" on its canvas); a click on an entry chooses it and closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickTarget
{
    /// <summary>One entry: its text and an optional picture.</summary>
    public sealed record Option(string Text, Sprite? Image = null);

    private int _value;
    private SceneObject? _list;

    public List<Option> Options { get; private set; } = [];

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    public float ItemHeight { get; set; } = 40f;

    public int ItemFontSize { get; set; } = 14;

    public UiEvent<int> ValueChanged { get; private set; } = new();

    /// <summary>
    /// Tests whether the object is alive, not just the reference, so a list destroyed from
    /// elsewhere counts as closed and can be opened again.
    /// </summary>
    public bool IsExpanded => _list.IsAlive();

    /// <summary>The chosen index; clamped to the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new Option(t)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly and not through Set, so ValueChanged stays silent even when the index
        // moves.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can lie outside the options when there are none or after a direct edit; the
        // caption is then blanked.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null)
        {
            CaptionText.Content = option?.Text ?? string.Empty;
        }

        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable())
        {
            return;
        }

        // Nested canvases are passed over for the outermost one; without a canvas the list goes
        // under the widget itself.
        var canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        var parent = canvas?.Transform ?? Transform;
        var own = RectTransform;
        var corners = own.GetWorldCorners();
        var list = UiFactory.CreatePanel("Dropdown List", parent, Color.White);
        var listRect = list.GetComponent<RectTransform>()!;
        // Must match the placement below: with the pivot at the top left, setting the position
        // puts that corner there and the list grows downwards.
        listRect.Pivot = new Vector2(0, 1);
        listRect.SetSize(own.Width, ItemHeight * Options.Count);
        // Top-left of the list at the widget's bottom-left corner, in screen pixels.
        list.Transform.Position = corners[0];
        for (var i = 0; i < Options.Count; i++)
        {
            // A for loop has one shared variable, so without this copy each entry would choose
            // Options.Count, its value after the loop.
            var index = i;
            var item = UiFactory.CreateButton("Item " + i + ": " + Options[i].Text, list.Transform, Options[i].Text, ItemFontSize);
            var rt = item.GetComponent<RectTransform>()!;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            // With the anchors stretched across the list's top edge, a width of 0 means exactly
            // the list's width.
            rt.SizeDelta = new Vector2(0, ItemHeight);
            // Entries stack downwards: at a height of 40, entry 2 sits at -80.
            rt.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            item.GetComponent<Button>()!.Clicked.AddListener(() =>
            {
                // Listeners of ValueChanged run before Hide, so they still see the list open.
                // Picking the current option raises nothing but closes the list.
                Value = index;
                Hide();
            });
        }

        _list = list;
    }

    public void Hide()
    {
        if (_list.IsAlive())
        {
            EngineObject.Destroy(_list);
        }

        _list = null;
    }

    private void Set(int value, bool notify)
    {
        // Math.Clamp throws when its maximum is below its minimum, as -1 would be with no options,
        // so that case gives 0. With 3 options, 7 becomes 2.
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // Compared after clamping: with 3 options and index 2 chosen, setting 9 is no change.
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify)
        {
            ValueChanged.Invoke(v);
        }
    }

    protected override void OnEnabled() => RefreshShownValue();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // The list usually hangs under the root canvas, not under this widget, so it has to be
        // closed explicitly.
        Hide();
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        ValueChanged = ValueChanged.Clone();
        // A list of its own, so adding options to the clone leaves the source alone; the immutable
        // entries are shared.
        Options = [.. Options];
        // An open list belongs to the source; keeping the reference would let the clone's Hide
        // destroy it.
        _list = null;
    }
}
