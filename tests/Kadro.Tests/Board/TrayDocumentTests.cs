/*
 * Pins the JSON form of the tray and of the tutorial envelope around it. Writing is compared as
 * exact text, so property order and omitted fields are part of the format; reading starts from
 * incomplete documents to show the defaults. The envelope keeps its tray as a nested document,
 * which TrayDocument.ReadBlocks then reads.
 */
using System.Text.Json.Nodes;

namespace Kadro.Tests.Board;

public class TrayDocumentTests
{
    [Fact]
    public void A_tray_with_only_the_middle_piece_writes_all_three_slots()
    {
        var middle = TrayDocument.WritePiece(5, 2, 90, new List<GridCoordinate> { new(0, -1) });
        // A null slot is written as a placeholder with -1 for id and type, so a piece's index in
        // the array remains its slot.
        string text = TrayDocument.Write(new JsonObject?[] { null, middle, null }, 4, new[] { 1, 0 }, new[] { 90, 0 });
        Assert.Equal(
            "{\"blocks\":[{\"numberId\":-1,\"type\":-1,\"blockAngle\":0},{\"numberId\":5,\"type\":2,\"blockAngle\":90,\"starCoords\":[{\"x\":0,\"y\":-1}]},{\"numberId\":-1,\"type\":-1,\"blockAngle\":0}],\"spawnedCount\":4,\"allBlockSpawnedCount\":[1,0],\"lastSpawnedAngles\":[90,0]}",
            text);
        // Empty arrays are left out altogether, while spawnedCount is written even at zero.
        Assert.Equal("{\"spawnedCount\":0}", TrayDocument.Write(Array.Empty<JsonObject?>(), 0, Array.Empty<int>(), Array.Empty<int>()));
    }

    [Fact]
    public void Reading_applies_the_piece_defaults()
    {
        var tray = TrayDocument.Read(JsonNode.Parse("{\"blocks\":[{\"type\":3},{\"numberId\":null,\"blockAngle\":null},{\"numberId\":0,\"type\":-1,\"blockAngle\":180,\"starCoords\":[{\"x\":1,\"y\":2}]}],\"spawnedCount\":7,\"allBlockSpawnedCount\":[2,3]}"));
        Assert.Equal(new TrayDocument.Piece(1, 3, 0, new List<GridCoordinate>()).NumberId, tray.Blocks[0].NumberId);
        // An explicit null reads like a missing field: id 1 and angle 0.
        Assert.Equal((1, 0), (tray.Blocks[1].NumberId, tray.Blocks[1].BlockAngle));
        // Id 0 with type -1 counts as empty too, although Write puts -1 in both; the slot's stars
        // are still read.
        Assert.True(tray.Blocks[2].IsEmptySlot);
        Assert.Equal(new[] { new GridCoordinate(1, 2) }, tray.Blocks[2].StarCoords);
        Assert.Equal(7, tray.SpawnedCount);
        Assert.Equal(new[] { 2, 3 }, tray.AllBlockSpawnedCount);
        // A missing list reads as null, not as an empty list.
        Assert.Null(tray.LastSpawnedAngles);
    }

    [Fact]
    public void A_tutorial_envelope_embeds_a_board_and_a_tray()
    {
        var envelope = TutorialEnvelope.Read(JsonNode.Parse("{\"board\":{\"grid\":[]},\"blocks\":{\"blocks\":[{\"numberId\":-1},{\"numberId\":3}]},\"targetPositions\":[{\"coordX\":4,\"coordY\":5},{\"coordX\":5}]}"));
        // The second target has no coordY, which reads as 0.
        Assert.Equal(new[] { new GridCoordinate(4, 5), new GridCoordinate(5, 0) }, envelope.TargetPositions);
        Assert.Equal(3, TrayDocument.ReadBlocks(envelope.Blocks)[1].NumberId);
        Assert.NotNull(envelope.Board);
    }
}
