using Brimvale.Engine;

namespace Brimvale;

/// <summary>The operations of the social SDK the game uses.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitialized, Action<bool> onHideGame);
    void ActivateApp();
}

/// <summary>Desktop stand-in: initialises itself on the next frame and records app activations.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    private static LocalSocialSdk? _current;

    static LocalSocialSdk() => Runtime.ResetHooks += () => _current = null;

    public static LocalSocialSdk Current => _current ??= new LocalSocialSdk();

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action onInitialized, Action<bool> onHideGame)
    {
        RxExtensions.FrameTimer(1).Subscribe(_ =>
        {
            IsInitialized = true;
            onInitialized();
        });
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info("Social: app activated");
    }
}

/// <summary>Initialises the social SDK when created and tells it that the app was activated.</summary>
public sealed class SocialSdkInitializer : Behaviour
{
    public ISocialSdk Sdk = LocalSocialSdk.Current;

    protected override void Awake()
    {
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(InitCallback, OnHideGame);
    }

    private void InitCallback()
    {
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Log.Warn("Failed to Initialize the Social SDK");
    }

    private static void OnHideGame(bool isGameShown) { }
}
