using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kadro.Engine;

namespace Kadro;

/// <summary>What the caption under the hand tells the player to do.</summary>
public enum TutorialHint
{
    DRAG_PIECE = 0,
    TAP_SPIN = 1,
    TAP_PIECE = 2,
}

/// <summary>
/// The first-boards lesson on screen: loads the step files into a queue, and shows the overlay
/// (a veil over the board with a bright frame around the target cells, and a caption) and the
/// animated hand that demonstrates the move. Which step runs and when is the game's business
/// (<c>TutorialFlow</c>); this only draws and animates what it is told.
/// </summary>
public sealed class TutorialController : BaseBehaviour
{
    public const string HAND_ANIMATION_ID = "hand_animation_seq";

    /// <summary>The frame's slow glow, so the eye finds it before the hand arrives.</summary>
    public const string FRAME_PULSE_ID = "tutorial_frame_pulse";

    /// <summary>Sorting orders: the veil over the board's cells, the frame over the veil, the hand over the pieces.</summary>
    public const int VEIL_ORDER = 8;
    public const int FRAME_ORDER = 9;
    public const int HAND_ORDER = 160;

    /// <summary>
    /// Half the side the veil covers in the board's space: just past the cells' drawn edge, so they are all
    /// dimmed, yet short of the cells' full 5 so that the veil's square corners stay inside the frame's
    /// rounded rim instead of showing as dark notches over it on large screens.
    /// </summary>
    public const float BOARD_HALF_SIZE = 4.975f;

    /// <summary>How far the frame reaches past the target cells, so it surrounds them instead of covering their edges.</summary>
    public const float FRAME_MARGIN = 0.14f;

    public readonly string[] TUTORIAL_FILE_NAME_LIST = { "Board_Tutorial_1", "Board_Tutorial_2", "Board_Tutorial_3" };

    public Node? m_TutorialLayout;
    public Node? m_HighlightNode;
    public Node? m_HandNode;
    private Queue<TutorialData> m_TutorialQueue = new();

    /// <summary>World units to reference-screen pixels (the game's <c>UnitToPixel</c>); set by the scene builder.</summary>
    public Func<float, float>? m_UnitToPixel;

    /// <summary>The shape catalogue, to turn away a step its piece could never finish; set by the scene builder.</summary>
    public BlockConfigures? m_Shapes;

    /// <summary>The four bands of the veil (below, above, left and right of the frame).</summary>
    public SpriteRenderer?[] m_VeilBands = new SpriteRenderer?[4];

    public TextLabel? m_Caption;

    public int pTutorialQueueCount => m_TutorialQueue.Count;

    /// <summary>Whether the hand is on screen (it is hidden while the player holds the piece).</summary>
    public bool pIsHandShowing => m_HandNode != null && m_HandNode.ActiveSelf;

    /// <summary>Whether the overlay is on screen.</summary>
    public bool pIsShowing => m_TutorialLayout != null && m_TutorialLayout.ActiveSelf;

    /// <summary>The caption's current text (empty when none).</summary>
    public string pCaption => m_Caption?.Text ?? "";

