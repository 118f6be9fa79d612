namespace Brimvale;

/// <summary>How a shown placement ended. Only Finished counts as watched.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Callbacks of the advertising SDK, in the order of its listener slots.</summary>
public interface IAdsListener
{
    void OnAdsReady(string placementId);
    void OnAdsDidError(string message);
    void OnAdsDidStart(string placementId);
    void OnAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>The operations of the advertising SDK the game uses.</summary>
public interface IAdsSdk
{
    void AddListener(IAdsListener listener);
    void RemoveListener(IAdsListener listener);
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Load(string placementId);
    void Show(string placementId);
    void BannerLoad(string placementId);
    bool BannerIsLoaded { get; }
    void BannerShow(string placementId);
    void BannerHide(bool destroy);
}
