using System.Numerics;

namespace Kadro;

/// <summary>Local positions of the screen's groups for one screen shape and booster setting.</summary>
public readonly record struct BoosterLayout(
    Vector3 ScoreGroup, Vector3 Board, Vector3 BonusGroup, Vector3 TrayGroup, Vector3 StarProgress, Vector3 Chest, Vector3 Menu)
{
    /// <summary>The layout table: tall screens (narrower than 9:16) get their own column.</summary>
    public static BoosterLayout For(bool tall, bool boosters)
    {
        var score = boosters ? new Vector3(0, 0.83f, 0) : new Vector3(0, 0.3f, 0);
        if (tall)
        {
            return new BoosterLayout(score, new(0, 0.5f, 0), new(0, -6.15f, 0), new(0, -8.18f, 0),
                new(-0.76f, 6.64f, 0), new(3.8f, 6.46f, 0), new(0, 8.25f, 0));
        }

        return boosters
            ? new BoosterLayout(score, new(0, 0.55f, 0), new(0, -5.87f, 0), new(0, -7.69f, 0),
                new(-0.76f, 6.43f, 0), new(3.8f, 6.25f, 0), new(0, 7.75f, 0))
            : new BoosterLayout(score, new(0, 0, 0), new(0, -5.87f, 0), new(0, -6.8f, 0),
                new(-0.76f, 6.43f, 0), new(3.8f, 6.25f, 0), new(0, 7.75f, 0));
    }
}
