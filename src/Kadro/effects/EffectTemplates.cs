using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The pool templates of the breaking effects and the settings that point at them. The scene builder
/// registers them once; cells, the bomb and the placement turn take instances by these names.
/// </summary>
public static class EffectTemplates
{
    /// <summary>A square flying off the board (Explosion style, bomb, switch booster).</summary>
    public const string BreakBlock = "FX_BreakBlock";

    /// <summary>The splinter picture over a cell breaking in the Woody style.</summary>
    public const string Woody = "FX_Woody";

    /// <summary>Prefix of the Blast line effects, one per playable colour ("FX_Blast_Blue", ...).</summary>
    public const string BlastPrefix = "FX_Blast_";

    /// <summary>The ripple a press on empty space leaves (touch input takes it from the pool).</summary>
    public const string Touch = "FX_Touch";

    /// <summary>Effects draw above the board and the pieces on it.</summary>
    public const int SORTING_ORDER = 40;

    /// <summary>The touch ripple draws over everything else in the world.</summary>
    public const int TOUCH_SORTING_ORDER = 150;

    /// <summary>A cool light blue that reads on the dark background and over any piece colour.</summary>
    private static readonly Color TouchTint = Color.FromBytes(190, 215, 255);

    /// <summary>Seconds a Blast line effect stays out before it returns itself: sweep, beam and the last shard.</summary>
    public const float BLAST_LIFETIME = 1.3f;

    /// <summary>The playable colours, in catalogue order.</summary>
    public static readonly IReadOnlyList<GridElementType> PlayableTypes = new[]
    {
        GridElementType.Blue, GridElementType.Yellow, GridElementType.Red, GridElementType.Pink,
        GridElementType.Green, GridElementType.Cyan, GridElementType.Purple, GridElementType.Orange,
    };

    private static readonly string[] s_blastNames = BuildBlastNames();

    /// <summary>The Blast line effect template of a colour (gray and unknown values have none of their own and use blue's).</summary>
    public static string Blast(GridElementType type)
    {
        int i = (int)type;
        return i >= 1 && i < s_blastNames.Length ? s_blastNames[i] : s_blastNames[(int)GridElementType.Blue];
    }

    /// <summary>Registers every effect template with the pool.</summary>
    public static void Register(ObjectPool pool)
    {
        var context = pool.Context;
        var woody = CreateWoodyStyleSettings();
        pool.Register(BreakBlock, () => BuildBreakBlock(context));
        pool.Register(Woody, () => BuildWoody(context, woody));
        pool.Register(Touch, () => BuildTouch(context));
        foreach (var type in PlayableTypes)
        {
            var t = type;
            pool.Register(Blast(t), () => BuildBlast(context, t));
        }
    }

    /// <summary>The Woody settings with the painted splinter sets.</summary>
    public static GridElementBreakingFXWoodyStyleSettings CreateWoodyStyleSettings()
    {
        var settings = new GridElementBreakingFXWoodyStyleSettings();
        settings.oneLineFXs.AddRange(EffectArt.WoodyOneLine);
        settings.threeLinesFXs.AddRange(EffectArt.WoodyThreeLines);
        return settings;
    }

    /// <summary>The Blast settings: one line effect for every playable colour.</summary>
    public static GridElementBreakingFXBrickStyleSettings CreateBrickStyleSettings()
    {
        var settings = new GridElementBreakingFXBrickStyleSettings();
        foreach (var type in PlayableTypes) settings.fxs.Add(new BrickStyleFXEntry(type, Blast(type)));
        return settings;
    }

    private static string[] BuildBlastNames()
    {
        var names = new string[9];
        for (int i = 0; i < names.Length; i++) names[i] = BlastPrefix + (GridElementType)i;
        return names;
    }

