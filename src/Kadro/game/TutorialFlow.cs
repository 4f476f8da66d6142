using System.Drawing;
using System.Numerics;
using Quenda.Analytics;

namespace Kadro;

/// <summary>
/// The game's side of the scripted first boards: which step is being played, putting each step's
/// board and tray on screen with its hint, accepting only the placement on the step's targets,
/// and starting the first real match when the last step is done.
/// </summary>
public sealed class TutorialFlow(GameSceneReferences scene, ITutorialFlowHost host, MatchLogger match)
{
    /// <summary>Width of the reference screen the frame is sized for, in pixels.</summary>
    public const float REFERENCE_WIDTH = 720f;


    /// <summary>The tutorial step being played (none while no step runs).</summary>
    private TutorialData? m_CurrentTutorialData;

    /// <summary>Number of tutorial steps started.</summary>
    private int m_TutorialStep;

    // Where the hint was drawn from, so a layout change (a resized window) redraws it.
    private Vector3 _hintTrayPoint;
    private Vector3 _hintBoardPoint;
    private float _hintCameraHalfHeight;
    private float _hintCameraAspect;

    public bool IsTutorialRunning => m_CurrentTutorialData != null;

    /// <summary>The step being played, or none.</summary>
    public TutorialData? pCurrentTutorialData => m_CurrentTutorialData;

    /// <summary>Steps started so far.</summary>
    public int pTutorialStep => m_TutorialStep;

    public static bool DidShowTutorial() => TutorialController.DidShowTutorial();

    /// <summary>Advances or finishes the tutorial, at start-up and after every placement.</summary>
    public void HandleTutorial()
    {
        if (DidShowTutorial()) return;
        if (m_TutorialStep == 0) scene.Score.Reset(true);
        m_CurrentTutorialData = scene.Tutorial.GetTutorial();
        m_TutorialStep++;
        if (m_CurrentTutorialData == null)
        {
            Finish();
            return;
        }

        // Every step starts with the booster buttons off; a step that needs Spin turns its button on.
        scene.BoosterController.DisableAllRotate();
        scene.Board.LoadBoardDataByJsonNode(m_CurrentTutorialData.boardData);
        scene.Spawner.LoadBlocksByJsonNode(m_CurrentTutorialData.blockData);
        scene.Spawner.ShowBlocks();
        host.ClearDragEvaluation();

        ShowFrame();
        var block = scene.Spawner.GetBlock(1);
        if (block != null) ShowTutorialAnimation(block);

        if (m_TutorialStep > 1) AnalyticsHelper.LogEvent(AnalyticsEvents.COMPLETE_TUT_PREFIX + (m_TutorialStep - 1));
        AnalyticsHelper.LogEvent(AnalyticsEvents.START_TUT_PREFIX + m_TutorialStep);
    }

