using System.Collections;
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// One of the board's 100 cells: its coordinate, the square it holds (if any), its highlight
/// and how it shows itself filling, previewing, breaking, turning gray and being cleaned.
/// </summary>
public sealed class GridElement : BaseBehaviour
{
    public const string PREFS_BREAK_BLOCK_STYLE = PrefsKeys.PREFS_BREAK_BLOCK_STYLE;
    public const int DEFAULT_BREAK_BLOCK_STYLE = (int)BrokenElementStyle.Blast;
    public const float WOODY_STEP_DELAY = 0.06f;
    public const float WOODY_DURATION = 0.68f;
    public const float CLEAN_HALF_DURATION = 0.3f;

    public static readonly Color WhiteColor = new(1, 1, 1, 1);
    public static readonly Color TransparentColor = new(1, 1, 1, 0);
    public static readonly Color HalfTransparentColor = new(1, 1, 1, 0.5f);
    public static readonly Color BreakAnimationStartColor = new(1, 1, 1, 0);

    public SpriteRenderer? m_ForegroundRenderer;
    public SpriteRenderer? m_GrayRenderer;
    public string m_BreakingEffectTemplate = EffectTemplates.BreakBlock;
    public string m_BreakingEffectWoodyStyleTemplate = EffectTemplates.Woody;

    public GridCoordinate coordinate;
    public GridElementState state;
    public int breakingOrderWoody = -1;

    private Board? m_Board;
    private Node? m_ForegroundNode;
    /// <summary>
    /// Stays set after the routine has ended, so a non-null handle alone does not mean that a break
    /// is pending; IsRunning tells.
    /// </summary>
    private TaskHandle? _breakTask;
    private Sequence? _cleanSequence;
    private Tween? _grayFade;

    public bool containStar { get; set; }

    /// <summary>
    /// The colour of the square the cell holds, or null when it is empty. Set only through
    /// <see cref="SetSquare"/>, which keeps the board's model, where the rules read occupancy, in step.
    /// </summary>
    public GridElementTypeData? typeData { get; private set; }

    /// <summary>Whether the cell holds a square.</summary>
    public bool pIsFilled => typeData != null;

    /// <summary>The pending Woody break, while one waits or plays.</summary>
    internal bool pHasPendingBreak => _breakTask is { IsRunning: true };

    /// <summary>Places the cell on its board at a coordinate; from here on it shows that board's model there.</summary>
    internal void Configure(Board board, GridCoordinate newCoordinate)
    {
        m_Board = board;
        coordinate = newCoordinate;
        m_ForegroundNode = m_ForegroundRenderer?.Node;
        ClearData();
        ResetRender();
    }

    public void ResetRender()
    {
        if (m_ForegroundRenderer != null)
        {
            m_ForegroundRenderer.Picture = null;
            m_ForegroundRenderer.Color = WhiteColor;
        }

        if (m_ForegroundNode != null) m_ForegroundNode.LocalScale = Vector3.One;
        // A fade still running would go on changing the gray renderer's opacity after the reset
        // below, so it is stopped first.
        _grayFade?.Kill();
        _grayFade = null;
        if (m_GrayRenderer != null)
        {
            m_GrayRenderer.Picture = null;
            m_GrayRenderer.Color = WhiteColor;
        }
    }

    public void Highlight(GridElementTypeData data)
    {
        // The pictures come from data, not from the cell's own typeData, so a filled cell can
        // light up in another colour. An empty cell shows the normal picture at half opacity and
        // still counts as empty.
        if (typeData != null)
        {
            state = GridElementState.FILLED_HIGHLIGHT;
            SetForeground(containStar ? data.iconWithStarHighlight : data.iconHighlight, WhiteColor);
        }
        else
        {
            state = GridElementState.EMPTY_HIGHLIGHT;
            SetForeground(containStar ? data.iconWithStar : data.icon, HalfTransparentColor);
        }
    }

    public void Unhighlight()
    {
        // FILLED has no case here: its picture stays, and only the tint and the state are reset. A
        // lit filled cell gets its picture from typeData again, which undoes a highlight in
        // another colour.
        switch (state)
        {
            case GridElementState.NORMAL:
                return;
            case GridElementState.FILLED_HIGHLIGHT:
                if (m_ForegroundRenderer != null) m_ForegroundRenderer.Picture = typeData == null ? null : containStar ? typeData.iconWithStar : typeData.icon;
                break;
            case GridElementState.EMPTY_HIGHLIGHT:
                if (m_ForegroundRenderer != null) m_ForegroundRenderer.Picture = null;
                break;
        }

        if (m_ForegroundRenderer != null) m_ForegroundRenderer.Color = WhiteColor;
        state = GridElementState.NORMAL;
    }

    public void FillWithData(GridElementTypeData data, bool containStar, bool willBreakSoon)
    {
        // A refilled cell must not be wiped by a Woody break still waiting from an earlier placement.
        if (_breakTask != null)
        {
            _breakTask.Stop();
            _breakTask = null;
        }

        SetSquare(data);
        this.containStar = containStar;
        SetForeground(willBreakSoon ? data.iconHighlight : containStar ? data.iconWithStar : data.icon, WhiteColor);
        state = GridElementState.FILLED;
    }

