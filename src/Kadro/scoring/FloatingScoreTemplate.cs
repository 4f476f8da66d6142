/*
 * Builds the pooled node tree for the points text and its six animations, and plays it on request.
 * Register gives the pool a factory, and it must have run before PooledFloatingScore.Show can take
 * an instance. FloatingScore.Show then fills in the texts, picks one of the six sequences by combo
 * and line count, and returns the node to the pool when that sequence ends. All six animate the
 * same nodes, so each build first restores what an earlier one may have moved or faded.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The floating score's pool template: the points, the combo word with its number and sparkle, and the
/// praise word, with the six prepared sequences. Parts come in with a pop, the praise word with a springy
/// bounce (its voice starts with it), then everything rises a little and fades.
/// </summary>
public static class FloatingScoreTemplate
{
    /// <summary>
    /// The pool key: registering, checking and taking must all use this same name.
    /// </summary>
    public const string NAME = "FX_FloatingScore";

    /// <summary>Above the breaking effects, below the touch ripple.</summary>
    public const int SORTING_ORDER = 60;

    /// <summary>The tutorial's caption is drawn over every part of the floating score.</summary>
    public const int CAPTION_BACK_ORDER = SORTING_ORDER + 5;

    // The combo word and its number sit side by side as one line, the number as tall as the word.
    private const float ComboWordX = -0.5f;
    /// <summary>
    /// Applies only when a number is shown; the word then stands at -0.5, which puts 1.8 units
    /// between the two positions.
    /// </summary>
    private const float ComboNumberX = 1.3f;

    private const float ComboRowY = 0.95f;
    /// <summary>
    /// The praise word sits 1.2 above the combo row when there is one; otherwise it drops to the
    /// low position, close to where that row would be.
    /// </summary>
    private const float PraiseHighY = 2.15f;
    private const float PraiseLowY = 1.05f;
    private const float Rise = 0.7f;

    /// <summary>
    /// Passes a factory instead of a finished node, so each pooled instance gets its own nodes and
    /// its own six sequences.
    /// </summary>
    public static void Register(ObjectPool pool) => pool.Register(NAME, () => Build(pool.Context));

    public static Node Build(GameContext context)
    {
        var root = context.Scenes.CreateObject(NAME);
        var fs = root.AddComponent<FloatingScore>();

        var score = root.CreateChild("Score");
        var scoreText = score.AddComponent<TextLabel>();
        scoreText.FontSize = 1.2f;
        scoreText.Color = Color.White;
        scoreText.Outline = Color.FromBytes(20, 16, 60, 230);
        scoreText.SortingOrder = SORTING_ORDER + 2;

        var comboWord = root.CreateChild("Combo");
        comboWord.LocalPosition = new Vector3(ComboWordX, ComboRowY, 0);
        var comboSprite = comboWord.AddComponent<SpriteRenderer>();
        comboSprite.Picture = ScoreFeedbackArt.Combo;
        comboSprite.Size = ScoreFeedbackArt.Combo.WorldSize * 0.7f;
        comboSprite.SortingOrder = SORTING_ORDER + 1;

        var numberContainer = root.CreateChild("Combo Number");
        numberContainer.LocalPosition = new Vector3(ComboNumberX, ComboRowY, 0);
        var sparkle = numberContainer.CreateChild("Sparkle");
        var sparkleSprite = sparkle.AddComponent<SpriteRenderer>();
        sparkleSprite.Picture = ScoreFeedbackArt.Sparkle;
        sparkleSprite.Size = new Vector2(1.3f, 1.3f);
        // The bottom of the stack: sparkle 60, combo word 61, points 62, number 63, praise 64. All
        // stay under CAPTION_BACK_ORDER, 65; a new part at +5 or more would break that.
        sparkleSprite.SortingOrder = SORTING_ORDER;
        var number = numberContainer.CreateChild("Number");
        var numberText = number.AddComponent<TextLabel>();
        numberText.FontSize = 1.35f;
        numberText.Color = UIArt.Gold;
        numberText.Outline = Color.FromBytes(90, 40, 0, 230);
        numberText.SortingOrder = SORTING_ORDER + 3;

        var praise = root.CreateChild("Highlight");
        var praiseSprite = praise.AddComponent<SpriteRenderer>();
        praiseSprite.SortingOrder = SORTING_ORDER + 4;
        // Starts invisible, because ResetToInitialState does not touch this scale. The picture is
        // left unset as well, since FloatingScore.Show chooses it from the number of broken lines.
        praise.LocalScale = Vector3.Zero;

        fs.m_ScoreTextNode = score;
        fs.m_ScoreText = scoreText;
        fs.m_ComboTextNode = comboWord;
        fs.m_ComboNumberContainerNode = numberContainer;
        fs.m_ComboNumberText = numberText;
        fs.m_ComboNumberParticle = sparkle;
        fs.m_HighlightTextRenderer = praiseSprite;
        fs.m_GoodSprite = ScoreFeedbackArt.Good;
        fs.m_GreatSprite = ScoreFeedbackArt.Great;
        fs.m_AmazingSprite = ScoreFeedbackArt.Amazing;
        fs.m_TextScaleCurve = Ease.OutElastic;

        var parts = new Parts(fs, score, scoreText, comboWord, comboSprite, numberContainer, numberText, sparkle, sparkleSprite, praise, praiseSprite);
        // The flags must agree with FloatingScore.ChooseSequence. For example, combo 5 with four
        // lines plays this full sequence with the number text "4", while combo 1 with one line
        // plays the points alone. A number without the word is not prepared, as no combo asks for
        // it.
        fs.m_FullAnimationSequence = parts.Sequence(comboWord: true, comboNumber: true, praise: true);
        fs.m_FullAnimationSequenceWithoutHighlightText = parts.Sequence(comboWord: true, comboNumber: true, praise: false);
        fs.m_FullAnimationSequenceWithoutComboNumber = parts.Sequence(comboWord: true, comboNumber: false, praise: true);
        fs.m_FullAnimationSequenceWithoutComboNumberAndHighlightText = parts.Sequence(comboWord: true, comboNumber: false, praise: false);
        fs.m_OnlyScoreAnimationSequence = parts.Sequence(comboWord: false, comboNumber: false, praise: false);
        fs.m_OnlyScoreAnimationSequenceWithHighlightText = parts.Sequence(comboWord: false, comboNumber: false, praise: true);
        return root;
    }

    private sealed record Parts(
        FloatingScore Score, Node ScoreNode, TextLabel ScoreText, Node ComboWord, SpriteRenderer ComboSprite,
        Node NumberContainer, TextLabel NumberText, Node Sparkle, SpriteRenderer SparkleSprite, Node Praise, SpriteRenderer PraiseSprite)
    {
        /// <summary>
        /// Keeps the three flags in a closure, so the tweens are not created here but when
        /// SequenceState calls the factory.
        /// </summary>
        public IStateAnimation Sequence(bool comboWord, bool comboNumber, bool praise) =>
            new SequenceState(() => Build(comboWord, comboNumber, praise));

        /// <summary>
        /// Relies on FloatingScore.ResetToInitialState having run first: that sets the points and
        /// the combo parts to scale 0 and the points text back to full opacity at the origin. The
        /// remaining positions and opacities are restored here.
        /// </summary>
        private Sequence Build(bool comboWord, bool comboNumber, bool praise)
        {
            var tweens = ScoreNode.Context.Tweens;
            bool comboRow = comboWord || comboNumber;
            float praiseY = comboRow ? PraiseHighY : PraiseLowY;
            // The parts this sequence does not show stay at scale 0 (the reset leaves the praise word alone).
            Praise.LocalScale = Vector3.Zero;
            Praise.LocalPosition = new Vector3(0, praiseY, 0);
            Praise.LocalRotation = 0;
            // Without a number the word is centred at x = 0; with one it moves left to make room.
            ComboWord.LocalPosition = new Vector3(comboNumber ? ComboWordX : 0f, ComboRowY, 0);
            ComboSprite.Opacity = 1f;
            NumberContainer.LocalPosition = new Vector3(ComboNumberX, ComboRowY, 0);
            NumberText.Opacity = 1f;
            SparkleSprite.Opacity = 0.9f;
            Sparkle.SetActive(comboNumber);

            var s = tweens.Sequence();
            // The first argument of Insert is a start time, so the entrances overlap: points at 0,
            // word at 0.08, number at 0.16, praise at 0.22.
            s.Insert(0f, ScoreNode.ScaleTo(1f, 0.32f).SetEase(Ease.OutBack));
            if (comboWord) s.Insert(0.08f, ComboWord.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack));
            if (comboNumber)
            {
                s.Insert(0.16f, NumberContainer.ScaleTo(1f, 0.55f).SetEase(Score.m_TextScaleCurve));
                // Runs from 0.16 to 1.36, so the sparkle is still turning while it fades.
                s.Insert(0.16f, tweens.Rotate(() => Sparkle.LocalRotation, r => Sparkle.LocalRotation = r, 90f, 1.2f, RotateMode.FastBeyond360).SetEase(Ease.Linear));
            }

            if (praise)
            {
                // Placed at the same time as the praise word's pop, so voice and picture start
                // together. The callback reads m_BrokenLines, which Show sets after its reset.
                s.InsertCallback(0.22f, Score.OnShownHighlightText);
                s.Insert(0.22f, Praise.ScaleTo(1f, 0.65f).SetEase(Ease.OutElastic));
            }

            // Hold long enough to read, then drift up and fade out together.
            float leave = praise ? 1.15f : comboRow ? 0.95f : 0.75f;
            // Each hold outlasts the entrances: praise settles at 0.87 and leaves at 1.15, the
            // number settles at 0.71 and leaves at 0.95, points alone settle at 0.32 and leave at
            // 0.75. With this fade the totals are 1.6, 1.4 and 1.2 seconds.
            const float leaveTime = 0.45f;
            // The points rest at y = 0, so the target is the rise itself. The other parts must add
            // their resting height: the combo row goes from 0.95 to 1.65.
            s.Insert(leave, ScoreNode.LocalMoveYTo(Rise, leaveTime).SetEase(Ease.InQuad));
            s.Insert(leave, ScoreText.FadeTo(0f, leaveTime));
            if (comboWord)
            {
                s.Insert(leave, ComboWord.LocalMoveYTo(ComboRowY + Rise, leaveTime).SetEase(Ease.InQuad));
                s.Insert(leave, ComboSprite.FadeTo(0f, leaveTime));
            }

            if (comboNumber)
            {
                s.Insert(leave, NumberContainer.LocalMoveYTo(ComboRowY + Rise, leaveTime).SetEase(Ease.InQuad));
                s.Insert(leave, NumberText.FadeTo(0f, leaveTime));
                // The sparkle moves with its parent container, but it has its own renderer and so
                // needs its own fade.
                s.Insert(leave, SparkleSprite.FadeTo(0f, leaveTime));
            }

            if (praise)
            {
                s.Insert(leave, Praise.LocalMoveYTo(praiseY + Rise, leaveTime).SetEase(Ease.InQuad));
                s.Insert(leave, PraiseSprite.FadeTo(0f, leaveTime));
            }

            return s;
        }
    }
}

/// <summary>The score keeper's floating text: an instance of the template from the pool, shown at the given point.</summary>
public sealed class PooledFloatingScore : IFloatingScoreHook
{
    /// <summary>
    /// Holds no state of its own, so one shared instance serves every caller.
    /// </summary>
    public static readonly PooledFloatingScore Instance = new();

    public void Show(Vector3 position, int currentCombo, int brokenRowColCount, int points)
    {
        var context = GameContext.Current;
        // Checked before taking, so a scene without the template loses only the text and play goes
        // on.
        if (!context.Pool.IsRegistered(FloatingScoreTemplate.NAME))
        {
            Logger.e("The floating score template is not registered; no points text is shown");
            return;
        }

        var node = context.Pool.Take(FloatingScoreTemplate.NAME, position);
        // The colour is only there to fill the parameter: FloatingScore.Show discards it.
        node.GetComponent<FloatingScore>()?.Show(currentCombo, brokenRowColCount, points, GridElementType.Blue);
    }
}