    private void Finish()
    {
        AnalyticsHelper.LogEvent(AnalyticsEvents.COMPLETE_TUT_PREFIX + "3");
        scene.Tutorial.Hide();
        PrefsUtils.SetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, true);
        PrefsUtils.Save();
        scene.BoosterController.EnableAllRotate();
        match.LogEventStartMatch();
        AdManager.Instance.pAllowingBanner = true;
    }

    /// <summary>The frame over the step's targets, sized in reference-screen pixels.</summary>
    private void ShowFrame()
    {
        var r = GetTutorialTargetUnitRect();
        scene.Tutorial.Show(new Vector3(r.X, r.Y, 0), UnitToPixel(r.Width), UnitToPixel(r.Height));
    }

    /// <summary>
    /// The hint for the step's piece: drag it to the frame when it fits there as it is turned now;
    /// otherwise tap the piece to turn it (rotate mode on) or tap the rotate button (mode off).
    /// </summary>
    public void ShowTutorialAnimation(Block block)
    {
        var step = m_CurrentTutorialData;
        if (step == null) return;
        var tutorial = scene.Tutorial;
        bool fits = FitsTargets(block);
        if (fits) block.Activate();
        else block.Deactivate();

        var tray = scene.Spawner.GetTutorialBlockWorldPosition();
        var trayPoint = new Vector3(tray.X, tray.Y, 0);
        if (fits)
        {
            tutorial.SetHint(TutorialHint.DRAG_PIECE);
            tutorial.AnimateMovingHand(trayPoint);
        }
        else if (scene.BoosterController.enabledRotate)
        {
            tutorial.SetHint(TutorialHint.TAP_PIECE);
            tutorial.AnimatePressingHand(trayPoint);
        }
        else
        {
            // The booster buttons are off for the lesson; the one it asks the player to press comes on.
            EnsureARotateToSpend();
            var rotate = scene.BoosterController.ButtonFor(BoosterType.ROTATE);
            rotate?.Enable();
            // Its "+" (a video for one more) would lead out of the lesson; it comes back with the row.
            rotate?.m_PlusObject?.SetActive(false);
            tutorial.SetHint(TutorialHint.TAP_SPIN);
            tutorial.AnimatePressingHand(RotateButtonPosition());
        }

        _hintTrayPoint = trayPoint;
        _hintBoardPoint = scene.Board.Node.Position;
        _hintCameraHalfHeight = scene.Camera.HalfHeight;
        _hintCameraAspect = scene.Camera.Aspect;
    }

    /// <summary>Whether the piece, as it is turned now, fits the running step's frame.</summary>
    public bool FitsTargets(Block block) =>
        m_CurrentTutorialData is { } step && scene.Board.CheckIfBlockFitSlots(block, step.targetPositions);

    /// <summary>
    /// A step that needs a turn cannot be finished with no rotate booster in stock (one spent in an
    /// earlier, interrupted run of the lesson): the lesson gives that one back.
    /// </summary>
    private void EnsureARotateToSpend()
    {
        if (PrefsUtils.GetInt(BoosterController.PREFS_ROTATE_COUNT, 1) > 0) return;
        Logger.d("Tutorial: no rotate booster left for the turning step, one is given back");
        scene.BoosterController.RewardRotateByWatchingVideo();
    }

    private Vector3 RotateButtonPosition()
    {
        var p = scene.BoosterController.GetButtonRotatePosition();
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>
    /// Once a frame while a step runs: a hint that lost its hand without the piece being held (the
    /// app lost focus mid-drag) comes back, and one drawn for another layout (a resized window) is redrawn.
    /// </summary>
    public void FollowStep()
    {
        if (m_CurrentTutorialData == null || host.pPlacingBlock) return;
        if (scene.Input.m_HasSelected) return;
        var block = scene.Spawner.GetBlock(1);
        // Held by the keys, the piece is in the player's hand as much as under a finger.
        if (block == null || block.pHeld) return;
        var tray = scene.Spawner.GetTutorialBlockWorldPosition();
        bool moved = new Vector3(tray.X, tray.Y, 0) != _hintTrayPoint || scene.Board.Node.Position != _hintBoardPoint
            || scene.Camera.HalfHeight != _hintCameraHalfHeight || scene.Camera.Aspect != _hintCameraAspect;
        if (!moved && scene.Tutorial.pIsHandShowing) return;
        if (moved) ShowFrame();
        ShowTutorialAnimation(block);
    }

    /// <summary>The target cells' bounding box in world units: centre in X, Y, size in Width, Height.</summary>
    public RectangleF GetTutorialTargetUnitRect()
    {
        var targets = m_CurrentTutorialData?.targetPositions;
        var board = scene.Board;
        if (targets == null || targets.Count == 0) return RectangleF.Empty;
        var first = board.GetWorldPositionByGridIndex(targets[0].x, targets[0].y);
        float minX = first.X - 0.5f, minY = first.Y - 0.5f, maxX = first.X + 0.5f, maxY = first.Y + 0.5f;
        foreach (var t in targets)
        {
            var cell = board.GetElement(t.x, t.y);
            if (cell == null) continue;
            var p = cell.Node.Position;
            minX = MathF.Min(minX, p.X - 0.5f);
            minY = MathF.Min(minY, p.Y - 0.5f);
            maxX = MathF.Max(maxX, p.X + 0.5f);
            maxY = MathF.Max(maxY, p.Y + 0.5f);
        }

        return new RectangleF((minX + maxX) / 2, (minY + maxY) / 2, maxX - minX, maxY - minY);
    }

    /// <summary>World units to pixels of a reference screen 720 pixels wide with the camera's shape.</summary>
    public float UnitToPixel(float unit)
    {
        var camera = scene.Camera;
        float aspect = camera.Aspect, halfHeight = camera.HalfHeight;
        if (aspect <= 0 || halfHeight <= 0) return unit;
        return REFERENCE_WIDTH / aspect * 0.5f * unit / halfHeight;
    }

    /// <summary>Whether the cells are exactly the running step's targets (no more, no fewer, none elsewhere).</summary>
    public bool MatchesTutorialTargets(List<GridElement> cells)
    {
        var targets = m_CurrentTutorialData?.targetPositions;
        if (targets == null) return true;
        if (cells.Count != targets.Count) return false;
        foreach (var cell in cells)
        {
            if (!targets.Contains(cell.coordinate)) return false;
        }

        return true;
    }
}
