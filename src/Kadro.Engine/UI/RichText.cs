using System.Text;

namespace Kadro.Engine;

/// <summary>A piece of text drawn in one colour; <see cref="IsTagged"/> when a colour tag set it.</summary>
public readonly record struct RichTextRun(string Text, Color Color, bool IsTagged = false);

/// <summary>
/// Rich-text colour tags: <c>&lt;color=#RRGGBB&gt;</c> or <c>&lt;color=#RRGGBBAA&gt;</c> (or a
/// plain colour name) up to <c>&lt;/color&gt;</c>, nestable. <c>&lt;b&gt;</c>/<c>&lt;i&gt;</c> and
/// their closings are dropped (one font weight). Anything else that looks like a tag, a colour
/// that does not parse, or a closing tag with nothing open is kept as literal text; parsing never throws.
/// An unclosed colour tag colours the rest of the text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["red"] = new Color(1, 0, 0),
        ["green"] = new Color(0, 0.5f, 0),
        ["lime"] = new Color(0, 1, 0),
        ["blue"] = new Color(0, 0, 1),
        ["yellow"] = new Color(1, 0.92f, 0.016f),
        ["orange"] = new Color(1, 0.65f, 0),
        ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1),
        ["purple"] = new Color(0.5f, 0, 0.5f),
        ["grey"] = new Color(0.5f, 0.5f, 0.5f),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f),
    };

    /// <summary>
    /// Replaces the content of <paramref name="runs"/> with the runs of <paramref name="text"/>:
    /// text outside colour tags gets <paramref name="baseColor"/>. Adjacent runs of the same colour merge.
    /// </summary>
    public static void Parse(string? text, Color baseColor, List<RichTextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var current = new StringBuilder(text.Length);
        List<Color>? stack = null;
        var color = baseColor;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && TryReadTag(text, i, out int tagEnd, out var kind, out var tagColor))
            {
                switch (kind)
                {
                    case TagKind.Open:
                        Flush(runs, current, color, stack is { Count: > 0 });
                        (stack ??= new List<Color>()).Add(tagColor);
                        color = tagColor;
                        i = tagEnd;
                        continue;
                    case TagKind.Close when stack is { Count: > 0 }:
                        Flush(runs, current, color, true);
                        stack.RemoveAt(stack.Count - 1);
                        color = stack.Count > 0 ? stack[^1] : baseColor;
                        i = tagEnd;
                        continue;
                    case TagKind.Ignored:
                        i = tagEnd;
                        continue;
                }
            }

            current.Append(c);
            i++;
        }

        Flush(runs, current, color, stack is { Count: > 0 });
    }

    private enum TagKind
    {
        Open,
        Close,
        Ignored,
    }

    private static void Flush(List<RichTextRun> runs, StringBuilder current, Color color, bool tagged)
    {
        if (current.Length == 0) return;
        if (runs.Count > 0 && runs[^1].Color == color && runs[^1].IsTagged == tagged)
        {
            runs[^1] = runs[^1] with { Text = runs[^1].Text + current };
        }
        else
        {
            runs.Add(new RichTextRun(current.ToString(), color, tagged));
        }

        current.Clear();
    }

    /// <summary>Recognises a tag starting at <paramref name="start"/>; <paramref name="end"/> is the index after its '&gt;'.</summary>
    private static bool TryReadTag(string text, int start, out int end, out TagKind kind, out Color color)
    {
        end = start;
        kind = TagKind.Ignored;
        color = default;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.IndexOf('<') >= 0) return false;
        end = close + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Close;
            return true;
        }

        if (body.Equals("b", StringComparison.OrdinalIgnoreCase) || body.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || body.Equals("i", StringComparison.OrdinalIgnoreCase) || body.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Ignored;
            return true;
        }

        const string prefix = "color=";
        if (!body.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var value = body[prefix.Length..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#')
        {
            if (!Color.TryParseHex(value.ToString(), out color)) return false;
        }
        else if (!s_names.TryGetValue(value.ToString(), out color))
        {
            return false;
        }

        kind = TagKind.Open;
        return true;
    }
}
