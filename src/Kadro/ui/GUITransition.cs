using Kadro.Engine;

namespace Kadro;

/// <summary>A full-screen fade to black and back, used between start-up and play.</summary>
public sealed class GUITransition : BaseBehaviour
{
    public const float DURATION = 0.2f;

    public UIImage? m_ShadowImage;

    public void Configure()
    {
        m_ShadowImage ??= Node.GetComponent<UIImage>();
        if (m_ShadowImage == null) return;
        Context.Tweens.KillTarget(m_ShadowImage);
        m_ShadowImage.Enabled = false;
        m_ShadowImage.Color = new Color(0, 0, 0, 0);
    }

    /// <summary>Fades the screen to black; <paramref name="onCompleted"/> runs when it is covered.</summary>
    public void Show(Action? onCompleted)
    {
        var image = m_ShadowImage;
        if (image == null)
        {
            onCompleted?.Invoke();
            return;
        }

        image.Enabled = true;
        Context.Tweens.ToAlpha(() => image.Color, c => image.Color = c, 1f, DURATION)
            .SetTarget(image)
            .OnComplete(() => onCompleted?.Invoke());
    }

    /// <summary>Fades back to the game; <paramref name="onCompleted"/> runs, then the image is switched off.</summary>
    public void Hide(Action? onCompleted)
    {
        var image = m_ShadowImage;
        if (image == null)
        {
            onCompleted?.Invoke();
            return;
        }

        Context.Tweens.ToAlpha(() => image.Color, c => image.Color = c, 0f, DURATION)
            .SetTarget(image)
            .OnComplete(() =>
            {
                onCompleted?.Invoke();
                image.Enabled = false;
            });
    }
}
