using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kadro;

public sealed partial class RemoteConfigure
{
    /// <summary>Loads the spawning tables, one table per frame: fit ids, unique ids, groups, roadmaps, current roadmap.</summary>
    public IEnumerator FetchBlockSpawningDataYield()
    {
        FetchCanFitBlockIdArray();
        yield return null;
        FetchUniqueBlockIdInOneSpawnArray();
        yield return null;
        FetchBlockGroups();
        yield return null;
        FetchSpawnRules();
        yield return null;
        UpdateCurrentSpawnRule();
    }

    public void FetchCanFitBlockIdArray() =>
        canFitBlockIdArray = ParseIdList(PrefsUtils.GetString(PrefsKeys.PREFS_BLOCK_FOR_FIT_STRING, PrefsKeys.DEFAULT_BLOCK_FOR_FIT_STRING));

    public void FetchUniqueBlockIdInOneSpawnArray() =>
        uniqueBlockIdInOneSpawnArray = ParseIdList(PrefsUtils.GetString(PrefsKeys.PREFS_NOT_MORE_BLOCK_IN_ONE_SPAWN, PrefsKeys.DEFAULT_NOT_MORE_BLOCK_IN_ONE_SPAWN));

    /// <summary>
    /// Reads the stored block groups, or the built-in ones when nothing is stored. A stored text that
    /// does not read as a group list is logged and replaced by the built-in one, as an undecodable
    /// roadmap is.
    /// </summary>
    public void FetchBlockGroups()
    {
        m_BlockGroups = new List<BlockGroup>();
        string text = PrefsUtils.GetString(PrefsKeys.PREFS_SPAWN_BLOCK_GROUPS, "");
        if (text.Length > 0 && TryDecodeGroups(text, m_BlockGroups)) return;

        m_BlockGroups.Clear();
        text = Context.Resources.Load(BLOCK_GROUP_RESOURCE) ?? "";
        PrefsUtils.SetString(PrefsKeys.PREFS_SPAWN_BLOCK_GROUPS, text);
        PrefsUtils.Save();
        if (text.Length == 0) return;
        if (!TryDecodeGroups(text, m_BlockGroups)) m_BlockGroups.Clear();
    }

    /// <summary>The first group with that id, or null.</summary>
    public BlockGroup? GetBlockGroupById(int id)
    {
        foreach (var g in m_BlockGroups)
        {
            if (g.id == id) return g;
        }

        return null;
    }

    /// <summary>Decodes the stored roadmaps, or the built-in ones (written back) when the stored text is empty or invalid.</summary>
    public void FetchSpawnRules()
    {
        rulesByDifficulty = new List<RulesByDifficulty>();
        if (m_BlockGroups.Count == 0) return;

        string text = PrefsUtils.GetString(PrefsKeys.PREFS_SPAWN_ROADMAP, "");
        if (text.Length > 0 && DecodeRules(text)) return;

        text = Context.Resources.Load(SPAWN_ROADMAP_RESOURCE) ?? "";
        PrefsUtils.SetString(PrefsKeys.PREFS_SPAWN_ROADMAP, text);
        PrefsUtils.Save();
        DecodeRules(text);
    }

    /// <summary>Decodes a roadmap document into <see cref="rulesByDifficulty"/>; true when it holds at least one roadmap.</summary>
    public bool DecodeRules(string text)
    {
        rulesByDifficulty.Clear();
        try
        {
            var root = JsonNode.Parse(text) ?? throw new JsonException("the document is empty");
            spawnRuleId = ReadInt(root["id"]);
            var decoded = new List<RulesByDifficulty>();
            if (root["roadmaps"] is JsonArray roadmaps)
            {
                foreach (var roadmapNode in roadmaps)
                {
                    var roadmap = new RulesByDifficulty { difficulty = ReadInt(roadmapNode?["difficulty"]) };
                    if (roadmapNode?["road_map"] is JsonArray ruleNodes)
                    {
                        foreach (var ruleNode in ruleNodes) roadmap.rules.Add(DecodeRule(ruleNode));
                    }

                    decoded.Add(roadmap);
                }
            }

            // A stable sort: among equal difficulties the document order stays.
            rulesByDifficulty.AddRange(decoded.OrderBy(r => r.difficulty));
            return rulesByDifficulty.Count > 0;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException or InvalidOperationException)
        {
            rulesByDifficulty.Clear();
            Logger.e("Parse rule error: " + ex.Message);
            return false;
        }
    }

