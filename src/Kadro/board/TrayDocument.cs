using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kadro;

/// <summary>
/// The tray document and its piece objects:
/// {"blocks":[piece, piece, piece],"spawnedCount":n,"allBlockSpawnedCount":[..],"lastSpawnedAngles":[..]},
/// a piece being {"numberId":id,"type":t,"blockAngle":a,"starCoords":[{"x":..,"y":..}]}. Compact,
/// keys in that order; an array with no element is not written.
/// </summary>
public static class TrayDocument
{
    /// <summary>A piece as read back: missing or null "numberId" reads as 1, "blockAngle" as 0, "type" as 0.</summary>
    public sealed record Piece(int NumberId, int Type, int BlockAngle, List<GridCoordinate> StarCoords)
    {
        /// <summary>An id of 0 or less is an empty slot.</summary>
        public bool IsEmptySlot => NumberId <= 0;
    }

    /// <summary>A tray as read back; the counter arrays are null when absent.</summary>
    public sealed record Tray(List<Piece> Blocks, int SpawnedCount, List<int>? AllBlockSpawnedCount, List<int>? LastSpawnedAngles);

    public static JsonObject WritePiece(int numberId, int type, int blockAngle, IReadOnlyList<GridCoordinate>? starCoords)
    {
        var piece = new JsonObject
        {
            ["numberId"] = numberId,
            ["type"] = type,
            ["blockAngle"] = blockAngle,
        };
        if (starCoords is { Count: > 0 })
        {
            var stars = new JsonArray();
            foreach (var s in starCoords) stars.Add((JsonNode)new JsonObject { ["x"] = s.x, ["y"] = s.y });
            piece["starCoords"] = stars;
        }

        return piece;
    }

    /// <summary>The entry of an empty slot: {"numberId":-1,"type":-1,"blockAngle":0}.</summary>
    public static JsonObject WriteEmptySlot() => WritePiece(-1, -1, 0, null);

    /// <summary>The tray document; pieces[i] is slot i's piece object (null for an empty slot).</summary>
    public static string Write(IReadOnlyList<JsonObject?> pieces, int spawnedCount, IReadOnlyList<int> allBlockSpawnedCount, IReadOnlyList<int> lastSpawnedAngles)
    {
        var blocks = new JsonArray();
        foreach (var p in pieces) blocks.Add((JsonNode)(p ?? WriteEmptySlot()));
        var root = new JsonObject();
        if (blocks.Count > 0) root["blocks"] = blocks;
        root["spawnedCount"] = spawnedCount;
        if (allBlockSpawnedCount.Count > 0) root["allBlockSpawnedCount"] = IntArray(allBlockSpawnedCount);
        if (lastSpawnedAngles.Count > 0) root["lastSpawnedAngles"] = IntArray(lastSpawnedAngles);
        return root.ToJsonString();
    }

    private static JsonArray IntArray(IReadOnlyList<int> values)
    {
        var array = new JsonArray();
        // JsonNode's own overload: the generic Add<T> serialises through reflection, which a native build lacks.
        foreach (var v in values) array.Add((JsonNode)JsonValue.Create(v));
        return array;
    }

    public static Piece ReadPiece(JsonNode? node)
    {
        if (node is not JsonObject obj) return new Piece(1, 0, 0, new List<GridCoordinate>());
        int id = ReadInt(obj, "numberId", 1);
        int type = ReadInt(obj, "type", 0);
        int angle = ReadInt(obj, "blockAngle", 0);
        var stars = new List<GridCoordinate>();
        if (obj["starCoords"] is JsonArray starArray)
        {
            foreach (var s in starArray)
            {
                if (s is JsonObject star) stars.Add(new GridCoordinate(ReadInt(star, "x", 0), ReadInt(star, "y", 0)));
            }
        }

        return new Piece(id, type, angle, stars);
    }

    /// <summary>The "blocks" array of a tray document, read piece by piece (an empty list when absent).</summary>
    public static List<Piece> ReadBlocks(JsonNode? root)
    {
        var pieces = new List<Piece>();
        if (root is JsonObject obj && obj["blocks"] is JsonArray blocks)
        {
            foreach (var b in blocks) pieces.Add(ReadPiece(b));
        }

        return pieces;
    }

    public static Tray Read(JsonNode? root)
    {
        var obj = root as JsonObject;
        return new Tray(ReadBlocks(root), obj == null ? 0 : ReadInt(obj, "spawnedCount", 0),
            ReadIntArray(obj, "allBlockSpawnedCount"), ReadIntArray(obj, "lastSpawnedAngles"));
    }

    private static List<int>? ReadIntArray(JsonObject? obj, string key)
    {
        if (obj?[key] is not JsonArray array) return null;
        var values = new List<int>(array.Count);
        foreach (var v in array) values.Add(v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue(out int i) ? i : 0);
        return values;
    }

    /// <summary>An integer, or the default when missing, null or not an integer.</summary>
    internal static int ReadInt(JsonObject obj, string key, int missing) =>
        BoardDocument.TryReadInt(obj, key, out int value, missing) ? value : missing;
}

/// <summary>
/// One tutorial step file: {"board": board document, "blocks": tray document, "targetPositions":
/// [{"coordX":..,"coordY":..}]}.
/// </summary>
public sealed record TutorialEnvelope(JsonNode? Board, JsonNode? Blocks, List<GridCoordinate> TargetPositions)
{
    public static TutorialEnvelope Read(JsonNode? root)
    {
        var obj = root as JsonObject;
        var targets = new List<GridCoordinate>();
        if (obj?["targetPositions"] is JsonArray array)
        {
            foreach (var t in array)
            {
                if (t is JsonObject target) targets.Add(new GridCoordinate(TrayDocument.ReadInt(target, "coordX", 0), TrayDocument.ReadInt(target, "coordY", 0)));
            }
        }

        return new TutorialEnvelope(obj?["board"], obj?["blocks"], targets);
    }
}
