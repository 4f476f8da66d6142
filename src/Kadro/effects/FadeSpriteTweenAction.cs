using Kadro.Engine;

namespace Kadro;

/// <summary>An animation-sequence step that fades a sprite's opacity to a set value.</summary>
public sealed class FadeSpriteTweenAction : TweenAction
{
    /// <summary>Name of the target kind, as the missing-picture error reports it.</summary>
    public const string TARGET_KIND = nameof(SpriteRenderer);

    /// <summary>Opacity at the end of the step.</summary>
    public float alpha;

    /// <summary>The sprite being faded; taken from the first target when not set.</summary>
    public SpriteRenderer? targetSprite;

    /// <summary>The sprite's opacity when the step was last built, restored by <see cref="Reset"/>.</summary>
    public float previousAlpha;

    public FadeSpriteTweenAction() { }

    public FadeSpriteTweenAction(float alpha) => this.alpha = alpha;

    public override Tween? CreateTween(Node target, float duration)
    {
        targetSprite ??= target.GetComponent<SpriteRenderer>();
        if (targetSprite == null)
        {
            Logger.e(string.Format("{0} does not have {1} component", target, TARGET_KIND));
            return null;
        }

        previousAlpha = targetSprite.Opacity;
        return targetSprite.FadeTo(alpha, duration);
    }

    public override void Reset()
    {
        if (targetSprite == null) return;
        targetSprite.Opacity = previousAlpha;
    }
}
