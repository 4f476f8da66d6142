namespace Kadro;

/// <summary>One star of the rating popup: lit or not, and it reports its index when pressed.</summary>
public sealed class GUIRatingStarButton : BaseBehaviour
{
    public Kadro.Engine.UIImage? _highlightStarImage;
    private Action<int>? _callback;
    private int _index;

    public int index => _index;

    public bool isHighlighted => _highlightStarImage?.Enabled ?? false;

    public void ConfigureData(int index, Action<int>? callback)
    {
        _index = index;
        _callback = callback;
    }

    public void OnPressed() => _callback?.Invoke(_index);

    public void Highlight(bool enabled)
    {
        if (_highlightStarImage != null) _highlightStarImage.Enabled = enabled;
    }

    public void Reset() => _callback = null;
}
