using Kadro.Services.Ads;

namespace Kadro.Services.Purchasing;

/// <summary>The outcome of a purchase: the product, whether it was bought and, if not, why.</summary>
public sealed record PurchaseResult(string ProductId, bool Succeeded, string? Failure);

/// <summary>The player's choice in the store's purchase dialog.</summary>
public enum PurchaseChoice
{
    /// <summary>Pay with the test card that always approves.</summary>
    Buy = 0,

    /// <summary>Pay with the test card that always declines.</summary>
    BuyDeclined = 1,

    Cancel = 2,
}

/// <summary>A purchase dialog waiting for the player; the game draws it and passes the choice on.</summary>
public sealed class PendingPurchase
{
    private readonly Action<PurchaseChoice> _choose;
    private int _chosen;

    internal PendingPurchase(string productId, string title, string price, Action<PurchaseChoice> choose)
    {
        ProductId = productId;
        Title = title;
        Price = price;
        _choose = choose;
    }

    public string ProductId { get; }
    public string Title { get; }
    public string Price { get; }
    public bool Chosen => Volatile.Read(ref _chosen) != 0;

    /// <summary>Only the first choice counts.</summary>
    public void Choose(PurchaseChoice choice)
    {
        if (Interlocked.Exchange(ref _chosen, 1) == 0) _choose(choice);
    }
}

/// <summary>
/// Stand-in for the store's in-app purchase service: a purchase opens the store's dialog (drawn by the
/// game from <see cref="Pending"/>) with two test cards, one approving and one declining, and a cancel;
/// the answer follows after the configured latency on the scheduler's thread. The settings can make every
/// approval fail or never answer. One purchase at a time: a second one while a dialog is open fails at once.
/// </summary>
public sealed class PurchaseServiceStandIn
{
    private readonly AdSdkScheduler _scheduler;
    private readonly PurchaseSettings _settings;
    private readonly object _gate = new();
    private PendingPurchase? _pending;

    public PurchaseServiceStandIn(PurchaseSettings settings, AdSdkScheduler scheduler)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
    }

    public PendingPurchase? Pending
    {
        get
        {
            lock (_gate) return _pending is { Chosen: false } ? _pending : null;
        }
    }

    public void Purchase(string productId, string title, string price, Action<PurchaseResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(productId);
        ArgumentNullException.ThrowIfNull(onResult);
        lock (_gate)
        {
            if (_pending is { Chosen: false })
            {
                _scheduler.After(0, () => onResult(new PurchaseResult(productId, false, "Another purchase is in progress.")));
                return;
            }

            _pending = new PendingPurchase(productId, title, price, choice => Answer(productId, choice, onResult));
        }
    }

    private void Answer(string productId, PurchaseChoice choice, Action<PurchaseResult> onResult)
    {
        if (choice == PurchaseChoice.Cancel)
        {
            _scheduler.After(0, () => onResult(new PurchaseResult(productId, false, "The purchase was canceled.")));
            return;
        }

        if (choice == PurchaseChoice.Buy && _settings.Fault == PurchaseFault.NoAnswer) return;
        bool ok = choice == PurchaseChoice.Buy && _settings.Fault == PurchaseFault.None;
        _scheduler.After(_settings.Latency, () => onResult(new PurchaseResult(productId, ok, ok ? null : "The payment was declined.")));
    }
}
