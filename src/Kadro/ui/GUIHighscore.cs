using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The short celebration of a new high score: a shade with fireworks, a styled panel popping in with
/// the cup over slowly turning rays, the title's letters springing in one after another, the new best
/// counted up from the old one shown beside it, a continue button, and confetti over it all. It ends by
/// itself after about four seconds, or at once with continue (Enter and Esc press it too). It is on the
/// modal stack while it runs.
/// </summary>
public sealed class GUIHighscore : ModalScreen
{
    public const string HIGHLIGHT_ROTATE_ID = "highscore_highlight_rotate";

    /// <summary>When the count from the old best to the new one starts and how long it takes, in seconds.</summary>
    public const float COUNT_START = 0.4f;
    public const float COUNT_TIME = 1.0f;

    public const float SHADE_ALPHA = 0.86f;

    public RectNode? m_PanelNode;
    public UIText? m_NewBestText;
    public UIText? m_OldBestText;

    public Node? m_CupContainerNode;
    public UIImage? m_ShadowImage;
    public Node? m_HighlightNode;
    public Node[] m_TitleArrayNodes = Array.Empty<Node>();
    public Node? m_FireworkObject;
    public Node? m_PaperObject;
    public UILayer? m_Layer;
    public LayoutScaler? m_LayerScaler;

    private Sequence? _running;
    private int _newBest, _oldBest;
    private float _counted;

    /// <summary>Whether the celebration is on screen.</summary>
    public bool pIsShowing => _running != null;

    public int newBest => _newBest;
    public int oldBest => _oldBest;

    /// <summary>Celebrates the new best, beside the best it beat; <paramref name="onCompleted"/> runs once it has gone.</summary>
    public void Show(int newBest, int oldBest, Action? onCompleted)
    {
        _newBest = newBest;
        _oldBest = Math.Min(oldBest, newBest);
        Show(onCompleted);
    }

    /// <summary>Continue: the celebration ends now.</summary>
    public void Continue()
    {
        if (_running == null) return;
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayClick();
        _running.Complete();
    }

    public override bool Back()
    {
        Continue();
        return true;
    }

    public override bool DefaultAction()
    {
        Continue();
        return true;
    }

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
        var panel = m_PanelNode?.Node;
        if (panel != null) panel.LocalScale = new Vector3(0.6f, 0.6f, 1);
        if (m_OldBestText != null) m_OldBestText.Text = _oldBest.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowCount(_oldBest);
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
        // The game stays faintly in sight behind the celebration.
        if (shade != null) s.Insert(0f, tweens.ToAlpha(() => shade.Color, c => shade.Color = c, SHADE_ALPHA, 0.2f));
        if (cup != null) s.Insert(0f, cup.ScaleTo(1f, 0.4f).SetEase(Ease.OutBack));
        if (panel != null) s.Insert(0f, panel.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack));
        _counted = _oldBest;
        s.Insert(COUNT_START, tweens.To(() => _counted, v => ShowCount(_counted = v), _newBest, COUNT_TIME).SetEase(Ease.OutQuad));
        s.InsertCallback(0.3f, () => m_PaperObject?.SetActive(true));
        int n = m_TitleArrayNodes.Length;
        for (int i = 0; i < n; i++)
        {
            var letter = m_TitleArrayNodes[i];
            s.Insert(0.2f + 0.02f * i, letter.ScaleTo(1f, 0.5f).SetEase(Ease.OutElastic));
            s.Insert(3.0f + 0.02f * (n - 1 - i), letter.ScaleTo(0f, 0.2f).SetEase(Ease.InBack));
        }

        if (cup != null) s.Insert(3.5f, cup.ScaleTo(0f, 0.3f).SetEase(Ease.InBack));
        if (panel != null) s.Insert(3.5f, panel.ScaleTo(0f, 0.3f).SetEase(Ease.InBack));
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

    private void ShowCount(float value)
    {
        // The last value is the new best itself, whatever the easing rounds to.
        int shown = value >= _newBest ? _newBest : (int)value;
        if (m_NewBestText != null) m_NewBestText.Text = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void SetLayer(bool on)
    {
        if (m_Layer != null) m_Layer.Enabled = on;
        if (m_LayerScaler != null) m_LayerScaler.Enabled = on;
        // Taps reach the continue button only while the celebration is up.
        if (Node.GetComponent<InputReceiver>() is { } input) input.Enabled = on;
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
        // The pieces fill the whole layer, whatever the window's shape.
        if (Node.GetComponent<RectNode>() is { Size: { X: > 0, Y: > 0 } size }) m_Area = size;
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
