using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The named buttons of the host: "Pause" (Esc, gamepad B or Start) pauses play or backs out of a panel,
/// "FocusLost" pauses play, "Restart" (R) restarts from the result or pause panel, "Mute" (M) toggles sound.
/// The menu arrows and confirm are the UI focus's (<see cref="UiFocus"/>).
/// </summary>
public sealed class GameKeys : Behaviour
{
    public const string Pause = "Pause";
    public const string FocusLost = "FocusLost";
    public const string Restart = "Restart";
    public const string Mute = "Mute";
    /// <summary>B (key or pad): skips the death cam.</summary>
    public const string Skip = "Skip";
    /// <summary>Space, Up, gamepad A or a trigger: the climb during play.</summary>
    public const string Climb = "Climb";
    /// <summary>Mouse wheel, Page Up/Down, shoulder buttons: the next or previous page of a paged list.</summary>
    public const string PageNext = "PageNext";
    public const string PagePrev = "PagePrev";

    public UI UI = null!;
    public SoundManager SoundManager = null!;

    private IDisposable? _quitQuestion;

    protected override void Update()
    {
        if (UI.DeathCam is { IsPlaying: true } cam)
        {
            // While the look back plays, Esc and B end it and nothing else acts.
            if (Input.GetButtonDown(Pause) || Input.GetButtonDown(Skip)) cam.Skip();
            return;
        }
        if (Input.GetButtonDown(Pause)) OnPause();
        if (Input.GetButtonDown(FocusLost) && CanPause()) UI.PauseScreen.Pause();
        if (Input.GetButtonDown(Restart)) OnRestart();
        if (Input.GetButtonDown(Mute))
        {
            SoundManager.IsOn = !SoundManager.IsOn;
            Toast.Show(SoundManager.IsOn ? "Sound on" : "Sound off");
        }
    }

    protected override void OnDestroy() => _quitQuestion?.Dispose();

    private void OnPause()
    {
        var pause = UI.PauseScreen;
        if (UI.Popup.IsVisible)
        {
            UI.Popup.No.Click();
            return;
        }
        if (UI.SettingsScreen != null && UI.SettingsScreen.IsVisible)
        {
            UI.SettingsScreen.Hide();
            return;
        }
        if (pause.IsVisible)
        {
            pause.Resume();
            return;
        }
        if (UI.SkinScreen != null && UI.SkinScreen.IsVisible)
        {
            UI.SkinScreen.Hide();
            return;
        }
        if (UI.TapToStartScreen.IsVisible)
        {
            _quitQuestion?.Dispose();
            _quitQuestion = UI.Popup.Ask("Quit Brimvale?").Subscribe(yes => { if (yes) Application.Quit(); });
            return;
        }
        if (CanPause()) pause.Pause();
    }

    /// <summary>Play, the death pause and the continue offer can be paused; title and result panels cannot.</summary>
    private bool CanPause()
    {
        if (UI.PauseScreen.IsVisible && !UI.PauseScreen.IsCountingDown) return false;
        if (UI.TapToStartScreen.IsVisible || UI.WinScreen.IsVisible) return false;
        var lose = UI.LoseScreen;
        if (lose.IsVisible && lose.RestartScreen.IsVisible) return false;
        return UI.GameHUD.IsVisible || lose.IsVisible || IsDying();
    }

    private bool IsDying()
    {
        var view = UI.TapToStartScreen.GameState.Character;
        return view?.World != null && view.World.IsAlive(view.Entity) && view.World.Has<Locked>(view.Entity)
               && view.World.Has<TowerId>(view.Entity);
    }

    private void OnRestart()
    {
        var pause = UI.PauseScreen;
        if (pause.IsVisible && !pause.IsCountingDown)
        {
            pause.RestartLevel();
            return;
        }
        var lose = UI.LoseScreen;
        if (lose.IsVisible && lose.RestartScreen.IsVisible) lose.RestartScreen.OnRegularButtonClick();
        else if (UI.WinScreen.IsVisible) UI.WinScreen.OnRegularButtonClick();
    }
}
