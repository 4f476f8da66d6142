using System.Collections;
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// One square flying off the board: it pops up, tumbles and falls away (a plain break), or is thrown
/// away from a bomb's centre. Taken from the pool at the square's place; returns itself when done.
/// </summary>
public sealed class BreakBlockAnimation : BaseBehaviour, IPoolable
{
    /// <summary>Length of both flights, in seconds.</summary>
    public const float ANIMATION_DURATION = 1.2f;

    /// <summary>Distance, in units, below (plain break) or away from the bomb (bomb break) that a square travels.</summary>
    public const float FLIGHT_DISTANCE = 15f;

    public SpriteRenderer? m_Renderer;
    private Node? _ownNode;
    private Sequence? _sequence;
    private TaskHandle? _returnTask;

    private Node OwnNode => _ownNode ??= Node;

    protected override void OnCreate() => _ownNode = Node;

    /// <summary>Shows the picture and starts the break flight from the current position and scale.</summary>
    public void Break(Picture? sprite)
    {
        Show(sprite);
        var node = OwnNode;
        var p = node.Position;
        float k = node.LocalScale.X;
        node.Rotation = 0;
        int r = Random.Range(-270, 270);
        float dx = Random.Range(-4f, 4f);
        float h = Random.Range(2f, 3f);

        var sequence = Context.Tweens.Sequence();
        sequence.Insert(0, node.ScaleTo(1.1f * k, 0.2f));
        sequence.Insert(0, node.RotateTo(r, ANIMATION_DURATION, RotateMode.FastBeyond360));
        sequence.Insert(0, node.MoveYTo(p.Y + h, 0.4f).SetEase(Ease.OutCubic));
        sequence.Insert(0.4f, node.MoveYTo(p.Y - FLIGHT_DISTANCE, 0.8f).SetEase(Ease.InQuad));
        sequence.Insert(0, node.MoveXTo(p.X + dx, ANIMATION_DURATION).SetEase(Ease.Linear));
        Play(sequence);
    }

    /// <summary>Shows the picture and throws the square away from the bomb's centre.</summary>
    public void BreakByBomb(Vector3 explodingPoint, Picture? sprite)
    {
        Show(sprite);
        var node = OwnNode;
        var p = node.Position;
        float k = node.LocalScale.X;
        node.Rotation = 0;
        var d = FlightDirection(p, explodingPoint);
        int r = Random.Range(-270, 270);
        float dx = Random.Range(-1f, 1f);
        float h = Random.Range(2f, 3f);

        var sequence = Context.Tweens.Sequence();
        sequence.Insert(0, node.ScaleTo(1.1f * k, 0.2f));
        sequence.Insert(0, node.RotateTo(r, ANIMATION_DURATION, RotateMode.FastBeyond360));
        sequence.Insert(0, node.MoveYTo(p.Y + FLIGHT_DISTANCE * d.Y + h, 0.8f).SetEase(Ease.OutCubic));
        sequence.Insert(0, node.MoveXTo(p.X + FLIGHT_DISTANCE * d.X + dx, 1f).SetEase(Ease.Linear));
        Play(sequence);
    }

    /// <summary>Unit direction from the bomb to the square; none when the square sits on the bomb's centre.</summary>
    public static Vector3 FlightDirection(Vector3 position, Vector3 explodingPoint)
    {
        var diff = position - explodingPoint;
        return diff.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(diff);
    }

    public void OnTakenFromPool() { }

    public void OnReturnedToPool()
    {
        _returnTask?.Stop();
        _returnTask = null;
        _sequence?.Kill();
        _sequence = null;
        var node = OwnNode;
        node.LocalScale = Vector3.One;
        node.LocalRotation = 0;
    }

    private void Show(Picture? sprite)
    {
        if (m_Renderer == null) return;
        m_Renderer.Picture = sprite;
        m_Renderer.Color = Color.White;
        m_Renderer.Visible = true;
    }

    private void Play(Sequence sequence)
    {
        _sequence?.Kill();
        _returnTask?.Stop();
        _sequence = sequence;
        _returnTask = StartTask(ReturnWhenDone(sequence));
    }

    private IEnumerator ReturnWhenDone(Sequence sequence)
    {
        yield return sequence.WaitForCompletion();
        _returnTask = null;
        _sequence = null;
        OwnNode.LocalScale = Vector3.One;
        Context.Pool.Return(OwnNode);
    }
}
