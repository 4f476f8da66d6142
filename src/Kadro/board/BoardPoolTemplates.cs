using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>Pool templates of the board's cell and of every piece shape.</summary>
public static class BoardPoolTemplates
{
    public const int CELL_FOREGROUND_ORDER = 2;
    public const int CELL_GRAY_ORDER = 3;
    public const int SHADOW_ORDER = 14;
    private static readonly Vector3 ShadowOffset = new(0.06f, -0.1f, 0);

    /// <summary>The cell: a colour layer with the gray layer drawn over it, one unit wide.</summary>
    public static void RegisterGridElement(GameContext context)
    {
        context.Pool.Register(BoardTemplates.GRID_ELEMENT, () =>
        {
            var node = context.Scenes.CreateObject("GridElement");
            var foreground = node.CreateChild("Foreground").AddComponent<SpriteRenderer>();
            foreground.Size = Vector2.One;
            foreground.SortingOrder = CELL_FOREGROUND_ORDER;
            var gray = node.CreateChild("Gray").AddComponent<SpriteRenderer>();
            gray.Size = Vector2.One;
            gray.SortingOrder = CELL_GRAY_ORDER;
            var cell = node.AddComponent<GridElement>();
            cell.m_ForegroundRenderer = foreground;
            cell.m_GrayRenderer = gray;
            return node;
        });
    }

    /// <summary>One template per shape, named as the catalogue names it: child squares one unit apart, each with its shadow.</summary>
    public static void RegisterPieces(GameContext context, BlockConfigures catalogue) => RegisterPieces(context, catalogue, BlockArt.PieceShadow);

    /// <param name="onRotated">
    /// Called after any piece turns: a turned piece may fit where it did not (or the other way round),
    /// so the scene re-checks the tray's shading; none in scenes without a placement turn.
    /// </param>
    public static void RegisterPieces(GameContext context, BlockConfigures catalogue, Picture? shadow, Action? onRotated = null)
    {
        foreach (var data in catalogue.blocks)
        {
            var shape = data;
            context.Pool.Register(shape.pieceTemplate, () => BuildPiece(context, shape, shadow, onRotated));
        }
    }

    private static Node BuildPiece(GameContext context, BlockData shape, Picture? shadow, Action? onRotated)
    {
        var node = context.Scenes.CreateObject(shape.pieceTemplate);
        for (int i = 0; i < shape.templateSquarePositions.Count; i++)
        {
            var square = node.CreateChild($"Square {i}");
            square.LocalPosition = shape.templateSquarePositions[i];
            var main = square.AddComponent<SpriteRenderer>();
            main.Size = Vector2.One;
            main.SortingOrder = Block.RESTING_ORDER;
            var shadowRenderer = square.CreateChild("Shadow").AddComponent<SpriteRenderer>();
            shadowRenderer.Node.LocalPosition = ShadowOffset;
            shadowRenderer.Picture = shadow;
            shadowRenderer.Size = Vector2.One;
            shadowRenderer.SortingOrder = SHADOW_ORDER;
            var element = square.AddComponent<BlockElement>();
            element.mainRenderer = main;
            element.shadowRenderer = shadowRenderer;
        }

        var block = node.AddComponent<Block>();
        block.m_OnRotated = onRotated;
        return node;
    }
}

/// <summary>The authored catalogues of the game scene, findable by type like any scene object.</summary>
public sealed class BoardCatalogues : BaseBehaviour
{
    public BlockConfigures blockConfigures = new();
    public GridElementTypeConfigures gridElementTypeConfigures = new();
}
