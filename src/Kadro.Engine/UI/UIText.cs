namespace Kadro.Engine;

/// <summary>Where the block of lines of a <see cref="UIText"/> sits inside its rect.</summary>
public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text inside its node's rect, with rich-text colour tags (see <see cref="RichText"/>). Lines
/// break only at '\n'; each line is one <see cref="FontSize"/> (times <see cref="LineSpacing"/>) high.
/// </summary>
public sealed class UIText : Component
{
    private string? _parsedText;
    private readonly List<RichTextRun> _runs = new();
    private readonly List<TextSegment> _segments = new();
    private int _lineCount;

    public string Text { get; set; } = "";

    /// <summary>Line height in layout units.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>Distance between line tops, as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Colour of text outside colour tags; its alpha fades tagged runs too.</summary>
    public Color Color { get; set; } = Color.White;

    public float Opacity
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public TextVerticalAlignment VerticalAlignment { get; set; } = TextVerticalAlignment.Middle;

    /// <summary>Optional outline colour drawn behind the glyphs.</summary>
    public Color? Outline { get; set; }

    /// <summary>Texts take no touches unless asked to.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Number of lines of the current text.</summary>
    public int LineCount
    {
        get
        {
            EnsureParsed();
            return _lineCount;
        }
    }

    /// <summary>
    /// The text split into one segment per colour run and line, colours without this text's alpha
    /// (tag colours keep their own). Re-parsed only when <see cref="Text"/> changes.
    /// </summary>
    internal List<TextSegment> Segments
    {
        get
        {
            EnsureParsed();
            return _segments;
        }
    }

    private void EnsureParsed()
    {
        var text = Text ?? "";
        // Compared by content: a counter rebuilding the same string every frame must not re-parse.
        if (string.Equals(text, _parsedText, StringComparison.Ordinal)) return;
        _parsedText = text;
        _segments.Clear();
        RichText.Parse(text, Color.White, _runs);
        int line = 0;
        foreach (var run in _runs)
        {
            int start = 0;
            var s = run.Text;
            for (int i = 0; i <= s.Length; i++)
            {
                if (i < s.Length && s[i] != '\n') continue;
                int end = i > start && s[i - 1] == '\r' ? i - 1 : i;
                if (end > start) _segments.Add(new TextSegment(s.Substring(start, end - start), run.Color, run.IsTagged, line));
                if (i < s.Length) line++;
                start = i + 1;
            }
        }

        _lineCount = text.Length == 0 ? 0 : line + 1;
    }
}

/// <summary>One colour run of one line of a <see cref="UIText"/>.</summary>
internal readonly record struct TextSegment(string Text, Color Color, bool Tagged, int Line);
