using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kadro;

/// <summary>
/// The board document: {"grid":[{"coordX":..,"coordY":..,"type":..,"containStar":..},..]}, written
/// compactly with keys in that order; the "grid" key is left out for an empty board.
/// </summary>
public static class BoardDocument
{
    public readonly record struct Cell(int X, int Y, int Type, bool ContainStar);

    /// <summary>One entry as read; <see cref="Error"/> is set for the first entry that cannot be applied.</summary>
    public readonly record struct Entry(int X, int Y, int Type, bool ContainStar, string? Error);

    // The board is written at every placement (the save, and the snapshot taken before it): the writer and its
    // buffer are kept per thread, so only the text itself is new. Per thread, as tools run games on workers.
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    public static string Write(IReadOnlyList<Cell> cells)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(64 + Board.GRID_NUMBER * Board.GRID_NUMBER * 56);
        buffer.ResetWrittenCount();
        var w = t_writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        w.WriteStartObject();
        if (cells.Count > 0)
        {
            w.WriteStartArray("grid");
            for (int i = 0; i < cells.Count; i++)
            {
                var c = cells[i];
                w.WriteStartObject();
                w.WriteNumber("coordX", c.X);
                w.WriteNumber("coordY", c.Y);
                w.WriteNumber("type", c.Type);
                w.WriteBoolean("containStar", c.ContainStar);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The cell entries in order. Missing integers read as 0 and a missing or null "containStar" as
    /// false. Reading stops after the first entry with an error (not an object, a value of the
    /// wrong kind, a coordinate outside 0..9).
    /// </summary>
    public static IEnumerable<Entry> ReadCells(JsonNode? root)
    {
        if (root is not JsonObject obj) yield break;
        if (!obj.TryGetPropertyValue("grid", out var gridNode) || gridNode == null) yield break;
        if (gridNode is not JsonArray grid)
        {
            yield return new Entry(0, 0, 0, false, "\"grid\" is not an array");
            yield break;
        }

        foreach (var element in grid)
        {
            var entry = ReadCell(element);
            yield return entry;
            if (entry.Error != null) yield break;
        }
    }

    private static Entry ReadCell(JsonNode? element)
    {
        if (element is not JsonObject cell) return new Entry(0, 0, 0, false, "is not an object");
        if (!TryReadInt(cell, "coordX", out int x) || !TryReadInt(cell, "coordY", out int y) || !TryReadInt(cell, "type", out int type))
        {
            return new Entry(0, 0, 0, false, "has a value that is not an integer");
        }

        if ((uint)x >= Board.GRID_NUMBER || (uint)y >= Board.GRID_NUMBER) return new Entry(x, y, type, false, $"names cell ({x}, {y}) outside the board");
        bool star = false;
        if (cell.TryGetPropertyValue("containStar", out var starNode) && starNode != null)
        {
            if (starNode.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return new Entry(x, y, type, false, "has a \"containStar\" that is not a flag");
            star = starNode.GetValue<bool>();
        }

        return new Entry(x, y, type, star, null);
    }

    /// <summary>Reads an integer; a missing key or JSON null reads as the default.</summary>
    internal static bool TryReadInt(JsonObject obj, string key, out int value, int missing = 0)
    {
        value = missing;
        if (!obj.TryGetPropertyValue(key, out var node) || node == null) return true;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }
}
