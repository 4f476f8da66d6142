using System.Collections;
using System.Globalization;
using System.Numerics;
using Kadro.Engine;
using Kadro.Services.Analytics;
using Quenda.Analytics;

namespace Kadro;

/// <summary>Pool templates of the flying star and of the three flying booster icons.</summary>
public sealed record BoosterControllerDefinition(string starTemplate, string rotateIconTemplate, string switchIconTemplate, string bombIconTemplate);

/// <summary>
/// The three booster stocks (Spin, Switch, Bomb), kept in the preference store at every change and
/// shown on the three booster buttons; rotate and bomb modes; the stars flying to the star bar and the
/// chest that pays a booster every sixth star. The tray's side of Spin and Switch is the spawner's; the
/// game manager sequences both.
/// </summary>
public sealed class BoosterController : BaseBehaviour
{
    public const string PREFS_ROTATE_COUNT = PrefsKeys.PREFS_ROTATE_COUNT;
    public const string PREFS_SWITCH_COUNT = PrefsKeys.PREFS_SWITCH_COUNT;
    public const string PREFS_BOMB_COUNT = PrefsKeys.PREFS_BOMB_COUNT;
    public const string PREFS_CHEST_COLLECTED_STARS = PrefsKeys.PREFS_CHEST_COLLECTED_STARS;

    public const string CHEST_IDLE_STATE = "chest_idle";
    public const string CHEST_OPEN_STATE = "chest_open";

    /// <summary>
    /// Both the length of the flight tweens and the wait in FlyStars before the stars count, so the
    /// two end together.
    /// </summary>
    public const float STAR_FLIGHT_DURATION = 1.2f;
    public const float CHEST_OPEN_WAIT = 1.2f;
    public const float BOX_OPENING_WAIT = 0.3f;
    public const float ICON_FLIGHT_DURATION = 3f;

    public BoosterControllerDefinition? _definition;
    /// <summary>
    /// From here to the buttons a reference may be null: the code skips that part, and the counts
    /// still change and are saved.
    /// </summary>
    public StarProgress? _starProgress;
    public Node? _chestRewardingPoint;
    public StatePlayer? _chestAnimator;
    public ChestPopup? _chestPopup;
    public ButtonBooster? _boosterRotateButton;
    public ButtonBooster? _boosterSwitchButton;
    public ButtonBooster? _boosterBombButton;

    /// <summary>
    /// None of the three counts goes below zero: loading and spending both clamp, and Reward only
    /// adds.
    /// </summary>
    private int _rotateRemainingCount;
    private int _switchRemainingCount;
    private int _bombRemainingCount;
    private bool _enabledRotate;
    private bool _enabledBomb;
    /// <summary>
    /// Init may run again; without this flag the second run would add the handler twice and pay
    /// each reward twice.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// Holds the stars of all batches in flight, while each FlyStars run keeps a list of its own.
    /// </summary>
    private readonly List<Node> _flyingStars = new();

    public bool enabledRotate => _enabledRotate;
    public bool enabledBomb => _enabledBomb;
    public int pRotateRemainingCount => _rotateRemainingCount;
    public int pSwitchRemainingCount => _switchRemainingCount;
    public int pBombRemainingCount => _bombRemainingCount;

    /// <summary>Stars still in the air (between a broken cell and the bar).</summary>
    public int pFlyingStarCount => _flyingStars.Count;

    /// <summary>The star bar's count with the stars now in the air and the chests paying out in it: what a save keeps.</summary>
    public int pStarsToSave => _starProgress?.pStarsToSave ?? PrefsUtils.GetInt(PREFS_CHEST_COLLECTED_STARS, 0);

    /// <summary>Writes <see cref="pStarsToSave"/> under the star bar's key. Not flushed here.</summary>
    public void SaveStars() => _starProgress?.SaveStars();

