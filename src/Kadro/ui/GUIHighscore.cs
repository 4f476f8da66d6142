using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The short celebration of a new high score: a shade, the cup popping in over slowly turning rays, the
/// title's letters springing in one after another and leaving last-first, fireworks and confetti. It is on
/// the modal stack while it runs, and answers no key.
/// </summary>
public sealed class GUIHighscore : ModalScreen
{
    public const string HIGHLIGHT_ROTATE_ID = "highscore_highlight_rotate";

    public Node? m_CupContainerNode;
    public UIImage? m_ShadowImage;
    public Node? m_HighlightNode;
    public Node[] m_TitleArrayNodes = Array.Empty<Node>();
    public Node? m_FireworkObject;
    public Node? m_PaperObject;
    public UILayer? m_Layer;
    public LayoutScaler? m_LayerScaler;

    private Sequence? _running;

    /// <summary>Whether the celebration is on screen.</summary>
    public bool pIsShowing => _running != null;

    public void Show(Action? onCompleted)
    {
        m_Layer ??= Node.GetComponent<UILayer>();
        m_LayerScaler ??= Node.GetComponent<LayoutScaler>();
        var tweens = Context.Tweens;
        _running?.Kill();
        tweens.Kill(HIGHLIGHT_ROTATE_ID);
        SetLayer(true);
        var shade = m_ShadowImage;
        if (shade != null)
        {
            shade.Color = new Color(0, 0, 0, 0);
            shade.Enabled = true;
        }

        var cup = m_CupContainerNode;
        if (cup != null) cup.LocalScale = new Vector3(0.6f, 0.6f, 1);
        m_FireworkObject?.SetActive(true);
        m_PaperObject?.SetActive(false);
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayFireWork();
        foreach (var letter in m_TitleArrayNodes) letter.LocalScale = Vector3.Zero;

        if (m_HighlightNode != null)
        {
            var rays = m_HighlightNode;
            tweens.Rotate(() => rays.LocalRotation, r => rays.LocalRotation = r, rays.LocalRotation - 360f, 10f, RotateMode.FastBeyond360)
                .SetEase(Ease.Linear).SetLoops(-1).SetId(HIGHLIGHT_ROTATE_ID);
        }

        var s = tweens.Sequence();
        if (shade != null) s.Insert(0f, tweens.ToAlpha(() => shade.Color, c => shade.Color = c, 1f, 0.2f));
        if (cup != null) s.Insert(0f, cup.ScaleTo(1f, 0.4f).SetEase(Ease.OutBack));
        s.InsertCallback(0.3f, () => m_PaperObject?.SetActive(true));
        int n = m_TitleArrayNodes.Length;
        for (int i = 0; i < n; i++)
        {
            var letter = m_TitleArrayNodes[i];
            s.Insert(0.2f + 0.02f * i, letter.ScaleTo(1f, 0.5f).SetEase(Ease.OutElastic));
            s.Insert(3.0f + 0.02f * (n - 1 - i), letter.ScaleTo(0f, 0.2f).SetEase(Ease.InBack));
        }

        if (cup != null) s.Insert(3.5f, cup.ScaleTo(0f, 0.3f).SetEase(Ease.InBack));
        if (shade != null) s.Insert(3.5f, tweens.ToAlpha(() => shade.Color, c => shade.Color = c, 0f, 0.2f));
        _running = s;
        SetUp(true);
        s.OnComplete(() =>
        {
            _running = null;
            SetUp(false);
            if (shade != null) shade.Enabled = false;
            SetLayer(false);
            m_FireworkObject?.SetActive(false);
            m_PaperObject?.SetActive(false);
            tweens.Kill(HIGHLIGHT_ROTATE_ID);
            onCompleted?.Invoke();
        });
    }

    private void SetLayer(bool on)
    {
        if (m_Layer != null) m_Layer.Enabled = on;
        if (m_LayerScaler != null) m_LayerScaler.Enabled = on;
    }

    protected override void OnDestroyed()
    {
        _running?.Kill();
        _running = null;
    }
}

/// <summary>
/// Pieces of a celebration drawn while their object is active: sparks bursting from a few points
/// (fireworks) or paper falling with a sway (confetti). Each piece follows a fixed path computed from
/// the time since the object was switched on, so it needs no tweens and repeats the same way every run.
/// </summary>
public sealed class CelebrationPieces : BaseBehaviour
{
    public enum Kind
    {
        Fireworks,
        Confetti,
    }

    public Kind m_Kind;
    public readonly List<RectNode> m_Pieces = new();
    public Vector2 m_Area = new(720, 1280);
    private float _time;
    private long _lastFrame = -10;

    protected override void OnFrame()
    {
        // Frames are stepped only while the object is active: a gap means it was just switched on again.
        long frame = Context.Clock.FrameCount;
        if (frame - _lastFrame > 1) _time = 0;
        _lastFrame = frame;
        _time += Context.Clock.UnscaledDeltaTime;
        for (int i = 0; i < m_Pieces.Count; i++) Place(m_Pieces[i], i);
    }

    private void Place(RectNode piece, int i)
    {
        var image = piece.Node.GetComponent<UIImage>();
        float seed = Hash(i);
        if (m_Kind == Kind.Fireworks)
        {
            // Three bursts a second apart, each from its own point, sparks flying out and fading.
            const int perBurst = 12;
            int burst = i / perBurst;
            float period = 1.2f;
            float t = (_time - burst * 0.4f) % period;
            if (t < 0) t += period;
            var origin = new Vector2((Hash(burst * 7 + 1) - 0.5f) * m_Area.X * 0.6f, m_Area.Y * (0.12f + 0.22f * Hash(burst * 5 + 2)));
            float angle = (i % perBurst) / (float)perBurst * MathF.Tau + seed * 0.3f;
            // Sparks fly different distances, so a burst is a spray and not a ring.
            float reach = 110f + 240f * seed;
            float k = 1f - MathF.Pow(1f - MathF.Min(1f, t / 0.9f), 3f);
            piece.AnchoredPosition = origin + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach * k + new Vector2(0, -60f * t * t);
            float scale = 0.6f + 0.6f * (1f - k);
            piece.Node.LocalScale = new Vector3(scale, scale, 1);
            if (image != null) image.Opacity = t < 0.9f ? 1f - k * k : 0f;
        }
        else
        {
            float fall = 260f + 160f * seed;
            float span = m_Area.Y + 200f;
            float y = m_Area.Y * 0.5f + 100f - ((_time * fall + seed * span) % span);
            float x = (Hash(i * 3 + 11) - 0.5f) * m_Area.X + MathF.Sin(_time * (2f + seed * 2f) + seed * 10f) * 40f;
            piece.AnchoredPosition = new Vector2(x, y);
            piece.Node.LocalRotation = _time * (120f + 200f * seed) * (i % 2 == 0 ? 1 : -1);
            piece.Node.LocalScale = new Vector3(MathF.Abs(MathF.Cos(_time * (3f + seed * 3f))) * 0.8f + 0.2f, 1f, 1f);
            if (image != null) image.Opacity = 1f;
        }
    }

    private static float Hash(int n)
    {
        uint x = (uint)n * 2654435761u;
        x ^= x >> 13;
        x *= 0x5bd1e995;
        x ^= x >> 15;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
