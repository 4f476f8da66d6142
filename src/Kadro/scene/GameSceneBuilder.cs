using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Builds the "GamePlay" scene in code: creates the nodes, adds the components and fills every
/// reference a component needs. World units: one cell is one unit; the board is 10 units wide.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>Local position of the board group in the default (booster) layout.</summary>
    public static readonly Vector3 BoardPosition = new(0, 0.55f, 0);

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        // First, so every component that asks for a sound finds the real manager with its clips.
        var soundNode = root.CreateChild("SoundManager");
        GameSounds.Install(soundNode.AddComponent<SoundManager>(), soundNode);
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

        camera.Node.AddComponent<MultipleResolutionCamera>().m_Camera = camera;
        background.AddComponent<StretchSprite>()._camera = camera;

        // Pieces are pooled before the game manager exists; a turned piece re-checks the tray through it.
        GameManager? game = null;
        var catalogues = BuildCatalogues(root, () => game?.CheckAvailableSpaceForBlocks());
        var board = BuildBoard(root);
        game = BuildPlay(root, camera, catalogues, board);
    }

    /// <summary>The shape and colour catalogues, and the pool templates of the cells, pieces and breaking effects.</summary>
    private static BoardCatalogues BuildCatalogues(Node root, Action onPieceRotated)
    {
        var context = root.Context;
        var catalogues = root.CreateChild("Catalogues").AddComponent<BoardCatalogues>();
        catalogues.blockConfigures = BlockConfigures.CreateDefault();
        catalogues.gridElementTypeConfigures = GridElementTypeConfigures.CreateDefault();
        BoardPoolTemplates.RegisterGridElement(context);
        BoardPoolTemplates.RegisterPieces(context, catalogues.blockConfigures, BlockArt.PieceShadow, onPieceRotated);
        EffectTemplates.Register(context.Pool);
        return catalogues;
    }

    /// <summary>
    /// The board in its world place: the frame and empty-cell backdrop, and the board component
    /// whose cells hang under "Grid".
    /// </summary>
    private static Board BuildBoard(Node root)
    {
        var boardNode = root.CreateChild("Board");
        boardNode.LocalPosition = BoardPosition;
        var frame = boardNode.CreateChild("Frame").AddComponent<SpriteRenderer>();
        frame.Picture = ChromeArt.BoardFrame;
        frame.DrawMode = SpriteDrawMode.Sliced;
        frame.Size = new Vector2(10.4f, 10.4f);
        frame.SortingOrder = -10;
        var backdrop = boardNode.CreateChild("Backdrop");
        var backdrops = backdrop.AddComponent<CellBackdrops>();
        for (int y = 0; y < Board.GRID_NUMBER; y++)
        {
            for (int x = 0; x < Board.GRID_NUMBER; x++)
            {
                var sr = backdrop.CreateChild($"Empty {x},{y}").AddComponent<SpriteRenderer>();
                sr.Node.LocalPosition = new Vector3(x - 4.5f, y - 4.5f, 0);
                sr.Picture = ChromeArt.EmptyCell;
                sr.Size = Vector2.One;
                sr.SortingOrder = -5;
                backdrops.m_Backdrops[x, y] = sr;
            }
        }

        var board = boardNode.AddComponent<Board>();
        board.m_Container = boardNode.CreateChild("Grid");
        backdrops.m_Board = board;
        return board;
    }
}
