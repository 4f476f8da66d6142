using System.Collections;
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>One star waiting to be added to the bar.</summary>
public readonly record struct CollectingStarCommand;

/// <summary>
/// The star bar above the board: six stars fill it, a full bar raises <see cref="onRewardingBooster"/>
/// with the booster the chest was set to pay, and the bar starts again. Stars arriving while it fills
/// wait their turn, so every star moves the bar by one sixth. The stars and the next chest type are kept
/// in the preference store the moment they change; the stored count already holds the stars still
/// flying to the bar or waiting their turn, and a full bar for a chest still paying out, so a save
/// while they move neither loses nor repeats them.
/// </summary>
public sealed class StarProgress : BaseBehaviour
{
    public const int STAR_AMOUNT_PER_CHEST = 6;

    /// <summary>World units per second at which the fill grows.</summary>
    public const float PROGRESS_SPEED = 4f;

    public const string PREFS_CHEST_COLLECTED_STARS = PrefsKeys.PREFS_CHEST_COLLECTED_STARS;
    public const string PREFS_CHEST_REWARD_BOOSTER_TYPE = PrefsKeys.PREFS_CHEST_REWARD_BOOSTER_TYPE;

    public const float FIRST_STAR_DELAY = 0.8f;
    public const float EMPTY_AFTER_CHEST_DELAY = 0.5f;
    public const float RECEIVED_EFFECT_DURATION = 1.5f;

    public event Action<BoosterType>? onRewardingBooster;

    public SpriteRenderer? _containerRenderer;
    public SpriteRenderer? _progressRenderer;
    public Node? _starNode;
    public Node? _receivedStarEffectObject;
    public Node? _indicatorContainer;

    private readonly List<Node> _indicatorNodeList = new();
    private float _containerWidth;
    private TaskHandle? _progressTask;
    private TaskHandle? _effectTask;
    private int _chestCollectedStars;
    private BoosterType _currentBoosterType = BoosterType.UNKNOWN;
    private readonly Queue<CollectingStarCommand> _collectingStarCommandQueue = new();
    private bool _isAnimating;
    private int _incomingStars;
    private int _chestsPayingOut;

    public BoosterType currentBoosterType => _currentBoosterType;
    public int pChestCollectedStars => _chestCollectedStars;
    public bool pIsAnimating => _isAnimating;
    public int pQueuedStars => _collectingStarCommandQueue.Count;

    /// <summary>
    /// What a save keeps: the bar's stars, the stars still on their way to it, and a full bar for each
    /// chest whose booster has not reached its button yet (a restart pays that chest again).
    /// </summary>
    public int pStarsToSave =>
        _chestCollectedStars + _collectingStarCommandQueue.Count + _incomingStars + STAR_AMOUNT_PER_CHEST * _chestsPayingOut;

    // A stored count can hold stars that never arrived and chests that never paid before the app went;
    // no play reaches a full bar for every cell of the board.
    private const int MAX_STORED_STARS = STAR_AMOUNT_PER_CHEST * Board.GRID_NUMBER * Board.GRID_NUMBER;

    public float pContainerWidth => _containerWidth;
    public IReadOnlyList<Node> pIndicators => _indicatorNodeList;

    /// <summary>Width of the fill now, in world units.</summary>
    public float pFillWidth => _progressRenderer is { Visible: true } r ? r.DrawSize.X : 0f;

    public void Init()
    {
        _containerWidth = _containerRenderer?.DrawSize.X ?? 0f;
        _receivedStarEffectObject?.SetActive(false);
        BuildDividers();
        _currentBoosterType = (BoosterType)PrefsUtils.GetInt(PREFS_CHEST_REWARD_BOOSTER_TYPE, -1);
        if (_currentBoosterType == BoosterType.UNKNOWN)
        {
            _currentBoosterType = GetRandomBoosterType();
            PrefsUtils.SetInt(PREFS_CHEST_REWARD_BOOSTER_TYPE, (int)_currentBoosterType);
        }

        _collectingStarCommandQueue.Clear();
        _incomingStars = 0;
        _chestsPayingOut = 0;
        int stored = PrefsUtils.GetInt(PREFS_CHEST_COLLECTED_STARS, 0);
        if (stored is < 0 or > MAX_STORED_STARS)
        {
            // A broken value pays at most the one chest a full bar would.
            int kept = stored < 0 ? 0 : STAR_AMOUNT_PER_CHEST;
            Logger.e(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Star bar: the stored count {stored} is outside 0..{MAX_STORED_STARS}; the bar starts from {kept}"));
            stored = kept;
            PrefsUtils.SetInt(PREFS_CHEST_COLLECTED_STARS, kept);
        }

        // Stars saved on their way that fill the chest are added as arriving ones, so the chest pays.
        _chestCollectedStars = Math.Min(stored, STAR_AMOUNT_PER_CHEST - 1);
        UpdateProgress(_chestCollectedStars / (float)STAR_AMOUNT_PER_CHEST);
        if (stored > _chestCollectedStars)
        {
            for (int i = _chestCollectedStars; i < stored; i++) _collectingStarCommandQueue.Enqueue(default);
            StartTask(Fill());
        }
    }

    /// <summary>Stars broke and are on their way to the bar: they are the player's from now on.</summary>
    public void ExpectStars(int count)
    {
        _incomingStars += Math.Max(0, count);
        SaveStars();
    }

    /// <summary>Writes the count a save keeps (<see cref="pStarsToSave"/>). Not flushed here.</summary>
    public void SaveStars() => PrefsUtils.SetInt(PREFS_CHEST_COLLECTED_STARS, pStarsToSave);

    /// <summary>A chest's booster is in its stock: the chest no longer counts in the saved stars.</summary>
    public void ChestPaid()
    {
        if (_chestsPayingOut == 0) return;
        _chestsPayingOut--;
        SaveStars();
    }

    /// <summary>Five marks split the bar into sixths; the container's first child is the model of the others.</summary>
    private void BuildDividers()
    {
        _indicatorNodeList.Clear();
        var container = _indicatorContainer;
        if (container == null) return;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            child.SetActive(false);
            _indicatorNodeList.Add(child);
        }

        if (_indicatorNodeList.Count == 0) return;
        var model = _indicatorNodeList[0];
        for (int i = 1; i < STAR_AMOUNT_PER_CHEST; i++)
        {
            if (_indicatorNodeList.Count < i + 1) _indicatorNodeList.Add(CloneDivider(model, container));
            var mark = _indicatorNodeList[i];
            mark.LocalPosition = new Vector3(_containerWidth / STAR_AMOUNT_PER_CHEST * i, 0, 0);
            mark.SetActive(true);
        }
    }