    internal static Node BuildBreakBlock(GameContext context)
    {
        var node = context.Scenes.CreateObject(BreakBlock);
        var renderer = node.AddComponent<SpriteRenderer>();
        renderer.Size = Vector2.One;
        renderer.SortingOrder = SORTING_ORDER;
        var fx = node.AddComponent<BreakBlockAnimation>();
        fx.m_Renderer = renderer;
        return node;
    }

    internal static Node BuildTouch(GameContext context)
    {
        var node = context.Scenes.CreateObject(Touch);
        // Above the header and the line effects: it answers the finger, wherever that is.
        var dot = node.CreateChild("Dot").AddComponent<SpriteRenderer>();
        dot.Picture = EffectArt.TouchDot;
        dot.Color = TouchTint;
        dot.SortingOrder = TOUCH_SORTING_ORDER;
        var ring = node.CreateChild("Ring").AddComponent<SpriteRenderer>();
        ring.Picture = EffectArt.TouchRing;
        ring.Color = TouchTint;
        ring.SortingOrder = TOUCH_SORTING_ORDER + 1;
        var fx = node.AddComponent<TouchRipple>();
        fx.m_Ring = ring;
        fx.m_Dot = dot;
        return node;
    }

    internal static Node BuildWoody(GameContext context, GridElementBreakingFXWoodyStyleSettings settings)
    {
        var node = context.Scenes.CreateObject(Woody);
        var renderer = node.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = SORTING_ORDER + 1;
        var fx = node.AddComponent<GridElementBreakingFXWoodyStyle>();
        fx._renderer = renderer;
        fx._settings = settings;
        return node;
    }

    internal static Node BuildBlast(GameContext context, GridElementType type)
    {
        var color = BlockArt.BaseColor(type);
        var node = context.Scenes.CreateObject(Blast(type));

        var beam = node.CreateChild("Beam").AddComponent<SpriteRenderer>();
        beam.Picture = EffectArt.BeamGlow;
        beam.SortingOrder = SORTING_ORDER + 2;
        var shardsNode = node.CreateChild("Shards");
        var shards = shardsNode.AddComponent<ParticleBurst>();
        shards.Picture = EffectArt.Shard;
        shards.Color = color;
        shards.SortingOrder = SORTING_ORDER + 3;
        shards.Count = 30;
        shards.EmitHalfExtents = new Vector2(BlastLineEffect.HALF_LENGTH, 0.35f);
        shards.AngleMin = 35f;
        shards.AngleMax = 145f;
        shards.SpeedMin = 3f;
        shards.SpeedMax = 8f;
        shards.OutwardSpeed = 2.5f;
        shards.SweepSpeed = BlastLineEffect.HALF_LENGTH / BlastLineEffect.SWEEP_TIME;
        shards.Gravity = 24f;
        shards.LifeMin = 0.55f;
        shards.LifeMax = 0.95f;
        shards.SizeMin = 0.24f;
        shards.SizeMax = 0.44f;
        shards.FloorOffset = -3f;
        shardsNode.AddComponent<BrokenBlockParticle>();
        var core = node.CreateChild("Core").AddComponent<SpriteRenderer>();
        core.Picture = EffectArt.BeamGlow;
        core.SortingOrder = SORTING_ORDER + 4;
        var frontA = node.CreateChild("Front A").AddComponent<SpriteRenderer>();
        frontA.Picture = EffectArt.Flare;
        frontA.SortingOrder = SORTING_ORDER + 5;
        var frontB = node.CreateChild("Front B").AddComponent<SpriteRenderer>();
        frontB.Picture = EffectArt.Flare;
        frontB.SortingOrder = SORTING_ORDER + 5;

        var fx = node.AddComponent<BlastLineEffect>();
        fx.m_Beam = beam;
        fx.m_Core = core;
        fx.m_FrontA = frontA;
        fx.m_FrontB = frontB;
        fx.m_Shards = shards;
        fx.m_Color = color;
        node.AddComponent<AutoDespawn>().m_DelayTime = BLAST_LIFETIME;
        return node;
    }
}
