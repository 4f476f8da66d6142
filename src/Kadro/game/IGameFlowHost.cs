using System.Collections;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// What a flow asks of the game manager it works for: its context, its tasks (which end with it) and its
/// state machine. The game manager implements this and the narrower hosts below; a flow gets the scene's
/// references, the flows it drives and one of these, never the game manager itself.
/// </summary>
public interface IGameFlowHost
{
    GameContext Context { get; }

    TaskHandle StartTask(IEnumerator routine);

    GameState pState { get; }

    TaskState pTaskState { get; }

    void SetState(GameState state, TaskState taskState);

    void SetTaskState(TaskState taskState);
}

/// <summary>What the placement turn asks of the game: the loss of a match without a move, and the Spin bookkeeping after a landing.</summary>
public interface IPlacementTurnHost : IGameFlowHost
{
    void Lose();

    void ConfirmPlacedRotatedBlock(int blockIndex, BlockAngle angle);
}

/// <summary>What the start-up asks of the game besides its state: the screen's layout.</summary>
public interface IStartUpHost : IGameFlowHost
{
    void SetupLayoutForBoosterMode();
}

/// <summary>What the lose and replay flow asks of the game besides its state: the booster modes reset for a new match.</summary>
public interface ILoseAndReplayHost : IGameFlowHost
{
    void ResetBoosterModes();
}

/// <summary>
/// What the tutorial asks of the placement turn, through the game (the turn itself asks the tutorial
/// about its targets): whether a placement runs, and dropping what the last drag evaluated.
/// </summary>
public interface ITutorialFlowHost
{
    bool pPlacingBlock { get; }

    void ClearDragEvaluation();
}
