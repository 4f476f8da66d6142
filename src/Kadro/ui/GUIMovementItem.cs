/*
 * Copies anchored positions between a RectNode and two stored fields: the Set methods capture the
 * node's current position, the Apply methods put a stored one back at once, without a tween.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>A screen element that remembers two anchored positions (an original and a target) and moves between them.</summary>
public sealed class GUIMovementItem : BaseBehaviour
{
    public RectNode? m_ItemNode;
    public Vector2 m_OriginalAnchorPosition;
    public Vector2 m_TargetAnchorPosition;

    /// <summary>
    /// A node assigned beforehand wins; otherwise the lookup's result is kept, and a failed lookup
    /// is repeated on the next access.
    /// </summary>
    public RectNode? itemNode => m_ItemNode ??= Node.GetComponent<RectNode>();
    public Vector2 originalAnchorPosition => m_OriginalAnchorPosition;
    public Vector2 targetAnchorPosition => m_TargetAnchorPosition;

    public void SetOriginalAnchorFromCurrentAnchor()
    {
        if (itemNode != null) m_OriginalAnchorPosition = itemNode.AnchoredPosition;
    }

    public void SetTargetAnchorFromCurrentAnchor()
    {
        if (itemNode != null) m_TargetAnchorPosition = itemNode.AnchoredPosition;
    }

    /// <summary>
    /// Overwrites the node's current position, so applying before anything was stored moves the
    /// element to (0, 0).
    /// </summary>
    public void ApplyOriginalAnchorFromCurrentAnchor()
    {
        if (itemNode != null) itemNode.AnchoredPosition = m_OriginalAnchorPosition;
    }

    public void ApplyTargetAnchorFromCurrentAnchor()
    {
        if (itemNode != null) itemNode.AnchoredPosition = m_TargetAnchorPosition;
    }
}
