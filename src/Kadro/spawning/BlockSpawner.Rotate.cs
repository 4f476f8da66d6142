namespace Kadro;

public sealed partial class BlockSpawner
{
    /// <summary>
    /// Rotate mode for the tray, in its smallest form: every piece turns on its rotate mode and the
    /// tray's angles are recorded. The booster controller's work brings the indicators and the rest
    /// of the mode (enabling, disabling, checking rotations).
    /// </summary>
    public void EnableRotate()
    {
        m_EnabledRotate = true;
        m_OriginalAnglesBeforeRotating.Clear();
        foreach (var block in m_Blocks)
        {
            if (block == null) continue;
            block.TurnRotateMode(true);
            m_OriginalAnglesBeforeRotating.Add(block.blockAngle);
        }
    }
}
