using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The floating text over broken lines: the points, the combo word and number from the second break of
/// a combo on, and a praise word with its voice when two or more lines broke at once. The animations are
/// prepared by the template; this chooses which one plays, and the instance returns itself to the pool
/// when it ends.
/// </summary>
public sealed class FloatingScore : BaseBehaviour, IPoolable
{
    public Node? m_ScoreTextNode;
    public TextLabel? m_ScoreText;
    public Node? m_ComboNumberContainerNode;
    public TextLabel? m_ComboNumberText;
    public Node? m_ComboTextNode;
    public Node? m_ComboNumberParticle;
    public Ease m_TextScaleCurve = Ease.OutElastic;
    public IStateAnimation? m_FullAnimationSequence;
    public IStateAnimation? m_FullAnimationSequenceWithoutHighlightText;
    public IStateAnimation? m_FullAnimationSequenceWithoutComboNumber;
    public IStateAnimation? m_FullAnimationSequenceWithoutComboNumberAndHighlightText;
    public IStateAnimation? m_OnlyScoreAnimationSequence;
    public IStateAnimation? m_OnlyScoreAnimationSequenceWithHighlightText;
    public SpriteRenderer? m_HighlightTextRenderer;
    public Picture? m_GoodSprite;
    public Picture? m_GreatSprite;
    public Picture? m_AmazingSprite;
    public int m_BrokenLines;

    private IStateAnimation? _playing;

    /// <summary>The sequence playing now (null when idle), for tools and tests.</summary>
    public IStateAnimation? playingSequence => _playing;

    public void Show(int currentCombo, int brokenLines, int score, GridElementType type)
    {
        _ = type;
        ResetToInitialState();
        m_BrokenLines = brokenLines;
        if (m_ComboNumberText != null) m_ComboNumberText.Text = (currentCombo - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_ScoreText != null) m_ScoreText.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_HighlightTextRenderer != null) m_HighlightTextRenderer.Picture = PraisePicture(brokenLines);

        var sequence = ChooseSequence(currentCombo, brokenLines);
        _playing?.Stop();
        _playing = sequence;
        if (sequence == null)
        {
            Logger.e("FloatingScore: the template has no sequence for combo ", currentCombo, " and ", brokenLines, " lines");
            OnTweenFinished();
            return;
        }

        sequence.Play(OnTweenFinished);
    }

    /// <summary>The praise picture set for a number of lines (shown only from two lines on).</summary>
    public Picture? PraisePicture(int brokenLines) => brokenLines switch
    {
        0 or 1 or 2 => m_GoodSprite,
        3 => m_GreatSprite,
        _ => m_AmazingSprite,
    };

    /// <summary>The sequence for a combo and a number of lines: combo word from combo 2, its number from combo 3, praise from two lines.</summary>
    public IStateAnimation? ChooseSequence(int currentCombo, int brokenLines)
    {
        bool praise = brokenLines >= 2;
        if (currentCombo > 2) return praise ? m_FullAnimationSequence : m_FullAnimationSequenceWithoutHighlightText;
        if (currentCombo == 2) return praise ? m_FullAnimationSequenceWithoutComboNumber : m_FullAnimationSequenceWithoutComboNumberAndHighlightText;
        return praise ? m_OnlyScoreAnimationSequenceWithHighlightText : m_OnlyScoreAnimationSequence;
    }

    public void ResetToInitialState()
    {
        if (m_ScoreText != null)
        {
            m_ScoreText.Text = "";
            m_ScoreText.Opacity = 1f;
        }

        if (m_ScoreTextNode != null)
        {
            m_ScoreTextNode.LocalPosition = Vector3.Zero;
            m_ScoreTextNode.LocalScale = Vector3.Zero;
        }

        if (m_ComboTextNode != null) m_ComboTextNode.LocalScale = Vector3.Zero;
        if (m_ComboNumberContainerNode != null) m_ComboNumberContainerNode.LocalScale = Vector3.Zero;
        if (m_HighlightTextRenderer != null) m_HighlightTextRenderer.Color = Color.White;
        m_BrokenLines = 0;
    }

    public void OnTweenFinished()
    {
        _playing = null;
        ResetToInitialState();
        Context.Pool.Return(Node);
    }

    /// <summary>Called by the prepared sequences when the praise word appears: its voice, matching the picture.</summary>
    public void OnShownHighlightText()
    {
        if (!SoundManager.s_InstanceExists) return;
        switch (m_BrokenLines)
        {
            case 0:
            case 1:
                break;
            case 2:
                SoundManager.Instance.PlayVoiceGood();
                break;
            case 3:
                SoundManager.Instance.PlayVoiceGreat();
                break;
            default:
                SoundManager.Instance.PlayVoiceAmazing();
                break;
        }
    }

    // Authoring previews of the sequences.
    public void TestCombo1() => Show(2, 1, 50, GridElementType.Blue);
    public void TestCombo2() => Show(3, 1, 50, GridElementType.Blue);
    public void TestCombo1WithHighlightText() => Show(2, 2, 50, GridElementType.Blue);
    public void TestCombo2WithHighlightText() => Show(3, 3, 50, GridElementType.Blue);

    public void OnTakenFromPool() { }

    /// <summary>Returned while a sequence still runs (the scene is going away): the sequence stops with it.</summary>
    public void OnReturnedToPool()
    {
        var playing = _playing;
        _playing = null;
        playing?.Stop();
    }

    protected override void OnDestroyed()
    {
        _playing?.Stop();
        _playing = null;
    }
}
