using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Builds the "GamePlay" scene in code: creates the nodes, adds the components and fills every
/// reference a component needs. World units: one cell is one unit; the board is 10 units wide.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Local position of the board group in the default (booster) layout.</summary>
    public static readonly Vector3 BoardPosition = new(0, 0.55f, 0);

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var cameraNode = root.CreateChild("Main Camera");
        cameraNode.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraNode.AddComponent<Camera2D>();
        camera.Background = Palette.BackgroundBottom;
        scene.Root.Context.MainCamera = camera;

        var background = root.CreateChild("Background");
        var bg = background.AddComponent<SpriteRenderer>();
        bg.Picture = ChromeArt.Background;
        bg.SortingOrder = -100;
        bg.Size = new Vector2(24f, 24f * 16f / 9f);

        BuildBoardPlaceholder(root);
    }

    /// <summary>
    /// The empty board: frame and 100 empty cells in their world place. The board component
    /// takes this place over when it is built.
    /// </summary>
    private static void BuildBoardPlaceholder(Node root)
    {
        var board = root.CreateChild("Board");
        board.LocalPosition = BoardPosition;
        var frame = board.CreateChild("Frame").AddComponent<SpriteRenderer>();
        frame.Picture = ChromeArt.BoardFrame;
        frame.Size = new Vector2(10.4f, 10.4f);
        frame.SortingOrder = -10;
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                var cell = board.CreateChild($"Cell {x},{y}");
                cell.LocalPosition = new Vector3(x - 4.5f, y - 4.5f, 0);
                var sr = cell.AddComponent<SpriteRenderer>();
                sr.Picture = ChromeArt.EmptyCell;
                sr.Size = Vector2.One;
                sr.SortingOrder = -5;
            }
        }
    }
}