    private static Node CloneDivider(Node model, Node container)
    {
        var clone = container.CreateChild(model.Name + " " + container.ChildCount);
        clone.LocalScale = Vector3.One;
        clone.SetActive(false);
        var source = model.GetComponent<SpriteRenderer>();
        if (source != null)
        {
            var sr = clone.AddComponent<SpriteRenderer>();
            sr.Picture = source.Picture;
            sr.Size = source.Size;
            sr.Color = source.Color;
            sr.SortingOrder = source.SortingOrder;
        }

        return clone;
    }

    /// <summary>The chest's next booster: a bomb for the very first chest of an installation, then any of the three.</summary>
    public BoosterType GetRandomBoosterType()
    {
        if (!PrefsUtils.HasKey(PREFS_CHEST_REWARD_BOOSTER_TYPE)) return BoosterType.BOMB;
        return (BoosterType)Random.Range(0, 3);
    }

    /// <summary>Adds stars to the bar, one sixth at a time.</summary>
    public void CollectedStars(int count)
    {
        _incomingStars = Math.Max(0, _incomingStars - count);
        for (int i = 0; i < count; i++) _collectingStarCommandQueue.Enqueue(default);
        SaveStars();
        StopTask(_effectTask);
        _effectTask = StartTask(ShowReceivedEffect());
        if (!_isAnimating) StartTask(Fill());
    }

    private IEnumerator ShowReceivedEffect()
    {
        _receivedStarEffectObject?.SetActive(true);
        yield return Wait.Seconds(RECEIVED_EFFECT_DURATION);
        _receivedStarEffectObject?.SetActive(false);
        _effectTask = null;
    }

    private IEnumerator Fill()
    {
        _isAnimating = true;
        _starNode?.SetActive(true);
        yield return Wait.Seconds(FIRST_STAR_DELAY);
        while (_collectingStarCommandQueue.Count > 0)
        {
            _collectingStarCommandQueue.Dequeue();
            _chestCollectedStars++;
            SaveStars();
            // Each sixth of the bar rings one step higher than the last.
            SoundManager.Instance.PlayAddStar(_chestCollectedStars - 1);
            _starNode?.SetActive(true);
            AnimateProgress(_chestCollectedStars / (float)STAR_AMOUNT_PER_CHEST);
            while (_progressTask != null) yield return null;
            if (_chestCollectedStars < STAR_AMOUNT_PER_CHEST) continue;

            _chestCollectedStars = 0;
            var paid = _currentBoosterType;
            // Counted until its booster is stocked (ChestPaid); without a listener nothing would ever pay it.
            if (onRewardingBooster != null) _chestsPayingOut++;
            SaveStars();
            onRewardingBooster?.Invoke(paid);
            _currentBoosterType = GetRandomBoosterType();
            PrefsUtils.SetInt(PREFS_CHEST_REWARD_BOOSTER_TYPE, (int)_currentBoosterType);
            yield return Wait.Seconds(EMPTY_AFTER_CHEST_DELAY);
            UpdateProgress(0);
        }

        _isAnimating = false;
    }

    /// <summary>Sets the fill to a proportion (0..1) of the bar at once; the marker rides at its end, hidden at 0.</summary>
    public void UpdateProgress(float progress)
    {
        SetFill(_containerWidth * progress);
        if (_starNode == null) return;
        _starNode.LocalPosition = new Vector3(progress != 0 ? _containerWidth * progress : 0, _starNode.LocalPosition.Y, 0);
        _starNode.SetActive(progress != 0);
    }

    /// <summary>Grows the fill towards the proportion at <see cref="PROGRESS_SPEED"/>; a lower target is set at once.</summary>
    public void AnimateProgress(float progress)
    {
        StopTask(_progressTask);
        _progressTask = null;
        float p = MathF.Min(progress, 1f);
        _starNode?.SetActive(true);
        float target = p * _containerWidth;
        if (target <= pFillWidth)
        {
            SetFill(target);
            MoveMarker(target);
            return;
        }

        _progressTask = StartTask(Grow(target));
    }

    private IEnumerator Grow(float target)
    {
        float width = pFillWidth;
        while (width < target)
        {
            width = MathF.Min(target, width + PROGRESS_SPEED * Time.DeltaTime);
            SetFill(width);
            MoveMarker(width);
            if (width < target) yield return null;
        }

        _progressTask = null;
    }

    private void MoveMarker(float x)
    {
        if (_starNode != null) _starNode.LocalPosition = new Vector3(x, _starNode.LocalPosition.Y, 0);
    }

    private void SetFill(float width)
    {
        var r = _progressRenderer;
        if (r == null) return;
        float height = r.Size?.Y ?? r.DrawSize.Y;
        r.Size = new Vector2(MathF.Max(0, width), height);
        // A sliced fill narrower than its two round ends would fold over itself.
        r.Visible = width >= height;
    }
}
