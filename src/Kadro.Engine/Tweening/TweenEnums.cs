namespace Kadro.Engine;

/// <summary>
/// The easing curves a tween can follow. <see cref="Unset"/> stands for the default curve
/// (<see cref="OutQuad"/> for tweens).
/// </summary>
public enum Ease
{
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>What happens at the end of each loop of a looping tween.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play forward, then backward, alternately.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the previous one ended (tweeners only; sequences restart).</summary>
    Incremental,
}

/// <summary>How a rotation tween turns towards its target angle.</summary>
public enum RotateMode
{
    /// <summary>The target wraps into (-360, 360) and the turn takes the shortest way (at most 180°).</summary>
    Fast,

    /// <summary>The turn is exactly target minus start: 0 to 720 is two full turns.</summary>
    FastBeyond360,
}