    /// <summary>Makes the last roadmap of the stored difficulty current; with none, the current roadmap stays as it was.</summary>
    public void UpdateCurrentSpawnRule()
    {
        int difficulty = PrefsUtils.GetInt(PrefsKeys.PREFS_DIFFICULTY, 0);
        Logger.d(string.Format(CultureInfo.InvariantCulture, "[UpdateCurrentSpawnRule] currentDifficulty: {0}", difficulty));
        for (int i = rulesByDifficulty.Count - 1; i >= 0; i--)
        {
            var roadmap = rulesByDifficulty[i];
            Logger.d(string.Format(CultureInfo.InvariantCulture, "[UpdateCurrentSpawnRule] checking difficulty: {0}", roadmap.difficulty));
            if (roadmap.difficulty != difficulty) continue;
            Logger.d(string.Format(CultureInfo.InvariantCulture, "Update current spawn rules by difficulty. Difficulty: {0} | From number: {1}", difficulty, roadmap.difficulty));
            currentRule = roadmap;
            break;
        }
    }

    /// <summary>The current roadmap's rules, or null when there is no current roadmap.</summary>
    public List<SpawnByTurnRule>? GetCurrentSpawnRules() => currentRule?.rules;

    private SpawnByTurnRule DecodeRule(JsonNode? node)
    {
        var rule = new SpawnByTurnRule
        {
            startTurn = ReadInt(node?["Start"]),
            endTurn = ReadInt(node?["End"]),
            repeatOnTurn = ReadInt(node?["Repeat"]),
            spawnCountForFit = ReadInt(node?["Interval_spwan_turn"]),
            leftGroupIds = ReadText(node?["Left"]),
            midGroupIds = ReadText(node?["Mid"]),
            rightGroupIds = ReadText(node?["Right"]),
        };
        FillSlotIds(rule.leftGroupIds, rule.leftBlockIds);
        FillSlotIds(rule.midGroupIds, rule.midBlockIds);
        FillSlotIds(rule.rightGroupIds, rule.rightBlockIds);

        var limits = node?["BlockNumber"];
        if (limits != null)
        {
            foreach (var item in ReadText(limits).Split(','))
            {
                var parts = item.Split('-');
                if (parts.Length != 2) continue;
                // Not tolerant on purpose: a limit that does not read as numbers spoils the whole document.
                rule.spawnCountLimitByIdArray.Add(new SpawnCountLimitById(
                    int.Parse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
                    int.Parse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture)));
            }
        }

        return rule;
    }

    /// <summary>
    /// Appends every shape of every named group. One group keeps its duplicates (they weigh a shape
    /// up); several groups are merged without duplicates, first occurrence first.
    /// </summary>
    private void FillSlotIds(string groupIds, List<int> into)
    {
        var items = groupIds.Split(',');
        foreach (var item in items)
        {
            if (!TryParseInt(item, out int groupId)) continue;
            var group = GetBlockGroupById(groupId);
            if (group != null) into.AddRange(group.childrenIdArray);
        }

        if (items.Length > 1)
        {
            var distinct = into.Distinct().ToList();
            into.Clear();
            into.AddRange(distinct);
        }
    }

    private static bool TryDecodeGroups(string text, List<BlockGroup> into)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonArray array) throw new JsonException("the document is not a JSON array");
            foreach (var node in array)
            {
                into.Add(new BlockGroup { id = ReadInt(node?["Id"]), childrenIdArray = ParseIdList(ReadText(node?["BlockIds"])) });
            }

            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Logger.e("Block group error: " + ex.Message);
            return false;
        }
    }

    /// <summary>The items of a comma-separated text that read as integers, in order.</summary>
    public static List<int> ParseIdList(string text)
    {
        var ids = new List<int>();
        if (string.IsNullOrEmpty(text)) return ids;
        foreach (var item in text.Split(','))
        {
            if (TryParseInt(item, out int id)) ids.Add(id);
        }

        return ids;
    }

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>An integer field read leniently: a number (truncated) or a numeric string; anything else is 0.</summary>
    private static int ReadInt(JsonNode? node)
    {
        if (node is not JsonValue value) return 0;
        if (value.TryGetValue(out double d)) return RemoteConfigKeys.Truncate(d);
        if (value.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return RemoteConfigKeys.Truncate(d);
        return 0;
    }

    /// <summary>A text field: a string as it is, a number as written, anything else empty.</summary>
    private static string ReadText(JsonNode? node)
    {
        if (node is not JsonValue value) return "";
        if (value.TryGetValue(out string? s)) return s ?? "";
        return value.GetValueKind() == JsonValueKind.Number ? value.ToJsonString() : "";
    }
}