    public void FillStar()
    {
        containStar = true;
        if (m_ForegroundRenderer != null) m_ForegroundRenderer.Picture = typeData?.iconWithStar;
    }

    /// <summary>Empties the cell at once and plays its breaking in the configured style.</summary>
    public void Break(GridElementTypeData typeData, int brokenLines)
    {
        // Read at each break, so a changed preference takes effect with the next cell that breaks.
        // A number outside the enum survives the cast and lands in the default case.
        int style = PrefsUtils.GetInt(PREFS_BREAK_BLOCK_STYLE, DEFAULT_BREAK_BLOCK_STYLE);
        switch ((BrokenElementStyle)style)
        {
            case BrokenElementStyle.Explosion:
                var fx = BoardTemplates.TakeEffect(Context, m_BreakingEffectTemplate, Node.Position);
                fx?.GetComponent<BreakBlockAnimation>()?.Break(typeData.icon);
                ResetRender();
                break;
            case BrokenElementStyle.Woody:
                _breakTask = StartTask(WoodyBreak(brokenLines));
                break;
            case BrokenElementStyle.Blast:
            case BrokenElementStyle.Jewel:
                ResetRender();
                break;
            default:
                // Misconfigured remote data: the cell empties and keeps its picture until it is refilled.
                break;
        }

        // In the Woody style the data goes now and the picture only when the task reaches
        // ResetRender, so pIsFilled is already false while the square is still visible.
        EmptyData();
    }

    private IEnumerator WoodyBreak(int brokenLines)
    {
        // Cells break one after another: order 3 waits 3 * 0.06 = 0.18 s, while order 0 or the
        // unset -1 waits only for the next frame.
        int order = breakingOrderWoody;
        if (order <= 0) yield return null;
        else yield return Wait.Seconds(order * WOODY_STEP_DELAY);

        ResetRender();
        var fx = BoardTemplates.TakeEffect(Context, m_BreakingEffectWoodyStyleTemplate, Node.Position);
        if (fx == null) yield break;
        fx.LocalScale = Vector3.One;
        var woody = fx.GetComponent<GridElementBreakingFXWoodyStyle>();
        if (woody == null) yield break;
        if (woody.pRenderer != null) woody.pRenderer.Color = BreakAnimationStartColor;
        woody.Init(breakingOrderWoody, brokenLines);
        woody.Break(WOODY_DURATION);
    }

    /// <summary>Blown up by the bomb: the square flies away from the explosion in the cell's own colour.</summary>
    public void BreakByBomb(Vector3 explodingPoint)
    {
        // The effect must take the icon before EmptyData sets typeData to null.
        var fx = BoardTemplates.TakeEffect(Context, m_BreakingEffectTemplate, Node.Position);
        fx?.GetComponent<BreakBlockAnimation>()?.BreakByBomb(explodingPoint, typeData?.icon);
        EmptyData();
        ResetRender();
    }

    /// <summary>Fades the gray square in over the cell; the cell's data stays.</summary>
    public void HandleLose(Picture? icon, Picture? iconWithStar)
    {
        if (m_GrayRenderer == null) return;
        m_GrayRenderer.Picture = containStar ? iconWithStar : icon;
        // The opacity starts at 0 and rises to a random 0.6 to 0.8 within 0.2 to 0.4 s, so cells
        // that lose together do not turn gray in step.
        m_GrayRenderer.Color = TransparentColor;
        float alpha = Random.Range(0.6f, 0.8f);
        float duration = Random.Range(0.2f, 0.4f);
        _grayFade?.Kill();
        _grayFade = m_GrayRenderer.FadeTo(alpha, duration);
    }

    /// <summary>Shrinks the cell over 0.3 s, clears it, and grows it back over 0.3 s.</summary>
    public void AnimateClean()
    {
        // A second call during the animation replaces the first, so that two sequences do not
        // scale the node at once. The data stays readable for the first 0.3 s and is cleared when
        // the cell has shrunk to nothing.
        _cleanSequence?.Kill();
        _cleanSequence = Context.Tweens.Sequence()
            .Append(Node.ScaleTo(0f, CLEAN_HALF_DURATION))
            .AppendCallback(() =>
            {
                ClearData();
                ResetRender();
            })
            .Append(Node.ScaleTo(1f, CLEAN_HALF_DURATION));
    }

    /// <summary>Empties the cell and forgets its break order (the board's reset and the clean step).</summary>
    internal void ClearData()
    {
        EmptyData();
        breakingOrderWoody = -1;
    }

    private void EmptyData()
    {
        SetSquare(null);
        containStar = false;
        state = GridElementState.NORMAL;
    }

    private void SetSquare(GridElementTypeData? data)
    {
        typeData = data;
        m_Board?.SetFilled(coordinate, data != null);
    }

    private void SetForeground(Picture? picture, Color tint)
    {
        if (m_ForegroundRenderer == null) return;
        m_ForegroundRenderer.Picture = picture;
        m_ForegroundRenderer.Color = tint;
    }

}
