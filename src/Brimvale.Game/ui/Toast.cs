using Brimvale.Engine;

namespace Brimvale;

/// <summary>A short message near the bottom of the screen that fades by itself (kept active, invisible at alpha 0).</summary>
public sealed class Toast : Behaviour
{
    public CanvasGroup Group = null!;
    public Label Label = null!;
    /// <summary>Seconds the message stays fully visible.</summary>
    public float HoldTime = 2.5f;
    public float FadeTime = 0.3f;

    private static Toast? _instance;
    private float _left;

    static Toast() => Runtime.ResetHooks += () => _instance = null;

    public static string? LastMessage { get; private set; }

    /// <summary>A message is on screen now.</summary>
    public static bool IsShowing => _instance != null && _instance._left > 0;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void Show(string message)
    {
        LastMessage = message;
        Log.Info("Toast: " + message.Replace('\n', ' '));
        var t = _instance;
        if (t == null || !t.Exists) return;
        t.Label.Text = message;
        t._left = t.HoldTime + t.FadeTime;
        t.Group.Alpha = 1;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Time.UnscaledDeltaTime;
        Group.Alpha = Math.Clamp(_left / FadeTime, 0f, 1f);
    }
}
