namespace Kavro.Engine;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickTarget
{
    private bool _isOn = true;
    private ToggleGroup? _group;

    /// <summary>The check mark: shown while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public UiEvent<bool> ValueChanged { get; private set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_group is not null && _isOn)
            {
                _group.TurnOthersOff(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button == PointerButton.Left && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        if (!value && _group is { AllowSwitchOff: false } && _group.IsOnlyOn(this))
        {
            // The last toggle of a group that must keep one on stays on.
            return;
        }

        if (value && _group is not null)
        {
            // Others report their change before this one does.
            _group.TurnOthersOff(this, notify);
        }

        _isOn = value;
        ShowState();
        if (notify)
        {
            ValueChanged.Invoke(value);
        }
    }

    private void ShowState()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = _isOn;
        }
    }

    protected override void OnEnabled()
    {
        _group?.Register(this);
        ShowState();
    }

    protected override void OnDestroyed() => _group?.Unregister(this);

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        ValueChanged = ValueChanged.Clone();
        _group?.Register(this);
    }
}
