using System.Collections;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// TEMPORARY: the few timed changes the board and the pieces need (scale, tint, fade, turn), run
/// as resumable tasks with the tween facility's default ease (out-quad) until that facility
/// lands. Each call returns a routine the caller starts on its own component, so the caller
/// can stop it.
/// </summary>
internal static class StandInMotion
{
    private const float Epsilon = 1e-4f;

    /// <summary>Out-quad, the default ease of a tween.</summary>
    public static float OutQuad(float t) => -t * (t - 2f);

    /// <summary>Calls apply with the eased progress every frame for duration seconds of scene time, then onComplete.</summary>
    public static IEnumerator Run(GameContext context, float duration, Action<float> apply, Action? onComplete = null)
    {
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            elapsed += context.Clock.DeltaTime;
            float t = duration <= 0f || elapsed >= duration - Epsilon ? 1f : elapsed / duration;
            apply(OutQuad(t));
            if (t >= 1f) break;
        }

        onComplete?.Invoke();
    }

    public static IEnumerator ScaleTo(Node node, System.Numerics.Vector3 target, float duration, Action? onComplete = null)
    {
        var start = node.LocalScale;
        return Run(node.Context, duration, t => node.LocalScale = start + (target - start) * t, onComplete);
    }

    public static IEnumerator ColorTo(SpriteRenderer renderer, Color target, float duration)
    {
        var start = renderer.Color;
        return Run(renderer.Context, duration, t => renderer.Color = Color.Lerp(start, target, t));
    }

    /// <summary>Moves only the opacity, re-reading the colour every frame as a fade does.</summary>
    public static IEnumerator FadeTo(SpriteRenderer renderer, float alpha, float duration)
    {
        float start = renderer.Opacity;
        return Run(renderer.Context, duration, t => renderer.Opacity = start + (alpha - start) * t);
    }

    public static IEnumerator RotateTo(Node node, float degrees, float duration)
    {
        float start = node.LocalRotation;
        return Run(node.Context, duration, t => node.LocalRotation = start + (degrees - start) * t);
    }
}
