using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// Tweens of nodes, sprite renderers and text labels. Each tween's target is the node or the
/// component, so <see cref="TweenManager.KillTarget"/> (and <see cref="KillTweens"/>) stop them,
/// and they die with their target. Durations are in seconds.
/// </summary>
public static class TweenExtensions
{
    /// <summary>World position.</summary>
    public static Tweener MoveTo(this Node node, Vector3 end, float duration) =>
        node.Context.Tweens.To(() => node.Position, v => node.Position = v, end, duration).SetTarget(node);

    /// <summary>World x only (y and z are re-read at every update).</summary>
    public static Tweener MoveXTo(this Node node, float x, float duration) =>
        node.Context.Tweens.To(() => node.Position.X, v => node.Position = node.Position with { X = v }, x, duration).SetTarget(node);

    /// <summary>World y only (x and z are re-read at every update).</summary>
    public static Tweener MoveYTo(this Node node, float y, float duration) =>
        node.Context.Tweens.To(() => node.Position.Y, v => node.Position = node.Position with { Y = v }, y, duration).SetTarget(node);

    public static Tweener LocalMoveTo(this Node node, Vector3 end, float duration) =>
        node.Context.Tweens.To(() => node.LocalPosition, v => node.LocalPosition = v, end, duration).SetTarget(node);

    public static Tweener LocalMoveYTo(this Node node, float y, float duration) =>
        node.Context.Tweens.To(() => node.LocalPosition.Y, v => node.LocalPosition = node.LocalPosition with { Y = v }, y, duration)
            .SetTarget(node);

    /// <summary>Local scale.</summary>
    public static Tweener ScaleTo(this Node node, Vector3 end, float duration) =>
        node.Context.Tweens.To(() => node.LocalScale, v => node.LocalScale = v, end, duration).SetTarget(node);

    /// <summary>Local scale, the same on all three axes.</summary>
    public static Tweener ScaleTo(this Node node, float uniform, float duration) => node.ScaleTo(new Vector3(uniform), duration);

    /// <summary>World rotation in degrees (counter-clockwise).</summary>
    public static Tweener RotateTo(this Node node, float degrees, float duration, RotateMode mode = RotateMode.Fast) =>
        node.Context.Tweens.Rotate(() => node.Rotation, v => node.Rotation = v, degrees, duration, mode).SetTarget(node);

    /// <summary>Local rotation in degrees (counter-clockwise).</summary>
    public static Tweener LocalRotateTo(this Node node, float degrees, float duration, RotateMode mode = RotateMode.Fast) =>
        node.Context.Tweens.Rotate(() => node.LocalRotation, v => node.LocalRotation = v, degrees, duration, mode).SetTarget(node);

    /// <summary>
    /// Shakes the local position in the x/y plane: every offset points in a random direction
    /// and is <paramref name="strength"/> long at first (fading out unless told otherwise).
    /// </summary>
    public static Tweener ShakePosition(this Node node, float duration, float strength = 1, int vibrato = 10, float randomness = 90,
        bool fadeOut = true) =>
        node.Context.Tweens.Shake(() => node.LocalPosition, v => node.LocalPosition = v, duration, Vector2.One, Math.Abs(strength), vibrato,
            randomness, fadeOut).SetTarget(node);

    /// <summary>Shakes the local position; the per-axis strengths shape the direction, offsets are |strength| long at first.</summary>
    public static Tweener ShakePosition(this Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool fadeOut = true) =>
        node.Context.Tweens.Shake(() => node.LocalPosition, v => node.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut)
            .SetTarget(node);

    /// <summary>Kills the tweens whose target is this node (not those of its components).</summary>
    public static int KillTweens(this Node node, bool complete = false) => node.Context.Tweens.KillTarget(node, complete);

    /// <summary>Tint, all four channels.</summary>
    public static Tweener ColorTo(this SpriteRenderer renderer, Color end, float duration) =>
        renderer.Context.Tweens.To(() => renderer.Color, c => renderer.Color = c, end, duration).SetTarget(renderer);

    /// <summary>Opacity only, so a colour tween can run at the same time.</summary>
    public static Tweener FadeTo(this SpriteRenderer renderer, float alpha, float duration) =>
        renderer.Context.Tweens.ToAlpha(() => renderer.Color, c => renderer.Color = c, alpha, duration).SetTarget(renderer);

    public static Tweener ColorTo(this TextLabel label, Color end, float duration) =>
        label.Context.Tweens.To(() => label.Color, c => label.Color = c, end, duration).SetTarget(label);

    public static Tweener FadeTo(this TextLabel label, float alpha, float duration) =>
        label.Context.Tweens.ToAlpha(() => label.Color, c => label.Color = c, alpha, duration).SetTarget(label);
}
