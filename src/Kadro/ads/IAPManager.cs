using Kadro.Engine;
using Kadro.Services.Ads;
using Kadro.Services.Purchasing;

namespace Kadro;

/// <summary>
/// Carries out the remove-ads purchase through the store and tells its subscribers the outcome, once per
/// purchase. The subscribers store "prefs_did_remove_ads" and hide the waiting screen. A store that has not
/// answered within <see cref="ANSWER_TIMEOUT"/> seconds of real time is reported as a failure, so the
/// waiting screen never stays for good; should the store's approval still come after that, the purchase is
/// kept all the same (the player paid), without a second report.
/// </summary>
public sealed class IAPManager : Singleton<IAPManager>
{
    public static string RemoveAdsId = "com.kadro.remove.ads";

    public const string REMOVE_ADS_TITLE = "Remove ads";
    public const string REMOVE_ADS_PRICE = "$2.99";
    public const float ANSWER_TIMEOUT = 120f;

    public event Action<bool, string>? onPurchased;

    /// <summary>The game, handed over by the scene builder.</summary>
    public IMonetizationHost? m_Host;

    private int _purchase;
    private bool _answered;
    private double _startedAt;

    /// <summary>A purchase is waiting for the store's answer.</summary>
    public bool pPurchasing => _purchase > 0 && !_answered;

    public void PurchaseRemoveAds()
    {
        m_Host?.ShowWaitingScreen();
        if (m_Host != null) m_Host.screenType = ScreenType.IAP;
        int purchase = ++_purchase;
        _answered = false;
        _startedAt = Time.RealTimePrecise;
        var queue = Context.MainThread;
        AdServices.For(Context).Purchases.Purchase(RemoveAdsId, REMOVE_ADS_TITLE, REMOVE_ADS_PRICE,
            result => queue.Enqueue(() => Answer(purchase, result.Succeeded, result.Failure)));
    }

    protected override void OnFrame()
    {
        if (pPurchasing && Time.RealTimePrecise - _startedAt >= ANSWER_TIMEOUT) Answer(_purchase, false, "the store did not answer");
    }

    private void Answer(int purchase, bool succeeded, string? failure)
    {
        if (IsDestroyed) return;
        if (purchase != _purchase || _answered)
        {
            // Already reported (time-out): a late approval still removes the ads.
            if (!succeeded) return;
            Logger.d("Purchase approved after its time-out: ads are removed");
            PrefsUtils.SetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, true);
            if (AdManager.s_InstanceExists) AdManager.Instance.HideBanner();
            return;
        }

        _answered = true;
        if (!succeeded) Logger.d("Purchase of ", RemoveAdsId, " failed: ", failure);
        onPurchased?.Invoke(succeeded, RemoveAdsId);
    }

    protected override void OnDestroyed()
    {
        onPurchased = null;
        m_Host = null;
    }
}
