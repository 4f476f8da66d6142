using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// A stand-alone praise-word animator: the word springs in, waits, tips a little, hops up and drops
/// away while fading, then returns itself to the pool. The game's floating score does not use it.
/// </summary>
public sealed class HighlightText : BaseBehaviour
{
    public SpriteRenderer? m_Renderer;

    protected override void OnCreate() => m_Renderer ??= Node.GetComponent<SpriteRenderer>();

    public void Show(Picture sprite)
    {
        m_Renderer ??= Node.GetComponent<SpriteRenderer>();
        var renderer = m_Renderer;
        var node = Node;
        node.LocalScale = Vector3.Zero;
        if (renderer != null)
        {
            renderer.Picture = sprite;
            renderer.Color = Color.White;
        }

        var tweens = Context.Tweens;
        float y = node.LocalPosition.Y;
        var s = tweens.Sequence()
            .Append(node.ScaleTo(new Vector3(1, 1, 0), 0.7f).SetEase(Ease.OutElastic))
            .AppendInterval(0.5f)
            .AppendCallback(() => node.LocalRotation = 7f)
            .Append(node.LocalMoveYTo(y + 1.5f, 0.2f))
            .Append(node.LocalMoveYTo(y - 10f, 0.5f));
        if (renderer != null) s.Insert(1.2f, renderer.FadeTo(0f, 0.5f));
        s.SetTarget(this).OnComplete(() =>
        {
            if (renderer != null) renderer.Color = Color.White;
            node.LocalScale = Vector3.Zero;
            Context.Pool.Return(node);
        });
    }
}
