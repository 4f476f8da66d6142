/*
 * Holds the source under src/Kadro against the folder table in docs/architecture.md, both read
 * from disk when the tests run. FolderMap.Parse gives the uses the table allows and FolderMap.Uses
 * the ones the code makes; the tests compare them in both directions, so a new dependency between
 * folders, or the last one removed, needs an edit of the table too. Further tests feed small
 * in-memory tables and sources to the same parser and scanner, so a clean result on the real code
 * cannot come from a scanner that finds nothing.
 */
namespace Kadro.Tests.Architecture;

/// <summary>
/// The game assembly's folders against the table in docs/architecture.md: no folder's code names a
/// type of a folder the table does not let it use, every use the table allows is made, the table
/// has no cycle, and it lists exactly the folders there are.
/// </summary>
public class FolderMapTests
{
    /// <summary>
    /// Static fields initialise in the order they are written, so this one must stay above s_game,
    /// which is built from it.
    /// </summary>
    private static readonly string s_root = FindRepositoryRoot();
    private static readonly string s_game = Path.Combine(s_root, "src", "Kadro");

    private static string FindRepositoryRoot()
    {
        // Starts at the test's output directory and takes the nearest ancestor with the solution
        // file, so the current directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kadro.sln"))) return dir.FullName;
        }

