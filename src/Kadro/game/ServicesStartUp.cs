using System.Collections;
using System.Globalization;
using Kadro.Engine;
using Kadro.Services;
using Kadro.Services.Firebase;
using Quenda.Analytics;

namespace Kadro;

/// <summary>
/// The outside services at start-up: their readiness, the two waits on it (the analytics flush and the
/// remote fetch), the header-bidding set-up and the play-services check. Started as the game manager is
/// created, before the scene's references are bound.
/// </summary>
public sealed class ServicesStartUp
{
    private readonly Component _owner;
    private bool m_FirebaseReadyToUse;

    /// <param name="owner">The component whose context (clock, services) the start-up uses.</param>
    public ServicesStartUp(Component owner) => _owner = owner;

    /// <summary>The services reported their dependencies available.</summary>
    public bool pFirebaseReadyToUse => m_FirebaseReadyToUse;

    private GameContext Context => _owner.Context;

    public void InitFirebase()
    {
        FirebaseCore.For(Context).CheckAndFixDependencies(status =>
        {
            if (status != DependencyStatus.Available) return;
            m_FirebaseReadyToUse = true;
            AnalyticsHelper.firebaseReadyToUse = true;
        });
    }

    /// <summary>Sets up the header-bidding SDK for the mediation network's bids.</summary>
    public void InitAmazon()
    {
        var aps = Kadro.Services.Ads.AdServices.For(Context).Aps;
        aps.Initialize(Quenda.Ads.KadroAdData.ApsAppKey);
        aps.SetAdNetworkInfo(Kadro.Services.Ads.ApsAdNetwork.Max);
        aps.SetMraidPolicy(Kadro.Services.Ads.ApsMraidPolicy.Custom);
        aps.SetMraidSupportedVersions("1.0", "2.0", "3.0");
    }

    public IEnumerator WaitToFlushAnalytics()
    {
        while (!(m_FirebaseReadyToUse && Context.Clock.RealTime >= 10f)) yield return null;
        AnalyticsHelper.FirebaseLogQueuedEvents();
    }

    public IEnumerator WaitToFetchRemote()
    {
        Logger.d("Start waiting Firebase for fetching remote!");
        while (!m_FirebaseReadyToUse) yield return null;
        Logger.d("Firebase ready to use");
        RemoteConfigure.Instance.FetchData();
    }

    /// <summary>The Android availability check through the platform bridge; true when it answers 0.</summary>
    public bool IsPlayServicesAvailable(out int resultCode)
    {
        resultCode = 0;
        try
        {
            resultCode = PlayServicesBridge.For(Context).IsGooglePlayServicesAvailable();
            Logger.d("Is Play Service Available: " + resultCode.ToString(CultureInfo.InvariantCulture));
            return resultCode == 0;
        }
        catch (Exception ex)
        {
            Logger.d("IsPlayServiceAvailable Exception: " + ex.Message);
            return false;
        }
    }
}
