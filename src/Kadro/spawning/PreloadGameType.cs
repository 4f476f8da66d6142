namespace Kadro;

/// <summary>Kind of match a replay starts: a normal one, or one of the three prepared demonstration boards.</summary>
public enum PreloadGameType
{
    CLASSIC = 0,
    VIDEO_1 = 1,
    VIDEO_2 = 2,
    VIDEO_3 = 3,
}

/// <summary>One piece of a demonstration sequence: a shape by its template name, a rotation and a colour.</summary>
public readonly record struct PreloadBlockData(string blockId, BlockAngle blockAngle, GridElementType blockElementType);