        throw new InvalidOperationException("Kadro.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A malformed table throws FormatException here, so a test stops instead of comparing against
    /// half a map.
    /// </summary>
    private static Dictionary<string, HashSet<string>> Map() =>
        FolderMap.Parse(File.ReadAllText(Path.Combine(s_root, "docs", "architecture.md")));

    /// <summary>
    /// Keys are relative to src/Kadro with forward slashes, because FolderOf cuts at the first '/':
    /// a path left with backslashes would count as lying in no folder. The bin and obj filter
    /// relies on the same form and drops only the build output directly under the root.
    /// </summary>
    private static Dictionary<string, string> GameSources() =>
        Directory.EnumerateFiles(s_game, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(s_game, f).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
            .ToDictionary(p => p, p => File.ReadAllText(Path.Combine(s_game, p)), StringComparer.Ordinal);

    /// <summary>
    /// A folder without a row has nothing allowed, so all its uses of other folders are reported.
    /// The order is that of FolderMap.Uses, sorted by path, which the exact list expected further
    /// down depends on.
    /// </summary>
    private static List<string> Forbidden(IReadOnlyDictionary<string, string> files, Dictionary<string, HashSet<string>> map) =>
        FolderMap.Uses(files)
            .Where(u => !(map.TryGetValue(u.From, out var allowed) && allowed.Contains(u.To)))
            .Select(u => u.ToString())
            .ToList();

    [Fact]
    public void No_folder_uses_a_folder_the_map_does_not_list_for_it()
    {
        var forbidden = Forbidden(GameSources(), Map());

        Assert.True(forbidden.Count == 0, "uses the folder table in docs/architecture.md does not allow:\n" + string.Join("\n", forbidden));
    }

    [Fact]
    public void The_map_lists_every_folder_with_code_and_only_folders_that_exist()
    {
        var map = Map();
        // Direct children only, taken from disk whether or not they hold a .cs file, so a folder
        // without code needs a row as well.
        var folders = Directory.EnumerateDirectories(s_game)
            .Select(Path.GetFileName)
            .Where(n => n is not ("bin" or "obj"))
            .Select(n => n!)
            .ToHashSet(StringComparer.Ordinal);
        // Files lying directly in src/Kadro belong to the folder "", which no row can list because
        // a folder name has to start with a letter.
        var loose = GameSources().Keys.Where(p => FolderMap.FolderOf(p).Length == 0).ToList();
        // Takes in the uses column too, so a misspelt folder there is caught although it has no
        // row of its own. The check for missing rows looks at the keys alone: being named as a use
        // does not replace a row.
        var named = map.Keys.Concat(map.Values.SelectMany(u => u)).ToHashSet(StringComparer.Ordinal);

        var missing = folders.Except(map.Keys).Order(StringComparer.Ordinal).ToList();
        var absent = named.Except(folders).Order(StringComparer.Ordinal).ToList();

        Assert.True(loose.Count == 0, "code outside the folders of the map: " + string.Join(", ", loose));
        Assert.True(missing.Count == 0, "folders of src/Kadro the table in docs/architecture.md lacks: " + string.Join(", ", missing));
        Assert.True(absent.Count == 0, "folders the table in docs/architecture.md names that src/Kadro does not have: " + string.Join(", ", absent));
    }

    [Fact]
    public void The_map_lists_no_use_the_code_does_not_make()
    {
        // Many uses between the same two folders collapse into one pair, so a single mention
        // anywhere justifies the table's entry.
        var made = FolderMap.Uses(GameSources()).Select(u => (u.From, u.To)).ToHashSet();
        var unused = Map().SelectMany(row => row.Value.Select(to => (From: row.Key, To: to)))
            .Where(pair => !made.Contains(pair))
            .Select(pair => pair.From + "/ -> " + pair.To + "/")
            .ToList();

        Assert.True(unused.Count == 0, "the folder table in docs/architecture.md allows uses nothing makes (take them out):\n" + string.Join("\n", unused));
    }

    // A small map: base at the bottom, low on it, high on top.
    private static readonly Dictionary<string, HashSet<string>> s_fixtureMap = FolderMap.Parse("""
        # Fixture

        ## The game assembly's folders

        | folder | what lives there | uses |
        | --- | --- | --- |
        | `base/` | the base | — |
        | `low/` | above the base | base (its helper) |
        | `high/` | the top | low |

        ## Something else

        | a | b | c |
        """);

    [Fact]
    public void The_map_is_read_from_its_own_section_with_notes_left_out()
    {
        // The row "a" after the next heading must not appear, as parsing ends at that heading.
        // "base (its helper)" is read as base, and the dash as an empty set.
        Assert.Equal(["base", "high", "low"], s_fixtureMap.Keys.Order());
        Assert.Empty(s_fixtureMap["base"]);
        Assert.Equal(["base"], s_fixtureMap["low"]);
        Assert.Equal(["low"], s_fixtureMap["high"]);
    }

    /// <summary>
    /// Each case reaches a different throw in Parse: a row that splits into two cells, "b c"
    /// failing the name pattern because of its space, the second `a/` refused by TryAdd, and a
    /// missing heading.
    /// </summary>
    [Theory]
    [InlineData("## The game assembly's folders\n\n| folder | what | uses |\n| --- | --- | --- |\n| `a/` | x |\n", "three cells")]
    [InlineData("## The game assembly's folders\n\n| folder | what | uses |\n| --- | --- | --- |\n| `a/` | x | b c |\n", "not a folder name")]
    [InlineData("## The game assembly's folders\n\n| folder | what | uses |\n| --- | --- | --- |\n| `a/` | x | — |\n| `a/` | y | — |\n", "twice")]
    [InlineData("## Other\n\n| folder | what | uses |\n", "no section")]
    public void A_malformed_map_is_an_error_naming_what_is_wrong(string markdown, string expected)
    {
        var error = Assert.Throws<FormatException>(() => FolderMap.Parse(markdown));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_use_is_a_type_named_in_code_and_each_is_reported_with_its_file_type_and_folders()
    {
        var files = new Dictionary<string, string>
        {
            ["base/Helper.cs"] = """
                namespace Kadro;
                public static class Helper { public static int Top => Summit.Height; }
                """,
            ["low/Middle.cs"] = """"
                using static Kadro.Peak;
                namespace Kadro;

                // Summit in a comment, /* Summit */ in a block, in strings, and as a member's, argument's or value's name is no use.
                public sealed class Middle
                {
                    public int Summit => 1;
                    public string Text = "Summit " + @"Summit""" + 'S' + $"{{Summit}} {Helper.Top,3:Summit}" + """Summit""";
                    public string Hole => $"{Summit.Height}";
                    public int Member(Middle m) => m.Summit + Make(Summit: 2) + new Options { Summit = 3 }.Value;
                    public enum Nested { Summit }
                }
                """",
            ["high/Summit.cs"] = """
                namespace Kadro
                {
                    public sealed class Summit { public static int Height => 1; }
                    public static class Peak { }
                    public delegate void Reached<T>(T value);
                }
                """,
        };

        var forbidden = Forbidden(files, s_fixtureMap);

        // Up the map: the helper's Summit, the using static of Peak, and the Summit inside the interpolation hole.
        Assert.Equal(
            [
                "base/Helper.cs:2 uses Summit of high/ (base/ -> high/)",
                "low/Middle.cs:1 uses Peak of high/ (low/ -> high/)",
                "low/Middle.cs:9 uses Summit of high/ (low/ -> high/)",
            ],
            forbidden);
        // low may use base, so Forbidden drops this use and would look the same had the scanner
        // missed it. The unfiltered list shows that it was found.
        Assert.Contains(FolderMap.Uses(files), u => u is { File: "low/Middle.cs", Type: "Helper", To: "base" });
    }

    [Fact]
    public void The_map_allows_no_cycle_of_folders()
    {
        var map = Map();
        var cycles = Cycles(map);

        Assert.True(cycles.Count == 0, "folders that use each other in docs/architecture.md: " + string.Join("; ", cycles));
        // A known cycle proves that Cycles can find one. The walk from a goes a, b, c and meets a
        // again. d only leads into the cycle, and as a is already done by then, it adds no second
        // entry.
        Assert.Equal(["a/ -> b/ -> c/ -> a/"], Cycles(new Dictionary<string, HashSet<string>>
        {
            ["a"] = ["b"],
            ["b"] = ["c"],
            ["c"] = ["a"],
            ["d"] = ["a"],
        }));
    }

    /// <summary>Each cycle of the map once, from its first folder in name order.</summary>
    private static List<string> Cycles(Dictionary<string, HashSet<string>> map)
    {
        var cycles = new List<string>();
        // Folders entered at any time, while path holds only the chain being followed right now.
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        void Visit(string folder)
        {
            // Has to come before the done check: a folder on the path is in done as well, so the
            // other order would return early and report no cycle at all.
            int at = path.IndexOf(folder);
            if (at >= 0)
            {
                // Cuts off what led up to the cycle: with the path x, y, z and y met again, at is
                // 1 and the entry is "y/ -> z/ -> y/".
                cycles.Add(string.Join(" -> ", path.Skip(at).Append(folder).Select(f => f + "/")));
                return;
            }

            if (!done.Add(folder)) return;
            path.Add(folder);
            // A folder named only as a use has no row and counts as using nothing. Name order
            // keeps the result the same from run to run.
            foreach (var next in map.GetValueOrDefault(folder, []).Order(StringComparer.Ordinal)) Visit(next);
            // Without this, a folder reached by two separate branches would still be on the path
            // the second time and be taken for a cycle.
            path.RemoveAt(path.Count - 1);
        }

        foreach (var folder in map.Keys.Order(StringComparer.Ordinal)) Visit(folder);
        return cycles;
    }

    [Fact]
    public void Types_are_read_at_namespace_level_only()
    {
        // Covers the awkward forms: in "record struct Bid" the name follows the second keyword,
        // the class of a constraint is followed by a brace and not a name, and a delegate's name
        // is the word before its bracket, past a dotted return type. Inner is left out because
        // Bid's brace is open around it.
        var tokens = CSharpSource.Tokens(CSharpSource.Blank("""
            namespace Quenda.Ads { public record struct Bid(int A) { private sealed class Inner { } } }
            namespace Kadro;
            public interface IHost<T> where T : class { }
            internal readonly record struct Pair(int A);
            public enum Kind { A }
            public delegate System.Threading.Tasks.Task Ran(int n);
            """));

        Assert.Equal(["Bid", "IHost", "Pair", "Kind", "Ran"], CSharpSource.TopLevelTypes(tokens));
    }
}
