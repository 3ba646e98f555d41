namespace Kavro.Engine;

/// <summary>A run of text drawn in the rectangle; rich-text tags (b, i, color, size) are honoured when drawn.</summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;

    public Text() => Color = new Color(0.196f, 0.196f, 0.196f);

    public string Content
    {
        get => _content;
        set => _content = value ?? string.Empty;
    }

    /// <summary>The font's family name; where the machine lacks it, a font covering the text is used when drawn.</summary>
    public string Font { get; set; } = "DejaVu Sans";

    public int FontSize { get; set; } = 14;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool RichText { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Lines wrap at the rectangle's width.</summary>
    public bool WrapHorizontally { get; set; } = true;

    public bool BestFit { get; set; }

    public int BestFitMinSize { get; set; } = 10;

    public int BestFitMaxSize { get; set; } = 40;

    private string Plain => RichText ? TextMetrics.StripTags(_content) : _content;

    public float PreferredWidth => TextMetrics.Measure(Plain, FontSize, LineSpacing).X;

    public float PreferredHeight
    {
        get
        {
            if (!WrapHorizontally)
            {
                return TextMetrics.Measure(Plain, FontSize, LineSpacing).Y;
            }

            var lines = TextMetrics.Wrap(Plain, FontSize, Math.Max(1, RectTransform.Width)).Count;
            return lines * FontSize * TextMetrics.LineHeight * LineSpacing;
        }
    }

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
                var lines = WrapHorizontally ? TextMetrics.Wrap(Plain, s, size.X) : [.. Plain.Split('\n')];
                var width = lines.Max(l => TextMetrics.LineWidth(l, s));
                if (lines.Count * s * TextMetrics.LineHeight * LineSpacing <= size.Y && width <= size.X)
                {
                    return s;
                }
            }

            return BestFitMinSize;
        }
    }

    public override string ToString() => $"{Name} (Text \"{_content}\")";
}
