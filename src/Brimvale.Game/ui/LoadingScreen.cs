using System.Collections;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The overlay that covers scene loads. The first one created stays for the whole session; a later
/// one destroys its own object.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    private static LoadingScreen? _instance;
    private float _startTime;
    public CanvasGroup CanvasGroup = null!;
    /// <summary>Seconds the overlay stays up before it may fade out.</summary>
    public float MinTimeToShow = 1;
    /// <summary>Seconds of one fade.</summary>
    public float ShowTime = 0.25f;
    /// <summary>Spun while the overlay is up.</summary>
    public Image? Spinner;

    static LoadingScreen() => Runtime.ResetHooks += () => _instance = null;

    /// <summary>The overlay is up (fading in, shown or fading out).</summary>
    public bool IsCovering => SceneObject.ActiveSelf;

    /// <summary>What a recording needs of the overlay to start a run's playback under the same cover.</summary>
    public readonly record struct State(float StartTime, bool Active, float Alpha);

    public static State Capture()
    {
        var s = Instance;
        return s == null ? default : new State(s._startTime, s.SceneObject.ActiveSelf, s.CanvasGroup.Alpha);
    }

    public static void Restore(State state)
    {
        var s = Instance;
        if (s == null) return;
        Tweens.Kill(s.CanvasGroup);
        s._startTime = state.StartTime;
        s.CanvasGroup.Alpha = state.Alpha;
        s.SceneObject.SetActive(state.Active);
        // Showing the overlay again restarts its clock; the recorded one wins.
        s._startTime = state.StartTime;
    }

    public static LoadingScreen? Instance => _instance != null && _instance.Exists ? _instance : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad = true;
        MakeHandlers();
    }

    protected override void OnEnable()
    {
        if (Instance != null) Instance._startTime = (float)Time.RealtimeSinceStartup;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        if (Spinner != null) Spinner.Rotation = (Spinner.Rotation + Time.UnscaledDeltaTime * 300f) % 360f;
    }

    public static void Show(Action? action)
    {
        var s = Instance;
        if (s == null)
        {
            action?.Invoke();
            return;
        }
        s.SceneObject.SetActive(true);
        Tweens.Kill(s.CanvasGroup);
        s.CanvasGroup.Alpha = 0;
        s.MakeHandlers();
        s._afterShow = action;
        Tweens.To(s.CanvasGroup, s._getAlpha!, s._setAlpha!, 1f, s.ShowTime)
            .SetUpdate(true)
            .OnComplete(s._shown!);
    }

    // The fades' handlers, made once for the overlay that stays all session, so covering a load makes nothing.
    private Func<float>? _getAlpha;
    private Action<float>? _setAlpha;
    private Action? _shown, _afterShow, _hidden, _afterHide;

    private void MakeHandlers()
    {
        if (_getAlpha?.Target == this) return;
        _getAlpha = GetAlpha;
        _setAlpha = SetAlpha;
        _shown = OnShown;
        _hidden = OnHidden;
    }

    private float GetAlpha() => CanvasGroup.Alpha;

    private void SetAlpha(float alpha) => CanvasGroup.Alpha = alpha;

    private void OnShown()
    {
        var action = _afterShow;
        _afterShow = null;
        action?.Invoke();
    }

    public static void Hide(Action? action)
    {
        var s = Instance;
        if (s == null)
        {
            action?.Invoke();
            return;
        }
        float elapsed = (float)Time.RealtimeSinceStartup - s._startTime;
        if (elapsed > s.MinTimeToShow) s.FadeOut(action);
        else Routines.Start(s.WaitAndFadeOut(s.MinTimeToShow - elapsed, action), s);
    }

    private IEnumerator WaitAndFadeOut(float seconds, Action? action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        FadeOut(action);
    }

    private void FadeOut(Action? action)
    {
        Tweens.Kill(CanvasGroup);
        CanvasGroup.Alpha = 1;
        MakeHandlers();
        _afterHide = action;
        Tweens.To(CanvasGroup, _getAlpha!, _setAlpha!, 0f, ShowTime)
            .SetUpdate(true)
            .OnComplete(_hidden!);
    }

    private void OnHidden()
    {
        var action = _afterHide;
        _afterHide = null;
        action?.Invoke();
        SceneObject.SetActive(false);
    }
}
