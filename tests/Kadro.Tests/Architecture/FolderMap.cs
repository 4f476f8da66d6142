using System.Text.RegularExpressions;

namespace Kadro.Tests.Architecture;

/// <summary>
/// The folder table of docs/architecture.md (which folders of the game assembly may use which) and
/// the check of the game's code against it. All game code shares the namespaces Kadro and Quenda.*,
/// so a folder is the only boundary there is: a folder uses another when its code names a type
/// declared there.
/// </summary>
internal static partial class FolderMap
{
    public const string SECTION = "## The game assembly's folders";

    /// <summary>One folder's code naming another folder's type, at its first mention in the file.</summary>
    public sealed record Use(string File, int Line, string Type, string From, string To)
    {
        public override string ToString() => $"{File}:{Line} uses {Type} of {To}/ ({From}/ -> {To}/)";
    }

    /// <summary>The table: each folder with the folders it may use. A malformed row is an error naming it.</summary>
    public static Dictionary<string, HashSet<string>> Parse(string markdown)
    {
        var lines = markdown.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        int start = Array.FindIndex(lines, l => l.TrimEnd() == SECTION);
        if (start < 0) throw new FormatException("no section \"" + SECTION + "\"");
        var map = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        bool inTable = false;
        for (int i = start + 1; i < lines.Length && !lines[i].StartsWith("#", StringComparison.Ordinal); i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith('|'))
            {
                if (inTable) break;
                continue;
            }

            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (!inTable)
            {
                // The header row and the rule under it.
                inTable = true;
                i++;
                continue;
            }

            if (cells.Length != 3) throw new FormatException("folder table row without three cells: " + line);
            var folder = FolderName(cells[0]) ?? throw new FormatException("no folder in the first cell of: " + line);
            if (!map.TryAdd(folder, Uses(cells[2], line))) throw new FormatException("folder listed twice: " + folder);
        }

        if (map.Count == 0) throw new FormatException("the section \"" + SECTION + "\" holds no folder table");
        return map;
    }

    // "ui (the popup base), art, services" or "—": the folder names, notes in brackets left out.
    private static HashSet<string> Uses(string cell, string line)
    {
        var uses = new HashSet<string>(StringComparer.Ordinal);
        var names = Note().Replace(cell, "").Trim();
        if (names is "—" or "-" or "") return uses;
        foreach (var part in names.Split(','))
        {
            var name = FolderName(part.Trim()) ?? throw new FormatException("not a folder name: \"" + part.Trim() + "\" in: " + line);
            uses.Add(name);
        }

        return uses;
    }

    private static string? FolderName(string text)
    {
        var m = Name().Match(text);
        return m.Success ? m.Groups[1].Value : null;
    }

    [GeneratedRegex(@"^`?([a-z][a-z0-9_]*)/?`?$")]
    private static partial Regex Name();

    [GeneratedRegex(@"\([^)]*\)")]
    private static partial Regex Note();

    /// <summary>
    /// Every use of one folder's types by another folder's files. <paramref name="files"/> maps a path
    /// relative to the assembly's root ("game/PlacementTurn.cs") to its source; a file outside any
    /// folder counts as the folder "".
    /// </summary>
    public static List<Use> Uses(IReadOnlyDictionary<string, string> files)
    {
        var tokens = files.ToDictionary(f => f.Key, f => CSharpSource.Tokens(CSharpSource.Blank(f.Value)));
        var owner = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var namespaceParts = new HashSet<string>(StringComparer.Ordinal) { "Kadro", "global" };
        foreach (var (path, fileTokens) in tokens)
        {
            foreach (var type in CSharpSource.TopLevelTypes(fileTokens))
            {
                if (!owner.TryGetValue(type, out var folders)) owner[type] = folders = new HashSet<string>(StringComparer.Ordinal);
                folders.Add(FolderOf(path));
            }

            for (int i = 0; i + 1 < fileTokens.Count; i++)
            {
                if (fileTokens[i].Text != "namespace") continue;
                for (int j = i + 1; j < fileTokens.Count && (fileTokens[j].IsIdentifier || fileTokens[j].Text == "."); j++)
                {
                    if (fileTokens[j].IsIdentifier) namespaceParts.Add(fileTokens[j].Text);
                }
            }
        }

        var uses = new List<Use>();
        foreach (var (path, fileTokens) in tokens.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            var from = FolderOf(path);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var token in CSharpSource.TypeNameCandidates(fileTokens, namespaceParts))
            {
                // A name declared in this folder too means this folder's type.
                if (!owner.TryGetValue(token.Text, out var folders) || folders.Contains(from) || !seen.Add(token.Text)) continue;
                foreach (var to in folders.Order(StringComparer.Ordinal)) uses.Add(new Use(path, token.Line, token.Text, from, to));
            }
        }

        return uses;
    }

    public static string FolderOf(string relativePath)
    {
        int slash = relativePath.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? "" : relativePath[..slash];
    }
}