    public static bool DidShowTutorial() => PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false);

    /// <summary>Fills the step queue from the step files, unless the lesson was completed before.</summary>
    public void Configure()
    {
        m_TutorialLayout?.SetActive(false);
        HideHand();
        m_TutorialQueue = new Queue<TutorialData>();
        if (DidShowTutorial()) return;
        foreach (var name in TUTORIAL_FILE_NAME_LIST)
        {
            var text = Context.Resources.Load(name);
            if (text == null) continue;
            var step = Parse(name, text);
            if (step != null) m_TutorialQueue.Enqueue(step);
        }
    }

    /// <summary>One step file, or none (with an error line) when it is not a step a player could finish.</summary>
    private TutorialData? Parse(string name, string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            Logger.e("Tutorial step " + name + " is not valid JSON, skipped: " + ex.Message);
            return null;
        }

        var envelope = TutorialEnvelope.Read(root);
        var targetsText = (root as JsonObject)?["targetPositions"]?.ToJsonString() ?? "";
        Logger.d("Target: ", targetsText);
        var step = new TutorialData(envelope.Board, envelope.Blocks, envelope.TargetPositions);
        if (m_Shapes != null && !step.IsPlayable(m_Shapes, out var reason))
        {
            Logger.e("Tutorial step " + name + " skipped: " + reason);
            return null;
        }

        return step;
    }

    public TutorialData? GetTutorial() => m_TutorialQueue.Count > 0 ? m_TutorialQueue.Dequeue() : null;

    /// <summary>Shows the overlay with the frame centred on a world point, sized in reference-screen pixels.</summary>
    public void Show(Vector3 targetPos, float width, float height)
    {
        if (m_TutorialLayout == null || m_HighlightNode == null) return;
        m_TutorialLayout.SetActive(true);
        m_HighlightNode.Position = new Vector3(targetPos.X, targetPos.Y, 0);
        float pixelsPerUnit = m_UnitToPixel?.Invoke(1f) ?? 1f;
        if (pixelsPerUnit <= 0) pixelsPerUnit = 1f;
        var size = new Vector2(width, height) / pixelsPerUnit;
        var frame = m_HighlightNode.GetComponent<SpriteRenderer>();
        if (frame != null)
        {
            frame.Size = size + new Vector2(FRAME_MARGIN * 2);
            if (!Context.Tweens.IsTweening(FRAME_PULSE_ID))
            {
                frame.Opacity = 1f;
                Context.Tweens.Sequence()
                    .Append(frame.FadeTo(0.55f, 0.7f).SetEase(Ease.InOutSine))
                    .Append(frame.FadeTo(1f, 0.7f).SetEase(Ease.InOutSine))
                    .SetLoops(-1)
                    .SetId(FRAME_PULSE_ID);
            }
        }

        LayVeil(m_TutorialLayout.InverseTransformPoint(m_HighlightNode.Position), size);
    }

    /// <summary>Darkens the board around the frame: four bands that leave the target cells clear.</summary>
    private void LayVeil(Vector3 centre, Vector2 size)
    {
        float left = centre.X - size.X / 2, right = centre.X + size.X / 2;
        float bottom = centre.Y - size.Y / 2, top = centre.Y + size.Y / 2;
        const float edge = BOARD_HALF_SIZE;
        Band(0, -edge, -edge, edge, bottom);
        Band(1, -edge, top, edge, edge);
        Band(2, -edge, bottom, left, top);
        Band(3, right, bottom, edge, top);

        if (m_Caption != null)
        {
            // The caption goes on the veil on the roomier side of the frame, clear of the piece's path.
            bool below = centre.Y > 0;
            float y = below ? (bottom - edge) / 2 : (top + edge) / 2;
            m_Caption.Node.LocalPosition = new Vector3(0, y, 0);
        }
    }

    private void Band(int index, float minX, float minY, float maxX, float maxY)
    {
        var band = m_VeilBands[index];
        if (band == null) return;
        float w = MathF.Max(0, maxX - minX), h = MathF.Max(0, maxY - minY);
        band.Visible = w > 0.001f && h > 0.001f;
        band.Node.LocalPosition = new Vector3((minX + maxX) / 2, (minY + maxY) / 2, 0);
        band.Size = new Vector2(w, h);
    }

    /// <summary>The caption for what the hand shows now.</summary>
    public void SetHint(TutorialHint hint)
    {
        if (m_Caption == null) return;
        m_Caption.Text = hint switch
        {
            TutorialHint.TAP_SPIN => "This piece does not fit: tap Spin",
            TutorialHint.TAP_PIECE => "Tap the piece to turn it",
            _ => "Drag the piece into the frame",
        };
    }

    public void Hide()
    {
        HideHand();
        Context.Tweens.Kill(FRAME_PULSE_ID);
        m_TutorialLayout?.SetActive(false);
    }

    public void HideHand()
    {
        Context.Tweens.Kill(HAND_ANIMATION_ID);
        m_HandNode?.SetActive(false);
    }

    /// <summary>The hand taps on a point, again and again (a button, or a piece to turn).</summary>
    public void AnimatePressingHand(Vector3 targetPosition)
    {
        if (m_HandNode == null) return;
        var target = new Vector3(targetPosition.X, targetPosition.Y, 0);
        var rest = target + new Vector3(1, -1, 0);
        var hand = StartHand(rest);
        Context.Tweens.Sequence()
            .Append(hand.MoveTo(target, 1f))
            .Append(hand.ScaleTo(1.1f, 0.5f).SetEase(Ease.OutBack))
            .Append(hand.ScaleTo(1.2f, 0.5f).SetEase(Ease.OutBack))
            .Append(hand.MoveTo(rest, 1f))
            .SetLoops(-1)
            .SetId(HAND_ANIMATION_ID);
    }

    /// <summary>The hand presses the piece, carries it to the frame and comes back, again and again.</summary>
    public void AnimateMovingHand(Vector3 blockPosition)
    {
        if (m_HandNode == null || m_HighlightNode == null) return;
        var start = new Vector3(blockPosition.X, blockPosition.Y, 0);
        var rest = start + new Vector3(1, -1, 0);
        var frame = m_HighlightNode.Position;
        var hand = StartHand(rest);
        Context.Tweens.Sequence()
            .Append(hand.MoveTo(start, 1f))
            .Append(hand.ScaleTo(1.1f, 0.5f).SetEase(Ease.OutBack))
            .Append(hand.MoveTo(new Vector3(frame.X, frame.Y, 0), 1.5f))
            .Append(hand.ScaleTo(1.2f, 0.5f).SetEase(Ease.OutBack))
            .Append(hand.MoveTo(rest, 2f))
            .SetLoops(-1)
            .SetId(HAND_ANIMATION_ID);
    }

    private Node StartHand(Vector3 at)
    {
        var hand = m_HandNode!;
        Context.Tweens.Kill(HAND_ANIMATION_ID);
        hand.SetActive(true);
        hand.Position = at;
        hand.LocalScale = new Vector3(1.2f);
        return hand;
    }
}
