/*
 * Checks the score text that appears over broken lines: which animation, texts, picture and voice
 * a combo and line count select, and how the pooled object is reset for its next use. A text is
 * taken from the context's pool, started with Show, and advanced by stepping frames until it
 * returns itself. Voices are read from the names recorded by the sound backend. A second class
 * covers the separate praise word, which follows the same cycle of take, show and return.
 */
using System.Numerics;
using Kadro.Engine;
using Kadro.Tests.Audio;

namespace Kadro.Tests.Scoring;

public class FloatingScoreTests
{
    private sealed class Fixture
    {
        public Fixture()
        {
            Sound = new SoundScene();
            // Must run before Take, because the pool builds the text from this template.
            FloatingScoreTemplate.Register(Sound.Context.Pool);
        }

        public SoundScene Sound { get; }
        public GameContext Context => Sound.Context;

        public FloatingScore Take() => Context.Pool.Take(FloatingScoreTemplate.NAME, new Vector3(1, 2, 0)).GetComponent<FloatingScore>()!;

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++) Context.Step(1f / 60f);
        }

        /// <summary>
        /// Copied into a list, so a result does not change as later frames play more sounds.
        /// </summary>
        public IReadOnlyList<string> Played() => Sound.Backend.PlayedClipNames.ToList();
    }

    /// <summary>
    /// Combo picks the combo part: none below 2, the word alone at 2, word and number above 2. Two
    /// or more lines add the praise word and its voice. The number shown is combo minus 1, so combo
    /// 5 reads 4 and combo 0 gives -1, although its sequence keeps the number hidden.
    /// </summary>
    public static TheoryData<int, int, string, string, string?> Table() => new()
    {
        // combo, lines, sequence, combo number text, voice
        { 1, 1, nameof(FloatingScore.m_OnlyScoreAnimationSequence), "0", null },
        { 1, 2, nameof(FloatingScore.m_OnlyScoreAnimationSequenceWithHighlightText), "0", "good" },
        { 2, 1, nameof(FloatingScore.m_FullAnimationSequenceWithoutComboNumberAndHighlightText), "1", null },
        { 2, 3, nameof(FloatingScore.m_FullAnimationSequenceWithoutComboNumber), "1", "great" },
        { 3, 1, nameof(FloatingScore.m_FullAnimationSequenceWithoutHighlightText), "2", null },
        { 5, 4, nameof(FloatingScore.m_FullAnimationSequence), "4", "amazing" },
        { 0, 6, nameof(FloatingScore.m_OnlyScoreAnimationSequenceWithHighlightText), "-1", "amazing" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_combo_and_the_lines_choose_the_sequence_the_texts_and_the_voice(int combo, int lines, string sequence, string number, string? voice)
    {
        var f = new Fixture();
        var fs = f.Take();
        // The table names the sequence by its field, because sequences belong to an instance that
        // does not exist yet when the table is built. Renaming is safe through nameof, but the
        // fields must stay public for this lookup.
        var expected = (IStateAnimation?)typeof(FloatingScore).GetField(sequence)!.GetValue(fs);
        Assert.NotNull(expected);

        fs.Show(combo, lines, 350, GridElementType.Red);
        Assert.Same(expected, fs.playingSequence);
        Assert.Equal("350", fs.m_ScoreText!.Text);
        Assert.Equal(number, fs.m_ComboNumberText!.Text);
        // The picture is set even for one line, where the praise word stays hidden.
        Assert.Same(fs.PraisePicture(lines), fs.m_HighlightTextRenderer!.Picture);

        // One second is late enough for the voice and the scaled-up parts, and early enough that
        // the text has not yet been returned and reset.
        f.Step(60);
        var voices = f.Played().Where(n => n is "good" or "great" or "amazing").ToList();
        Assert.Equal(voice == null ? Array.Empty<string>() : new[] { voice }, voices);
        // The praise word is on screen exactly when its voice plays.
        Assert.Equal(voice != null, fs.m_HighlightTextRenderer.Node.LocalScale.X > 0.5f);
        Assert.Equal(combo >= 2, fs.m_ComboTextNode!.LocalScale.X > 0.5f);
        // At combo 2 the word shows without a number, so this limit is one higher than the one
        // above.
        Assert.Equal(combo > 2, fs.m_ComboNumberContainerNode!.LocalScale.X > 0.5f);
    }

    /// <summary>
    /// Fewer than 3 lines fall back to the lowest word and more than 4 stay at the highest, so the
    /// picture is never missing for these counts.
    /// </summary>
    [Theory]
    [InlineData(0, "fx_word_good")]
    [InlineData(2, "fx_word_good")]
    [InlineData(3, "fx_word_great")]
    [InlineData(4, "fx_word_amazing")]
    [InlineData(9, "fx_word_amazing")]
    public void The_praise_picture_follows_the_lines(int lines, string picture)
    {
        var fs = new Fixture().Take();
        Assert.Equal(picture, fs.PraisePicture(lines)!.Name);
    }

    [Fact]
    public void A_finished_text_goes_back_to_the_pool_reset_and_the_next_use_starts_clean()
    {
        var f = new Fixture();
        var first = f.Take();
        first.Show(5, 4, 1200, GridElementType.Blue);
        Assert.True(f.Sound.Context.Pool.FreeCount(FloatingScoreTemplate.NAME) == 0);

        // Three seconds cover the longest sequence, used here by combo 5 with 4 lines. The text
        // then deactivates itself and the pool counts it as free.
        f.Step(60 * 3);
        Assert.False(first.Node.ActiveSelf);
        Assert.Equal(1, f.Context.Pool.FreeCount(FloatingScoreTemplate.NAME));
        Assert.Equal("", first.m_ScoreText!.Text);
        Assert.Equal(Vector3.Zero, first.m_ScoreTextNode!.LocalPosition);
        Assert.Equal(Vector3.Zero, first.m_ComboTextNode!.LocalScale);
        Assert.Equal(Color.White, first.m_HighlightTextRenderer!.Color);
        Assert.Equal(0, first.m_BrokenLines);

        // Reused for a plain one-line break: nothing of the big combo shows, and no voice.
        var second = f.Take();
        Assert.Same(first, second);
        // Drops the sounds of the first use; its voice would otherwise fail the last assertion.
        f.Sound.Backend.ClearRequests();
        second.Show(1, 1, 100, GridElementType.Blue);
        f.Step(20);
        Assert.Equal(1f, second.m_ScoreText!.Opacity);
        Assert.Equal(Vector3.Zero, second.m_ComboNumberContainerNode!.LocalScale);
        Assert.Equal(Vector3.Zero, second.m_HighlightTextRenderer!.Node.LocalScale);
        Assert.DoesNotContain(f.Played(), n => n is "good" or "great" or "amazing");
    }

    [Fact]
    public void The_score_keeper_shows_its_points_through_a_pooled_text_over_the_lines()
    {
        var f = new Fixture();
        var node = f.Context.Scenes.CreateObject("Score");
        var keeper = node.AddComponent<ScoreController>();
        f.Step(1);
        // Two lines at combo 1 score 300 times 1. The controller has no hook set here, so the
        // points go through its own path to a pooled text at the given position.
        keeper.HandlePlacedMatchableBlock(2, new Vector3(0.5f, -1, 0), GridElementType.Green);
        var shown = f.Context.Components.Find<FloatingScore>();
        Assert.NotNull(shown);
        Assert.True(shown!.Node.ActiveInHierarchy);
        Assert.Equal(new Vector3(0.5f, -1, 0), shown.Node.Position);
        Assert.Equal("300", shown.m_ScoreText!.Text);
    }
}

/// <summary>
/// Follows one praise word from the pool through its spring-in and its tilted, fading drop until it
/// is back in the pool with scale and colour reset.
/// </summary>
public class HighlightTextTests
{
    [Fact]
    public void The_word_springs_in_drops_away_and_returns_itself_clean()
    {
        var scene = new SoundScene();
        var pool = scene.Context.Pool;
        // The node carries a SpriteRenderer besides the text component, because the word is drawn
        // through the renderer on its own node.
        pool.Register("Highlight", () =>
        {
            var n = scene.Context.Scenes.CreateObject("Highlight");
            n.AddComponent<SpriteRenderer>();
            n.AddComponent<HighlightText>();
            return n;
        });
        var node = pool.Take("Highlight", new Vector3(0, 3, 0));
        var text = node.GetComponent<HighlightText>()!;
        text.Show(ScoreFeedbackArt.Great);
        var renderer = node.GetComponent<SpriteRenderer>()!;
        Assert.Same(renderer, text.m_Renderer);
        Assert.Same(ScoreFeedbackArt.Great, renderer.Picture);

        void Step(float seconds)
        {
            // Rounded rather than cut off, so float error cannot lose a frame: 0.65 s must give 39
            // frames, not 38.
            for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) scene.Context.Step(1f / 60f);
        }

        // The checkpoints add up: at 1.1 s the word is upright at full size, at 1.3 s it is tilted
        // and fading, and by 1.95 s it has been returned.
        Step(1.1f);
        Assert.Equal(1f, node.LocalScale.X, 2);
        Assert.Equal(0f, node.LocalRotation);
        Step(0.2f);
        Assert.Equal(7f, node.LocalRotation);
        Assert.True(renderer.Opacity < 1f);
        Step(0.65f);
        Assert.False(node.ActiveSelf);
        Assert.Equal(Vector3.Zero, node.LocalScale);
        Assert.Equal(Color.White, renderer.Color);
    }
}
