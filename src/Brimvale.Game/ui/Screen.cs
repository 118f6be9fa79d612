using Brimvale.Engine;

namespace Brimvale;

/// <summary>A screen is visible exactly while its scene object is active.</summary>
public class Screen : Behaviour
{
    public virtual void Show() => SceneObject.SetActive(true);

    public virtual void Hide() => SceneObject.SetActive(false);

    public bool IsVisible => SceneObject.ActiveSelf;
}

/// <summary>The root of the top-level screens; systems reach the screens through it.</summary>
public sealed class UI : Behaviour
{
    public GameHUD GameHUD = null!;
    public LoseScreen LoseScreen = null!;
    public SkinScreen SkinScreen = null!;
    public TapToStartScreen TapToStartScreen = null!;
    public WinScreen WinScreen = null!;
    public Popup Popup = null!;
    public PauseScreen PauseScreen = null!;
    public SettingsScreen SettingsScreen = null!;
    /// <summary>The slow-motion look back at the last death.</summary>
    public DeathCam? DeathCam;
    /// <summary>Shown over the picture while the death cam plays.</summary>
    public SceneObject? DeathCamCaption;
}
