using System.Text;

namespace Kadro.Tests.Architecture;

/// <summary>
/// Just enough of a C# reader for the folder map: the code of a file with its comments and string
/// contents blanked out (the code inside interpolation holes is kept), its tokens, the types it
/// declares at namespace level and the names it mentions.
/// </summary>
internal static class CSharpSource
{
    public readonly record struct Token(string Text, int Line)
    {
        public bool IsIdentifier => Text.Length > 0 && (char.IsLetter(Text[0]) || Text[0] == '_' || Text[0] == '@');
    }

    private static readonly HashSet<string> s_typeKeywords = new(StringComparer.Ordinal) { "class", "struct", "interface", "enum", "record" };

    /// <summary>
    /// The source with every comment and every string or character literal's contents replaced by
    /// spaces, line breaks kept (so lines still count), and the expressions in interpolation holes kept.
    /// </summary>
    public static string Blank(string source)
    {
        var output = new StringBuilder(source);
        int i = 0;
        BlankCode(source, output, ref i, inHole: false);
        return output.ToString();
    }

    // Scans code from i. In a hole it stops at the brace that closes the hole (or the format part's colon).
    private static void BlankCode(string s, StringBuilder o, ref int i, bool inHole)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1, '/'))
            {
                while (i < s.Length && s[i] != '\n') Clear(o, i++, s);
            }
            else if (c == '/' && At(s, i + 1, '*'))
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                while (i < end) Clear(o, i++, s);
            }
            else if (c == '\'')
            {
                i++;
                while (i < s.Length && s[i] != '\'' && s[i] != '\n')
                {
                    if (s[i] == '\\') Clear(o, i++, s);
                    if (i < s.Length) Clear(o, i++, s);
                }

                i++;
            }
            else if (c is '"' or '$' or '@' && StringStart(s, i) is var (dollars, verbatim, quotes, contentStart) && quotes > 0)
            {
                i = contentStart;
                BlankString(s, o, ref i, dollars, verbatim, quotes);
            }
            else if (inHole && depth == 0 && (c == '}' || c == ':'))
            {
                if (c == ':')
                {
                    // The format part runs up to the closing brace.
                    while (i < s.Length && s[i] != '}') Clear(o, i++, s);
                }

                return;
            }
            else
            {
                if (c is '(' or '[' or '{') depth++;
                else if (c is ')' or ']' or '}') depth--;
                i++;
            }
        }
    }

    /// <summary>At a string's start: its dollar count, whether it is verbatim, its opening quotes and where its text begins.</summary>
    private static (int Dollars, bool Verbatim, int Quotes, int ContentStart)? StringStart(string s, int i)
    {
        // A prefix is no prefix when it ends an identifier (@ never does; $ is not an identifier character).
        int j = i, dollars = 0;
        bool verbatim = false;
        while (j < s.Length && (s[j] == '$' || s[j] == '@'))
        {
            if (s[j] == '$') dollars++;
            else verbatim = true;
            j++;
        }

        if (j >= s.Length || s[j] != '"') return null;
        int quotes = 0;
        while (j + quotes < s.Length && s[j + quotes] == '"') quotes++;
        // "" is an empty string, """ or more opens a raw string.
        if (quotes == 2) return (dollars, verbatim, 1, j + 1);
        if (quotes >= 3) return (dollars, false, quotes, j + quotes);
        return (dollars, verbatim, 1, j + 1);
    }

    private static void BlankString(string s, StringBuilder o, ref int i, int dollars, bool verbatim, int quotes)
    {
        bool raw = quotes >= 3;
        int holeBraces = raw ? Math.Max(dollars, 1) : 1;
        while (i < s.Length)
        {
            char c = s[i];
            if (!raw && !verbatim && c == '\\')
            {
                Clear(o, i++, s);
                if (i < s.Length) Clear(o, i++, s);
                continue;
            }

            if (c == '"')
            {
                if (!raw && verbatim && At(s, i + 1, '"'))
                {
                    Clear(o, i++, s);
                    Clear(o, i++, s);
                    continue;
                }

                int run = 0;
                while (i + run < s.Length && s[i + run] == '"') run++;
                if (run >= quotes)
                {
                    i += quotes;
                    return;
                }

                while (run-- > 0) Clear(o, i++, s);
                continue;
            }

            if (dollars > 0 && c == '{')
            {
                int run = 0;
                while (i + run < s.Length && s[i + run] == '{') run++;
                if (!raw && run >= 2)
                {
                    // {{ is a brace in the text.
                    Clear(o, i++, s);
                    Clear(o, i++, s);
                    continue;
                }

                if (run >= holeBraces)
                {
                    i += run;
                    BlankCode(s, o, ref i, inHole: true);
                    while (i < s.Length && s[i] == '}') i++;
                    continue;
                }
            }

            if (!raw && c == '\n') return;
            Clear(o, i++, s);
        }
    }

    private static bool At(string s, int i, char c) => i < s.Length && s[i] == c;

    private static void Clear(StringBuilder o, int i, string s)
    {
        if (s[i] != '\n' && s[i] != '\r') o[i] = ' ';
    }

    /// <summary>Identifiers (a leading @ kept) and single punctuation characters of blanked code, with their lines.</summary>
    public static List<Token> Tokens(string code)
    {
        var tokens = new List<Token>();
        int line = 1;
        for (int i = 0; i < code.Length;)
        {
            char c = code[i];
            if (c == '\n')
            {
                line++;
                i++;
            }
            else if (char.IsWhiteSpace(c))
            {
                i++;
            }
            else if (char.IsLetter(c) || c == '_' || (c == '@' && i + 1 < code.Length && (char.IsLetter(code[i + 1]) || code[i + 1] == '_')))
            {
                int start = i++;
                while (i < code.Length && (char.IsLetterOrDigit(code[i]) || code[i] == '_')) i++;
                tokens.Add(new Token(code[start..i], line));
            }
            else if (char.IsDigit(c))
            {
                while (i < code.Length && (char.IsLetterOrDigit(code[i]) || code[i] == '_' || code[i] == '.')) i++;
            }
            else
            {
                tokens.Add(new Token(c.ToString(), line));
                i++;
            }
        }

        return tokens;
    }

    /// <summary>The types (classes, structs, interfaces, enums, records, delegates) declared outside any type.</summary>
    public static List<string> TopLevelTypes(List<Token> tokens)
    {
        var names = new List<string>();
        // For each open brace: whether it opened a namespace.
        var braces = new Stack<bool>();
        int typeBraces = 0;
        bool namespacePending = false;
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i].Text;
            switch (t)
            {
                case "namespace":
                    namespacePending = true;
                    break;
                case ";":
                    namespacePending = false;
                    break;
                case "{":
                    braces.Push(namespacePending);
                    if (!namespacePending) typeBraces++;
                    namespacePending = false;
                    break;
                case "}":
                    if (braces.Count > 0 && !braces.Pop()) typeBraces--;
                    break;
                default:
                    if (typeBraces > 0) break;
                    if (s_typeKeywords.Contains(t) && i + 1 < tokens.Count && tokens[i + 1].IsIdentifier && !s_typeKeywords.Contains(tokens[i + 1].Text))
                    {
                        names.Add(tokens[i + 1].Text);
                    }
                    else if (t == "delegate")
                    {
                        int j = i + 1;
                        while (j < tokens.Count && tokens[j].Text != "(" && tokens[j].Text != "<") j++;
                        if (j - 1 > i && tokens[j - 1].IsIdentifier) names.Add(tokens[j - 1].Text);
                    }

                    break;
            }
        }

        return names;
    }

    // Words before a name that make it a type in an expression (new Board(), x is Board, return Board.Size).
    private static readonly HashSet<string> s_beforeTypeInExpression = new(StringComparer.Ordinal)
    {
        "new", "return", "is", "as", "in", "out", "ref", "case", "throw", "await", "yield", "else", "typeof", "nameof",
        "sizeof", "default", "using", "static", "where", "params", "stackalloc", "when", "and", "or", "not", "with",
    };

    /// <summary>
    /// The names the code could mean a type by: every identifier except one reached through a member
    /// access (after a dot, unless what comes before the dot is one of the namespace names given) and
    /// one that is itself being declared or named as a member: a member or local after its type
    /// (<c>int Board =&gt; 1</c>, <c>Vector3 Board,</c>), an initialised member or enum value
    /// (<c>{ Board = x }</c>, <c>{ Board }</c>) and a named argument (<c>(Board: x)</c>).
    /// </summary>
    public static IEnumerable<Token> TypeNameCandidates(List<Token> tokens, IReadOnlySet<string> namespaceParts)
    {
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.IsIdentifier) continue;
            string before = i > 0 ? tokens[i - 1].Text : "";
            string after = i + 1 < tokens.Count ? tokens[i + 1].Text : "";
            string afterThat = i + 2 < tokens.Count ? tokens[i + 2].Text : "";
            if (before == "." && !(i > 1 && namespaceParts.Contains(tokens[i - 2].Text))) continue;
            bool assigned = after == "=" && afterThat != "=" && afterThat != ">";
            bool declared = i > 0 && tokens[i - 1].IsIdentifier && !s_beforeTypeInExpression.Contains(before)
                && (after is "{" or ";" or "," or ")" or "(" || assigned || (after == "=" && afterThat == ">"));
            bool member = before is "{" or "," && (assigned || after == "}");
            bool namedArgument = before is "(" or "," && after == ":" && afterThat != ":";
            if (declared || member || namedArgument) continue;
            yield return t;
        }
    }
}