    public void Init()
    {
        _enabledRotate = false;
        _enabledBomb = false;
        // With nothing stored, a player starts with one Spin, one Switch and no Bomb; a stored
        // negative number reads as 0.
        _rotateRemainingCount = Math.Max(0, PrefsUtils.GetInt(PREFS_ROTATE_COUNT, 1));
        _switchRemainingCount = Math.Max(0, PrefsUtils.GetInt(PREFS_SWITCH_COUNT, 1));
        _bombRemainingCount = Math.Max(0, PrefsUtils.GetInt(PREFS_BOMB_COUNT, 0));

        if (_starProgress != null)
        {
            _starProgress.Init();
            if (!_subscribed) _starProgress.onRewardingBooster += HandleOnRewardingBooster;
            _subscribed = true;
        }

        if (_chestAnimator != null)
        {
            // Removing a handler that is not attached does nothing, so this pair leaves exactly
            // one subscription however often Init runs.
            _chestAnimator.StateEnded -= OnChestStateEnded;
            _chestAnimator.StateEnded += OnChestStateEnded;
            _chestAnimator.Play(CHEST_IDLE_STATE);
        }

        _chestPopup?.Init();
        _chestPopup?.UpdateInfo(_starProgress?.currentBoosterType ?? BoosterType.BOMB, 1);

        if (_boosterRotateButton != null)
        {
            _boosterRotateButton.Init();
            _boosterRotateButton.UpdateBoosterRemainingCount(_rotateRemainingCount);
            _boosterRotateButton.Enable();
            _boosterRotateButton.TurnOffHighlight();
        }

        if (_boosterSwitchButton != null)
        {
            _boosterSwitchButton.Init();
            _boosterSwitchButton.UpdateBoosterRemainingCount(_switchRemainingCount);
            _boosterSwitchButton.Enable();
        }

        if (_boosterBombButton != null)
        {
            _boosterBombButton.Init();
            _boosterBombButton.UpdateBoosterRemainingCount(_bombRemainingCount);
            _boosterBombButton.CancelBomb();
        }
    }

    // The chest rests in its idle loop between payouts.
    private void OnChestStateEnded(string state)
    {
        if (state == CHEST_OPEN_STATE) _chestAnimator?.Play(CHEST_IDLE_STATE);
    }

    /// <summary>All three buttons greyed out (while the tutorial runs).</summary>
    public void DisableAllRotate()
    {
        _boosterRotateButton?.Disable();
        _boosterSwitchButton?.Disable();
        _boosterBombButton?.Disable();
    }

    public void EnableAllRotate()
    {
        _boosterRotateButton?.Enable();
        _boosterSwitchButton?.Enable();
        _boosterBombButton?.Enable();
    }

    /// <summary>Toggles rotate mode; it does not turn on without a booster in stock.</summary>
    public void SelectBoosterRotate()
    {
        // Pressing while the mode is on, and pressing with an empty stock, take the same branch,
        // so the mode is off afterwards in both cases.
        if (_enabledRotate || _rotateRemainingCount <= 0) TurnOffRotate();
        else
        {
            _enabledRotate = true;
            _boosterRotateButton?.TurnOnHighlight();
        }
    }

    private void TurnOffRotate()
    {
        _enabledRotate = false;
        _boosterRotateButton?.TurnOffHighlight();
    }

    /// <summary>One booster of the kind was spent.</summary>
    public event Action<BoosterType>? Spent;

    /// <summary>Stars set off from broken cells towards the bar.</summary>
    public event Action<int>? StarsCollected;

    /// <summary>Spends one Spin; rotate mode ends itself with the last one.</summary>
    public void HandleJustUsedRotatedBlock()
    {
        _rotateRemainingCount = Math.Max(_rotateRemainingCount - 1, 0);
        PrefsUtils.SetInt(PREFS_ROTATE_COUNT, _rotateRemainingCount);
        _boosterRotateButton?.UpdateBoosterRemainingCount(_rotateRemainingCount);
        if (_rotateRemainingCount == 0) TurnOffRotate();
        LogUse(AnalyticsEvents.USE_SPIN);
        Spent?.Invoke(BoosterType.ROTATE);
    }

    public bool IsAvailableSwitchTurn() => _switchRemainingCount > 0;
    public bool IsAvailableBombTurn() => _bombRemainingCount > 0;

    public void UseBoosterSwitch()
    {
        _switchRemainingCount = Math.Max(_switchRemainingCount - 1, 0);
        PrefsUtils.SetInt(PREFS_SWITCH_COUNT, _switchRemainingCount);
        _boosterSwitchButton?.UpdateBoosterRemainingCount(_switchRemainingCount);
        LogUse(AnalyticsEvents.USE_SWITCH);
        Spent?.Invoke(BoosterType.SWITCH);
    }

    /// <summary>The bomb is in hand: Spin and Switch wait until it explodes or is put back.</summary>
    public void UseBoosterBomb()
    {
        // The stock is not touched here, so CancelBoosterBomb has nothing to give back.
        _enabledBomb = true;
        _boosterBombButton?.UseBomb();
        _boosterRotateButton?.Disable();
        _boosterSwitchButton?.Disable();
    }

