using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The five-star rating popup. It opens with all five stars lit; only a five-star rating opens the
/// review page, any other rating just closes it. A build without a review address thanks the player
/// for five stars instead, and closes a moment later. Opened from the game-over screen or the pause popup it
/// leaves the touch input off when it closes, for the screen below to turn it back on.
/// </summary>
public sealed class GUIRating : BasePopup
{
    public enum Type
    {
        Normal = 0,
        FromGameOver = 1,
        FromPause = 2,
    }

    public GUIRatingStarButton[] _starButtons = Array.Empty<GUIRatingStarButton>();
    public IScreenHost? m_Host;

    /// <summary>How long the thanks stay up before the popup closes, in real seconds.</summary>
    public const float THANKS_TIME = 1.5f;

    public const string THANKS_TEXT = "Thank you for rating Kadro!";

    /// <summary>Where five stars send the player; empty: nowhere.</summary>
    public string m_ReviewUrl = "";

    /// <summary>The line under the title: the request to rate, or the thanks.</summary>
    public UIText? m_AskText;
    private string _askText = "";
    private bool _thanking;
    private int _currentSelectedStar;
    private Type _type;

    public int currentSelectedStar => _currentSelectedStar;
    public Type type => _type;

    public void Show(Type type)
    {
        _type = type;
        Show();
    }

    public override void Show()
    {
        Show(null);
        m_Host?.SetCanTouch(false);
        _thanking = false;
        if (m_AskText != null)
        {
            if (_askText.Length == 0) _askText = m_AskText.Text;
            m_AskText.Text = _askText;
        }

        _currentSelectedStar = 5;
        for (int j = 0; j < _starButtons.Length; j++)
        {
            _starButtons[j].ConfigureData(j, HandleOnStarButtonPressed);
            _starButtons[j].Highlight(true);
        }
    }

    public void HandleOnStarButtonPressed(int starIndex)
    {
        if (_thanking) return;
        foreach (var star in _starButtons) star.Highlight(star.index <= starIndex);
        _currentSelectedStar = starIndex + 1;
        Click();
    }

    public void Rate()
    {
        if (_thanking) return;
        Click();
        // Only a five-star rating goes to the review page.
        if (_currentSelectedStar == 5 && m_ReviewUrl.Length == 0)
        {
            Thank();
            return;
        }

        if (_currentSelectedStar == 5) m_Host?.OpenStorePage(m_ReviewUrl);
        Hide();
    }

    private void Thank()
    {
        Logger.d("No review address in this build: the rating popup thanks the player and opens nothing");
        _thanking = true;
        if (m_AskText != null) m_AskText.Text = THANKS_TEXT;
        StartTask(HideAfterThanks());
    }

    private System.Collections.IEnumerator HideAfterThanks()
    {
        yield return Wait.RealSeconds(THANKS_TIME);
        if (_thanking && pIsShowing) Hide();
    }

    public void RemindLaterPressed()
    {
        if (_thanking) return;
        Click();
        Hide();
    }

    public override bool Back()
    {
        RemindLaterPressed();
        return true;
    }

    public override bool DefaultAction()
    {
        Rate();
        return true;
    }

    public override void Hide()
    {
        _thanking = false;
        Hide(null);
        foreach (var star in _starButtons) star.Reset();
        Click();
    }

    public override void OnHided()
    {
        base.OnHided();
        if (_type == Type.Normal) m_Host?.SetCanTouch(true);
    }

    private static void Click()
    {
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayClick();
    }
}
