/*
 * Turns the values the spawner reports into label text, looking each label up in the scene on
 * every call and keeping no state of its own.
 */
using System.Globalization;

namespace Kadro;

/// <summary>The spawner's debug texts on the scene's labels; a label the scene did not give is skipped.</summary>
public sealed class SpawnerDebugOverlay(GameSceneReferences scene) : ISpawnerHost
{
    /// <summary>
    /// Instance is read only once s_InstanceExists is true; with no rule, the difficulty line stays
    /// but its value is blank.
    /// </summary>
    public void UpdateDebugSpawnedCountText(int spawnedCount)
    {
        var label = scene.SpawnedCountText;
        if (label == null) return;
        var rule = RemoteConfigure.s_InstanceExists ? RemoteConfigure.Instance.currentRule : null;
        label.Text = string.Format(CultureInfo.InvariantCulture, "Spawned: {0}\nDifficulty: {1}", spawnedCount,
            rule == null ? "" : rule.difficulty.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A negative id blanks the label, so an earlier fit does not linger; the angle prints as its
    /// enum number.
    /// </summary>
    public void UpdateDebugFitBlockDataText(int blockId, BlockAngle angle)
    {
        var label = scene.BlockFitDataText;
        if (label == null) return;
        label.Text = blockId < 0 ? "" : string.Format(CultureInfo.InvariantCulture, "Fit Block Id: {0} | Angle: {1}", blockId, (int)angle);
    }

    /// <summary>
    /// With three labels, index 3 or -1 writes nothing.
    /// </summary>
    public void UpdateDebugGroupIdInBottomBlock(int index, int blockId, BlockAngle angle, string groupIds)
    {
        var labels = scene.GroupIdTextInBottomBlocks;
        if (index < 0 || index >= labels.Length || labels[index] == null) return;
        labels[index]!.Text = string.Format(CultureInfo.InvariantCulture, "Block {0} angle {1} \nIn Group {2}", blockId, (int)angle, groupIds);
    }
}