    /// <summary>
    /// Also the clean-up after a successful explosion, so nothing here may depend on whether the
    /// bomb was spent.
    /// </summary>
    public void CancelBoosterBomb()
    {
        _enabledBomb = false;
        _boosterBombButton?.CancelBomb();
        _boosterRotateButton?.Enable();
        _boosterSwitchButton?.Enable();
        // The bomb's pulse took the shared highlight over; Spin, still on, gets it back.
        if (_enabledRotate) _boosterRotateButton?.TurnOnHighlight();
    }

    /// <summary>The bomb exploded on the board: only now is it spent.</summary>
    public void ConfirmUsedBomb()
    {
        _bombRemainingCount = Math.Max(_bombRemainingCount - 1, 0);
        PrefsUtils.SetInt(PREFS_BOMB_COUNT, _bombRemainingCount);
        _boosterBombButton?.UpdateBoosterRemainingCount(_bombRemainingCount);
        CancelBoosterBomb();
        LogUse(AnalyticsEvents.USE_BOMB);
        Spent?.Invoke(BoosterType.BOMB);
    }

    public void RewardRotateByWatchingVideo() => Reward(BoosterType.ROTATE);
    public void RewardSwitchByWatchingVideo() => Reward(BoosterType.SWITCH);
    public void RewardBombByWatchingVideo() => Reward(BoosterType.BOMB);

    /// <summary>One more of the booster, with its button's arrival animation.</summary>
    private void Reward(BoosterType type)
    {
        // ROTATE has no case of its own and falls to the default, as in ButtonFor. A new booster
        // type would be paid as a Spin until it gets a case here, there and in PayOut.
        switch (type)
        {
            case BoosterType.BOMB:
                _bombRemainingCount++;
                PrefsUtils.SetInt(PREFS_BOMB_COUNT, _bombRemainingCount);
                _boosterBombButton?.UpdateBoosterRemainingCount(_bombRemainingCount);
                _boosterBombButton?.AnimateReceivingBoosterIcon();
                break;
            case BoosterType.SWITCH:
                _switchRemainingCount++;
                PrefsUtils.SetInt(PREFS_SWITCH_COUNT, _switchRemainingCount);
                _boosterSwitchButton?.UpdateBoosterRemainingCount(_switchRemainingCount);
                _boosterSwitchButton?.AnimateReceivingBoosterIcon();
                break;
            default:
                _boosterRotateButton?.AnimateReceivingBoosterIcon();
                _rotateRemainingCount++;
                PrefsUtils.SetInt(PREFS_ROTATE_COUNT, _rotateRemainingCount);
                _boosterRotateButton?.UpdateBoosterRemainingCount(_rotateRemainingCount);
                break;
        }
    }

