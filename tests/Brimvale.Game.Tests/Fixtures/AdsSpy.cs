/*
 * Stands in for the advertising SDK in tests, so that they decide when an advert is ready and how
 * it ends. Replace connects a spy to an AdManager; the manager's calls then land as text in Calls,
 * and Finish sends a result back to the listeners.
 */
namespace Brimvale.Game.Tests.Fixtures;

/// <summary>An advertising SDK whose answers the test gives: it records every call and finishes when told.</summary>
internal sealed class AdsSpy : IAdsSdk
{
    public readonly List<IAdsListener> Listeners = new();
    /// <summary>
    /// Entries hold the verb and its argument, such as "show " plus the placement. Readiness
    /// queries and listener changes leave no entry.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool Ready = true;
    /// <summary>
    /// BannerLoad only logs; a test sets this itself to let the banner count as loaded.
    /// </summary>
    public bool BannerLoaded;

    public int Count(string call) => Calls.FindAll(c => c == call).Count;

    public void AddListener(IAdsListener listener) => Listeners.Add(listener);
    public void RemoveListener(IAdsListener listener) => Listeners.Remove(listener);
    public void Initialize(string gameId, bool testMode) => Calls.Add("init " + gameId);
    public bool IsReady(string placementId) => Ready;
    public void Load(string placementId) => Calls.Add("load " + placementId);
    public void Show(string placementId) => Calls.Add("show " + placementId);
    public void BannerLoad(string placementId) => Calls.Add("banner load " + placementId);
    public bool BannerIsLoaded => BannerLoaded;
    public void BannerShow(string placementId) => Calls.Add("banner show " + placementId);
    public void BannerHide(bool destroy) => Calls.Add("banner hide " + destroy);

    public void Finish(string placementId, ShowResult result)
    {
        // Loops over a copy, so a listener may remove itself or add another during the callback.
        foreach (var l in Listeners.ToArray()) l.OnAdsDidFinish(placementId, result);
    }

    /// <summary>Puts the spy in place of the SDK of a live advertising service.</summary>
    public static AdsSpy Replace(AdManager ads)
    {
        var spy = new AdsSpy();
        ads.Sdk = spy;
        spy.AddListener(ads);
        return spy;
    }
}
