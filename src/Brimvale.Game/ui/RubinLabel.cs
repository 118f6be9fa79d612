using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>An amount of currency or points with the inline gem icon, optionally following the player's currency.</summary>
public sealed class RubinLabel : Behaviour
{
    // The gem keeps its own colour whatever the label's colour: one gem colour everywhere.
    public const string Format = "{0:# ##0}<sprite=0>";

    public Label Label = null!;
    /// <summary>An animation played on every change (a little pop of the label).</summary>
    public LabelPop? Director;
    private GameState? _gameState;
    private float _amount;

    public float Amount => _amount;

    public GameState? GameState
    {
        get => _gameState;
        set
        {
            if (_gameState != null) _gameState.RubinChanged -= OnRubinChanged;
            _gameState = value;
            if (_gameState != null)
            {
                _gameState.RubinChanged += OnRubinChanged;
                SetAmount(_gameState.Currency);
            }
        }
    }

    /// <summary>Writes the nearest whole number (halves to the even one, as everywhere in the game) with a
    /// space before its last three digits, then the gem.</summary>
    public static string FormatAmount(float value)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..FormatAmount(value, text)]);
    }

    /// <summary>As <see cref="FormatAmount(float)"/>, into <paramref name="text"/> (at least <see cref="MaxLength"/>
    /// long); returns the length.</summary>
    public static int FormatAmount(float value, Span<char> text)
    {
        MathUtil.RoundToInt(value).TryFormat(text, out int n, "# ##0", CultureInfo.InvariantCulture);
        GemTag.CopyTo(text[n..]);
        return n + GemTag.Length;
    }

    /// <summary>The longest amount text: a sign, ten digits, three spaces and the gem.</summary>
    public const int MaxLength = 14 + 10;
    private const string GemTag = "<sprite=0>";

    public void SetAmount(float value)
    {
        _amount = value;
        // Formatted on the stack into the label's own storage: a counting label makes no strings.
        Span<char> text = stackalloc char[MaxLength];
        Label.SetText(text[..FormatAmount(value, text)]);
        Director?.Play();
    }

    public void AddAmount(int amount) => SetAmount(_amount + amount);

    private void OnRubinChanged(float oldAmount, float newAmount) => SetAmount(newAmount);

    protected override void OnDestroy()
    {
        if (_gameState != null) _gameState.RubinChanged -= OnRubinChanged;
    }
}

/// <summary>A short scale pop of a UI object, played on demand.</summary>
public sealed class LabelPop : Behaviour
{
    public float Scale = 1.15f;
    public float Duration = 0.12f;

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        Tweens.Kill(Transform, complete: true);
        Transform.LocalScale = new System.Numerics.Vector3(Scale, Scale, 1);
        Tweens.LocalScale(Transform, System.Numerics.Vector3.One, Duration).SetUpdate(true);
    }
}
