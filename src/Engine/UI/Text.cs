namespace Kavro.Engine;

/// <summary>
/// A run of text drawn in the rectangle with the shipped fonts; rich-text tags (b, i, color, size)
/// are honoured. Layout measures it as it is drawn (<see cref="TextLayout"/>); the last layout is
/// kept until the text, its style or its width changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;
    private TextLayout _drawn = new();
    private TextSettings _drawnKey;
    private string? _drawnText;
    private Vector2 _preferred;
    private (string Text, TextSettings Settings)? _preferredKey;

    public Text() => Color = new Color(0.196f, 0.196f, 0.196f);

    public string Content
    {
        get => _content;
        set
        {
            var text = value ?? string.Empty;
            if (!string.Equals(text, _content, StringComparison.Ordinal))
            {
                _content = text;
                UiRegistry.LayoutChanged();
            }
        }
    }

    /// <summary>The font's family: the shipped sans unless a host folder has the family named.</summary>
    public string Font
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = FontLibrary.LatinFamily;

    public int FontSize
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = 14;

    public bool Bold
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool RichText
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = true;

    public float LineSpacing
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = 1f;

    /// <summary>Lines wrap at the rectangle's width.</summary>
    public bool WrapHorizontally
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = true;

    /// <summary>A line wider than the rectangle is cut and ends in an ellipsis (for one-line names in lists).</summary>
    public bool Ellipsis
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    /// <summary>
    /// One line that scrolls, as a field's: a line wider than the rectangle is drawn with its end at
    /// the rectangle's far edge (where the caret is) and clipped at the rectangle.
    /// </summary>
    public bool ScrollsToEnd
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    /// <summary>The alignment the text is drawn with: a scrolled line wider than its rectangle keeps its end in view.</summary>
    public TextAnchor DrawnAlignment => ScrollsToEnd && Layout.Width > RectTransform.Width + 0.5f
        ? (TextAnchor)(((int)Alignment / 3 * 3) + 2)
        : Alignment;

    public bool BestFit
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    public int BestFitMinSize
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = 10;

    public int BestFitMaxSize
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = 40;

    private TextSettings Settings(float size, float? wrap, float? cut) =>
        new(Font, size, Color, Bold, RichText, LineSpacing, wrap, cut);

    private Vector2 Measure(TextSettings settings)
    {
        if (_preferredKey is { } key && key.Settings == settings && ReferenceEquals(key.Text, _content))
        {
            return _preferred;
        }

        var layout = TextLayout.Of(_content, settings);
        _preferred = new Vector2(layout.Width, layout.Height);
        _preferredKey = (_content, settings);
        return _preferred;
    }

    public float PreferredWidth => Measure(Settings(FontSize, null, null)).X;

    public float PreferredHeight => WrapHorizontally
        ? Measure(Settings(FontSize, Math.Max(1, RectTransform.Width), null)).Y
        : Measure(Settings(FontSize, null, null)).Y;

    public override Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>The font size the text is drawn at: with best fit, the largest size in range whose lines fit the rectangle.</summary>
    public int DrawnFontSize
    {
        get
        {
            if (!BestFit)
            {
                return FontSize;
            }

            var size = RectTransform.Size;
            for (var s = BestFitMaxSize; s > BestFitMinSize; s--)
            {
                var layout = TextLayout.Of(_content, Settings(s, WrapHorizontally ? size.X : null, null));
                if (layout.Height <= size.Y + 1e-3f && layout.Width <= size.X + 1e-3f)
                {
                    return s;
                }
            }

            return BestFitMinSize;
        }
    }

    /// <summary>The text as it is drawn in its rectangle now: wrapped or cut at the rectangle's width.</summary>
    public TextLayout Layout
    {
        get
        {
            var width = RectTransform.Width;
            var settings = Settings(DrawnFontSize, WrapHorizontally ? Math.Max(1, width) : null, Ellipsis && !WrapHorizontally ? Math.Max(1, width) : null);
            if (!ReferenceEquals(_drawnText, _content) || _drawnKey != settings)
            {
                _drawn.Build(_content, settings);
                _drawnText = _content;
                _drawnKey = settings;
            }

            return _drawn;
        }
    }

    /// <summary>Whether the drawn text is wider or higher than its rectangle (a scrolled line is clipped at its width).</summary>
    public bool Overflows
    {
        get
        {
            var layout = Layout;
            var size = RectTransform.Size;
            return (layout.Width > size.X + 0.5f && !ScrollsToEnd) || layout.Height > size.Y + 0.5f;
        }
    }

    protected override void OnCloned(Component original)
    {
        _preferredKey = null;
        _drawnText = null;
        _drawn = new TextLayout();
    }

    public override string ToString() => $"{Name} (Text \"{_content}\")";
}
