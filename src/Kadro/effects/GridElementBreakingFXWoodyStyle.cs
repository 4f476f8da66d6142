using System.Collections;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The splinter picture shown over a cell breaking in the Woody style: it flashes in, shrinks and
/// fades out, then returns itself to the pool. The cell sets its place, tint and scale each time.
/// </summary>
public sealed class GridElementBreakingFXWoodyStyle : BaseBehaviour, IPoolable
{
    /// <summary>The animation's length in steps; fade-in, fade-out and shrink are timed in these.</summary>
    private const float STEPS = 34f;

    public SpriteRenderer? _renderer;
    public GridElementBreakingFXWoodyStyleSettings? _settings;
    private Node? _ownNode;
    private Sequence? _sequence;
    private TaskHandle? _returnTask;

    public Node pNode => _ownNode ??= Node;

    public SpriteRenderer? pRenderer => _renderer;

    protected override void OnCreate() => _ownNode = Node;

    /// <summary>Chooses the picture for the cell's breaking order and the number of lines broken.</summary>
    public void Init(int order, int brokenLines)
    {
        if (_renderer == null) return;
        _renderer.Picture = _settings?.GetSprite(order, brokenLines);
    }

    /// <summary>
    /// Plays the break over <paramref name="duration"/> seconds (0.68 from a cell): fade in over 14/34 of it,
    /// fade out over the remaining 20/34, and shrink to nothing from 5/34 to the end.
    /// </summary>
    public void Break(float duration)
    {
        _sequence?.Kill();
        _returnTask?.Stop();
        float u = duration / STEPS;
        var sequence = Context.Tweens.Sequence();
        if (_renderer != null)
        {
            sequence.Insert(0, _renderer.FadeTo(1f, 14 * u).SetEase(Ease.Linear));
            sequence.Insert(14 * u, _renderer.FadeTo(0f, 20 * u).SetEase(Ease.Linear));
        }

        sequence.Insert(5 * u, pNode.ScaleTo(0f, 29 * u).SetEase(Ease.Linear));
        _sequence = sequence;
        _returnTask = StartTask(ReturnWhenDone(sequence));
    }

    public void OnTakenFromPool() { }

    public void OnReturnedToPool()
    {
        _returnTask?.Stop();
        _returnTask = null;
        _sequence?.Kill();
        _sequence = null;
    }

    private IEnumerator ReturnWhenDone(Sequence sequence)
    {
        yield return sequence.WaitForCompletion();
        _returnTask = null;
        _sequence = null;
        Context.Pool.Return(pNode);
    }
}
