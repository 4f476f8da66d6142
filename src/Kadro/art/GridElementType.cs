namespace Kadro;

/// <summary>Colour of a square; saved as its integer value. Gray only appears in the lose animation.</summary>
public enum GridElementType
{
    Gray = 0,
    Blue = 1,
    Yellow = 2,
    Red = 3,
    Pink = 4,
    Green = 5,
    Cyan = 6,
    Purple = 7,
    Orange = 8,
}
