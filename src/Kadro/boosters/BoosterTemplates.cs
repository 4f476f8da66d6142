/*
 * Registers with the pool one factory per booster object, each building its node tree in code
 * under the name that is also its pool key. Register goes through two shared builders, Sprite for
 * a root with one picture and FlyingIcon for that plus a trail, while Explosion assembles the
 * blast. The two behaviours below animate what the factories build: BombExplosion runs when Play
 * is called, and IndicatorPulse follows the pool's taken and returned calls.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>Pool templates of the boosters: the flying star and icons, the tray's turn indicator, the bomb and its blast.</summary>
public static class BoosterTemplates
{
    public const string STAR = "Booster_FlyingStar";
    public const string ROTATE_ICON = "Booster_FlyingRotateIcon";
    public const string SWITCH_ICON = "Booster_FlyingSwitchIcon";
    public const string BOMB_ICON = "Booster_FlyingBombIcon";
    public const string ROTATE_INDICATOR = "Booster_RotateIndicator";
    public const string BOMB = "Booster_Bomb";
    public const string BOMB_EXPLOSION = "Booster_BombExplosion";

    /// <summary>Above the board, the tray and the header, so a flying star or icon is never hidden.</summary>
    public const int FLYING_ORDER = 70;

    /// <summary>The dragged bomb rides above the board's cells like a held piece.</summary>
    public const int BOMB_ORDER = 45;

    /// <summary>
    /// Carries just the four flying templates; the indicator, the bomb and the blast are reached by
    /// their own names.
    /// </summary>
    public static BoosterControllerDefinition Definition { get; } = new(STAR, ROTATE_ICON, SWITCH_ICON, BOMB_ICON);

    /// <summary>
    /// The lambdas capture the pool's context, so the nodes they build are created in that
    /// context's scenes.
    /// </summary>
    public static void Register(ObjectPool pool)
    {
        var context = pool.Context;
        pool.Register(STAR, () => Sprite(context, STAR, BoosterArt.Star, new Vector2(0.8f, 0.8f), FLYING_ORDER));
        pool.Register(ROTATE_ICON, () => FlyingIcon(context, ROTATE_ICON, BoosterArt.SpinIcon));
        pool.Register(SWITCH_ICON, () => FlyingIcon(context, SWITCH_ICON, BoosterArt.SwitchIcon));
        pool.Register(BOMB_ICON, () => FlyingIcon(context, BOMB_ICON, BoosterArt.BombIcon));
        pool.Register(ROTATE_INDICATOR, () =>
        {
            var node = Sprite(context, ROTATE_INDICATOR, BoosterArt.RotateIndicator, new Vector2(0.72f, 0.72f), 30);
            // Only the art is shifted, so the root can be placed at the tray position itself while
            // the picture sits beside it.
            node.GetChild(0).LocalPosition = new Vector3(1.1f, -0.85f, 0);
            node.AddComponent<IndicatorPulse>();
            return node;
        });
        pool.Register(BOMB, () =>
        {
            var node = Sprite(context, BOMB, BoosterArt.BombPiece, new Vector2(2f, 2f), BOMB_ORDER);
            // The bomb refers to its blast by pool key, so this name must match the one registered
            // below.
            node.AddComponent<BlockBomb>().m_ExplodeTemplate = BOMB_EXPLOSION;
            return node;
        });
        pool.Register(BOMB_EXPLOSION, () => Explosion(context));
    }

    /// <summary>
    /// The picture sits on a child, leaving the root's position and scale to whoever moves the
    /// object. "Art" must stay child 0: the indicator's offset above and IndicatorPulse both find
    /// it by that index.
    /// </summary>
    private static Node Sprite(GameContext context, string name, Picture picture, Vector2 size, int order)
    {
        var node = context.Scenes.CreateObject(name);
        var art = node.CreateChild("Art").AddComponent<SpriteRenderer>();
        art.Picture = picture;
        art.Size = size;
        art.SortingOrder = order;
        return node;
    }

    private static Node FlyingIcon(GameContext context, string name, Picture picture)
    {
        var node = Sprite(context, name, picture, new Vector2(1.1f, 1.1f), FLYING_ORDER + 2);
        var icon = node.AddComponent<FlyingBoosterIcon>();
        // SpriteTrail follows the position of its node's parent, so a direct child of the icon's
        // root records the icon's own flight. A separate node also lets the tail be switched off
        // while the icon stays visible.
        var trailNode = node.CreateChild("Trail");
        var trail = trailNode.AddComponent<SpriteTrail>();
        trail.Picture = EffectArt.Flare;
        trail.Size = new Vector2(0.9f, 0.9f);
        trail.Color = new Color(1f, 0.9f, 0.6f, 1f);
        trail.SortingOrder = FLYING_ORDER + 1;
        // Without this link EnableTrail returns early, and the pool callbacks could no longer hide
        // the tail.
        icon._trail = trail;
        return node;
    }

    private static Node Explosion(GameContext context)
    {
        var node = context.Scenes.CreateObject(BOMB_EXPLOSION);
        var ring = node.CreateChild("Ring").AddComponent<SpriteRenderer>();
        ring.Picture = BoosterArt.BlastRing;
        ring.Size = new Vector2(5.4f, 5.4f);
        // Ring at 68 and sparks at 69 draw over the bomb's 45 but under a flying star at 70.
        ring.SortingOrder = FLYING_ORDER - 2;
        var sparks = node.AddComponent<ParticleBurst>();
        sparks.Picture = EffectArt.Flare;
        sparks.Color = new Color(1f, 0.8f, 0.45f, 1f);
        sparks.SortingOrder = FLYING_ORDER - 1;
        sparks.Count = 24;
        sparks.AngleMin = 0f;
        sparks.AngleMax = 360f;
        sparks.SpeedMin = 3f;
        sparks.SpeedMax = 9f;
        sparks.Gravity = 0f;
        sparks.LifeMin = 0.3f;
        sparks.LifeMax = 0.7f;
        sparks.SizeMin = 0.3f;
        sparks.SizeMax = 0.8f;
        sparks.FloorOffset = -100f;
        var blast = node.AddComponent<BombExplosion>();
        blast.m_Ring = ring;
        blast.m_Sparks = sparks;
        // Must outlast the longest effect: sparks live up to 0.7 s and the ring fades in 0.5 s.
        node.AddComponent<AutoDespawn>().m_DelayTime = 1.2f;
        return node;
    }
}

/// <summary>The bomb's blast: a shock ring that swells and fades, and a spray of sparks.</summary>
public sealed class BombExplosion : BaseBehaviour
{
    public SpriteRenderer? m_Ring;
    public ParticleBurst? m_Sparks;

    /// <summary>
    /// Can run again on a reused node, because colour and scale are reset first; the previous run
    /// left the ring transparent and at full size. The ring grows from 0.2 of its 5.4 units, about
    /// 1.1, to full width in 0.35 s and goes on fading until 0.5 s.
    /// </summary>
    public void Play()
    {
        m_Sparks?.Play();
        if (m_Ring == null) return;
        var ring = m_Ring.Node;
        ring.KillTweens();
        m_Ring.Color = Color.White;
        ring.LocalScale = new Vector3(0.2f, 0.2f, 1);
        ring.ScaleTo(1f, 0.35f).SetEase(Ease.OutCubic);
        m_Ring.FadeTo(0f, 0.5f).SetEase(Ease.InQuad);
    }
}

/// <summary>A tray indicator's gentle breathing, so it reads as "tap me".</summary>
public sealed class IndicatorPulse : BaseBehaviour, IPoolable
{
    private Tween? _pulse;

    /// <summary>
    /// Scale goes back to one first, since the last pulse may have been cut off anywhere up to
    /// 1.15. One breath, out and back, takes a second.
    /// </summary>
    public void OnTakenFromPool()
    {
        _pulse?.Kill();
        var art = Node.ChildCount > 0 ? Node.GetChild(0) : Node;
        art.LocalScale = Vector3.One;
        _pulse = art.ScaleTo(1.15f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// The pulse loops without end, so it has to be killed here or it would keep running on a
    /// pooled node.
    /// </summary>
    public void OnReturnedToPool()
    {
        _pulse?.Kill();
        _pulse = null;
    }
}