    /// <summary>
    /// The level sent with the event is the count of played matches; the invariant culture keeps
    /// its format the same on every device.
    /// </summary>
    private static void LogUse(string eventName) =>
        AnalyticsHelper.LogEvent(eventName, new AnalyticsParameter(AnalyticsEvents.PARAM_LEVEL,
            PrefsUtils.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0).ToString(CultureInfo.InvariantCulture)));

    /// <summary>World position of the Spin button's icon (the tutorial's hand presses there).</summary>
    public Vector3 GetButtonRotatePosition() => _boosterRotateButton?.pBoosterIconNode?.Position ?? Vector3.Zero;

    public ButtonBooster? ButtonFor(BoosterType type) => type switch
    {
        BoosterType.SWITCH => _boosterSwitchButton,
        BoosterType.BOMB => _boosterBombButton,
        _ => _boosterRotateButton,
    };

    public void OnChestPressed()
    {
        if (_chestPopup == null) return;
        if (_chestPopup.pIsShowing) _chestPopup.Hide();
        else _chestPopup.Show();
    }

    /// <summary>Stars fly from the broken cells to the bar's marker, each on its own curve, and then count.</summary>
    public void CollectStars(List<Vector3> starPositions)
    {
        if (starPositions.Count == 0) return;
        _starProgress?.ExpectStars(starPositions.Count);
        StarsCollected?.Invoke(starPositions.Count);
        StartTask(FlyStars(new List<Vector3>(starPositions)));
    }

    private IEnumerator FlyStars(List<Vector3> positions)
    {
        var stars = new List<Node>(positions.Count);
        foreach (var p in positions)
        {
            // One try per star, so a failed launch costs only that star's flight. The yields below
            // have to stay outside, since C# allows no yield return in a try block with a catch.
            try
            {
                var star = LaunchStar(p);
                if (star == null) continue;
                stars.Add(star);
                _flyingStars.Add(star);
            }
            catch (Exception ex)
            {
                Logger.e(_definition == null
                    ? "Collect stars: the booster definition is missing"
                    : "Collect stars: the star template is missing or broken: " + _definition.starTemplate);
                Logger.CrashlyticsException(ex);
            }
        }

        yield return Wait.Seconds(STAR_FLIGHT_DURATION);
        // Counts the positions, not the stars launched: with three positions and one failed
        // launch, two stars fly and three are counted.
        _starProgress?.CollectedStars(positions.Count);
        // Only this batch's stars go back, since another batch may still be flying.
        foreach (var s in stars)
        {
            _flyingStars.Remove(s);
            Context.Pool.Return(s);
        }

        yield return null;
    }

    private Node? LaunchStar(Vector3 from)
    {
        var definition = _definition ?? throw new InvalidOperationException("no booster definition");
        var star = Context.Pool.Take(definition.starTemplate, from);
        // A pooled star can still carry the scale and turn of its last flight.
        star.LocalScale = Vector3.One;
        star.LocalRotation = 0;
        // Read once, at launch. Without a marker the star's target is its own starting point, and
        // it just spins there.
        var target = _starProgress?._starNode?.Position ?? from;
        // Each axis gets its own ease, in-cubic or in-back, so every star flies its own curve.
        var tweens = Context.Tweens;
        tweens.Sequence()
            .Insert(0, star.RotateTo(360f, STAR_FLIGHT_DURATION, RotateMode.FastBeyond360))
            .Insert(0, star.MoveXTo(target.X, STAR_FLIGHT_DURATION).SetEase(RandomStarEase()))
            .Insert(0, star.MoveYTo(target.Y, STAR_FLIGHT_DURATION).SetEase(RandomStarEase()))
            .SetTarget(star);
        return star;
    }

    /// <summary>
    /// Drawn once for each axis: two different eases bend the path, two equal ones make it a
    /// straight line.
    /// </summary>
    private Ease RandomStarEase() => Random.Range(0, 2) == 0 ? Ease.InCubic : Ease.InBack;

    private void HandleOnRewardingBooster(BoosterType type) => StartTask(PayOut(type));

    /// <summary>The chest opens, and the booster's icon rises out of it and flies to its button.</summary>
    private IEnumerator PayOut(BoosterType type)
    {
        _chestAnimator?.Play(CHEST_OPEN_STATE);
        yield return Wait.Seconds(CHEST_OPEN_WAIT);
        SoundManager.Instance.PlayBoxOpening();
        yield return Wait.Seconds(BOX_OPENING_WAIT);

        var button = ButtonFor(type);
        var definition = _definition;
        if (definition != null && button?.pBoosterIconNode != null)
        {
            string template = type switch
            {
                BoosterType.BOMB => definition.bombIconTemplate,
                BoosterType.SWITCH => definition.switchIconTemplate,
                _ => definition.rotateIconTemplate,
            };
            var start = _chestRewardingPoint?.Position ?? Node.Position;
            var iconNode = Context.Pool.Take(template, start);
            iconNode.LocalScale = Vector3.Zero;
            iconNode.LocalRotation = 0;
            var icon = iconNode.GetComponent<FlyingBoosterIcon>();
            icon?.EnableTrail(false);
            var target = button.pBoosterIconNode.Position;
            var tweens = Context.Tweens;
            yield return Wait.ForCallback(done => tweens.Sequence()
                .Insert(0, iconNode.ScaleTo(1.2f, 1f).SetEase(Ease.OutBack))
                .Insert(0, iconNode.MoveYTo(start.Y + 0.5f, 1f).SetEase(Ease.OutBack))
                .InsertCallback(1.5f, () =>
                {
                    icon?.EnableTrail(true);
                    SoundManager.Instance.PlayBoosterIconFlying();
                })
                .Insert(1.5f, iconNode.MoveTo(target, 1.5f).SetEase(Ease.Linear))
                .Insert(1.5f, iconNode.ScaleTo(1f, 1f))
                .SetTarget(iconNode)
                .OnComplete(done));
            Context.Pool.Return(iconNode);
        }

        Reward(type);
        _starProgress?.ChestPaid();
        _chestPopup?.UpdateInfo(_starProgress?.currentBoosterType ?? BoosterType.BOMB, 1);
        _chestPopup?.ShowThenAutomaticHide();
    }

    protected override void OnDestroyed()
    {
        // The star bar and the chest animator hold these handlers; left attached, they would keep
        // calling into this destroyed object.
        if (_starProgress != null && _subscribed) _starProgress.onRewardingBooster -= HandleOnRewardingBooster;
        if (_chestAnimator != null) _chestAnimator.StateEnded -= OnChestStateEnded;
    }
}
