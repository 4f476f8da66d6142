using System.Globalization;
using Kadro.Engine;

namespace Kadro;

/// <summary>The start-up screen: the game's name and a progress bar that fills towards the percentage it is given.</summary>
public sealed class GUILoading : BaseBehaviour
{
    public const string LOADING_ANIMATION_ID = "loading_animation_id";

    public Node? m_Container;
    public UIImage? m_ProgressImage;
    public UILayer? m_Layer;
    public LayoutScaler? m_LayerScaler;

    /// <summary>Shows the bar's percentage (optional).</summary>
    public UIText? m_ProgressText;

    private int _shownPercent = -1;

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float progress => m_ProgressImage?.FillAmount ?? 0f;

    public void Show()
    {
        FindParts();
        if (m_Layer != null) m_Layer.Enabled = true;
        if (m_LayerScaler != null) m_LayerScaler.Enabled = true;
        m_Container?.SetActive(true);
        SetFill(0f);
    }

    public void Hide()
    {
        FindParts();
        if (m_Layer != null) m_Layer.Enabled = false;
        if (m_LayerScaler != null) m_LayerScaler.Enabled = false;
        m_Container?.SetActive(false);
    }

    /// <summary>
    /// Stops the running fill and fills from where the bar is to the percentage over the duration;
    /// <paramref name="onComplete"/> runs when it gets there (a stopped fill calls nothing).
    /// </summary>
    public void UpdateProgress(float progressPercentage, float duration, Action? onComplete)
    {
        var tweens = Context.Tweens;
        tweens.Kill(LOADING_ANIMATION_ID);
        var t = tweens.To(() => progress, SetFill, progressPercentage / 100f, duration).SetId(LOADING_ANIMATION_ID);
        if (onComplete != null) t.OnComplete(onComplete);
    }

    private void SetFill(float value)
    {
        if (m_ProgressImage != null) m_ProgressImage.FillAmount = value;
        if (m_ProgressText == null) return;
        int percent = (int)MathF.Round(progress * 100f);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        m_ProgressText.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void FindParts()
    {
        m_Layer ??= Node.GetComponent<UILayer>();
        m_LayerScaler ??= Node.GetComponent<LayoutScaler>();
    }
}
