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

/// <summary>Places the screen's groups for the booster setting and the screen's shape.</summary>
public static class BoosterLayoutPlacement
{
    /// <summary>Screens narrower than 9:16 count as tall; exactly 9:16 does not.</summary>
    public const float TALL_ASPECT = 0.5625f;

    public static void Apply(GameSceneReferences scene, bool boosters)
    {
        bool tall = scene.Camera.Aspect < TALL_ASPECT;
        scene.ChestNode.SetActive(boosters);
        scene.StarProgressNode.SetActive(boosters);
        scene.BonusGroupNode.SetActive(boosters);
        var layout = BoosterLayout.For(tall, boosters);
        scene.ScoreGroupNode.LocalPosition = layout.ScoreGroup;
        scene.BoardNode.LocalPosition = layout.Board;
        scene.BonusGroupNode.LocalPosition = layout.BonusGroup;
        scene.BlockGroupNode.LocalPosition = layout.TrayGroup;
        scene.StarProgressNode.LocalPosition = layout.StarProgress;
        scene.ChestNode.LocalPosition = layout.Chest;
        scene.MenuNode.LocalPosition = layout.Menu;
    }
}
