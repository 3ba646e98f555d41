namespace Kavro.Engine;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
}

/// <summary>
/// An editable line of text: its text stays one line inside the field, scrolled to the caret at
/// its end and clipped at the text's rectangle, and a hint too long for the field ends in an
/// ellipsis. A press selects and focuses it; typed text (<see cref="TypeText"/>,
/// the soft keyboard's route) is filtered by the content type; Return or losing the selection ends
/// the edit.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedTarget
{
    private string _text = string.Empty;

    /// <summary>The text widget that shows the content.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the content is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    public bool IsFocused { get; private set; }

    public UiEvent<string> ValueChanged { get; private set; } = new();

    public UiEvent<string> EditEnded { get; private set; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Types characters at the end of the text, as the keyboard does, keeping only those the content type allows.</summary>
    public void TypeText(string typed)
    {
        if (ReadOnly || !IsInteractable())
        {
            return;
        }

        var text = _text;
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                text = text.Length > 0 ? text[..^1] : text;
                continue;
            }

            if (CharacterLimit > 0 && text.Length >= CharacterLimit)
            {
                break;
            }

            if (Accepts(text, ch))
            {
                text += ch;
            }
        }

        SetText(text, notify: true);
    }

    /// <summary>Ends the edit: focus goes and the end-edit event reports the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        EditEnded.Invoke(_text);
    }

    public void ActivateInputField()
    {
        if (IsInteractable())
        {
            IsFocused = true;
        }
    }

    public override void OnSelect(UiEventData data)
    {
        base.OnSelect(data);
        ActivateInputField();
    }

    public override void OnDeselect(UiEventData data)
    {
        base.OnDeselect(data);
        DeactivateInputField();
    }

    public void OnUpdateSelected(UiEventData data)
    {
        if (IsFocused && Runtime.Current.Input.GetKeyDown(Key.Return))
        {
            DeactivateInputField();
        }
    }

    private bool Accepts(string text, char ch) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && text.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && text.Length == 0) || (ch == '.' && !text.Contains('.')),
        InputContentType.Pin => char.IsAsciiDigit(ch),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        InputContentType.Name => char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-',
        InputContentType.EmailAddress => !char.IsWhiteSpace(ch),
        _ => ch != '\n' && ch != '\r',
    };

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        var changed = value != _text;
        _text = value;
        Show();
        if (changed && notify)
        {
            ValueChanged.Invoke(value);
        }
    }

    private void Show()
    {
        if (TextComponent is not null)
        {
            TextComponent.WrapHorizontally = false;
            TextComponent.ScrollsToEnd = true;
            TextComponent.Content = ContentType is InputContentType.Password or InputContentType.Pin
                ? new string('*', _text.Length)
                : _text;
        }

        if (Placeholder is Text hint)
        {
            hint.WrapHorizontally = false;
            hint.Ellipsis = true;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }

    protected override void OnEnabled() => Show();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        IsFocused = false;
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        ValueChanged = ValueChanged.Clone();
        EditEnded = EditEnded.Clone();
    }
}
