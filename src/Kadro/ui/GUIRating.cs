using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The five-star rating popup. It opens with all five stars lit; only a five-star rating opens the
/// store page, any other rating just closes it. Opened from the game-over screen or the pause popup it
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
        _currentSelectedStar = 5;
        for (int j = 0; j < _starButtons.Length; j++)
        {
            _starButtons[j].ConfigureData(j, HandleOnStarButtonPressed);
            _starButtons[j].Highlight(true);
        }
    }

    public void HandleOnStarButtonPressed(int starIndex)
    {
        foreach (var star in _starButtons) star.Highlight(star.index <= starIndex);
        _currentSelectedStar = starIndex + 1;
        Click();
    }

    public void Rate()
    {
        Click();
        // Only a five-star rating goes to the store page.
        if (_currentSelectedStar == 5) m_Host?.OpenStorePage();

        Hide();
    }

    public void RemindLaterPressed()
    {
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
