using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The values a numeric tunable may take, with its unit for the message. On a vector or a list of numbers it
/// holds for every component; on a curve, for the curve's value everywhere from <see cref="From"/> to
/// <see cref="To"/> (the inputs the game evaluates it at, such as level numbers or relative heights).
/// </summary>
public sealed record ContentRange(double Min, double Max, string Unit = "")
{
    /// <summary>The minimum itself is not allowed (a period or a step of 0).</summary>
    public bool AboveMin { get; init; }

    public float From { get; init; }
    /// <summary>Infinity for a curve read at inputs without end (a jump number): up to its last key, after which it holds.</summary>
    public float To { get; init; } = 1;

    public static ContentRange Above(double min, double max, string unit = "") => new(min, max, unit) { AboveMin = true };

    /// <summary>A curve whose value over [from, to] must lie in [min, max].</summary>
    public static ContentRange Curve(float from, float to, double min, double max, string unit = "", bool aboveMin = false) =>
        new(min, max, unit) { From = from, To = to, AboveMin = aboveMin };

    public bool Contains(double value) => (AboveMin ? value > Min : value >= Min) && value <= Max;

    public override string ToString()
    {
        var text = AboveMin ? $"above {Show(Min)} up to {Show(Max)}" : $"{Show(Min)} to {Show(Max)}";
        return Unit.Length == 0 ? text : text + " " + Unit;
    }

    /// <summary>Null when <paramref name="value"/> (a number, vector, list of numbers or curve) is in range, else the problem.</summary>
    public string? Check(object? value)
    {
        switch (value)
        {
            case int i: return Contains(i) ? null : Outside(i);
            case long l: return Contains(l) ? null : Outside(l);
            case float f: return Contains(f) ? null : Outside(f);
            case double d: return Contains(d) ? null : Outside(d);
            case Vector2 v2: return Components(v2.X, v2.Y);
            case Vector3 v3: return Components(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return Components(v4.X, v4.Y, v4.Z, v4.W);
            case KeyedCurve curve: return CheckCurve(curve);
            case System.Collections.IEnumerable items:
            {
                int i = 0;
                foreach (var item in items)
                {
                    if (Check(item) is { } problem) return $"[{i}]" + (problem.StartsWith('[') ? problem : ": " + problem);
                    i++;
                }
                return null;
            }
            default: return null;
        }
    }

    private string? Components(params float[] values)
    {
        for (int i = 0; i < values.Length; i++)
            if (!Contains(values[i])) return $"[{i}] is {Show(values[i])}, out of range: expected {this}";
        return null;
    }

    // Between keys the curve can overshoot (tangents), so it is sampled finely as well as at its keys.
    private string? CheckCurve(KeyedCurve curve)
    {
        const int Samples = 256;
        float to = float.IsPositiveInfinity(To) ? Math.Max(From, curve.Length > 0 ? curve.Keys[^1].Time : From) : To;
        for (int s = 0; s <= Samples; s++)
        {
            float t = From + (to - From) * s / Samples;
            if (!Contains(curve.Evaluate(t))) return CurveOutside(curve, t);
        }
        foreach (var key in curve.Keys)
            if (key.Time >= From && key.Time <= to && !Contains(curve.Evaluate(key.Time))) return CurveOutside(curve, key.Time);
        return null;
    }

    private string CurveOutside(KeyedCurve curve, float t) =>
        $"the curve gives {Show(curve.Evaluate(t))} at {Show(t)}; expected {this} everywhere from {Show(From)}"
        + (float.IsPositiveInfinity(To) ? " on" : $" to {Show(To)}");

    private string Outside(double value) => $"{Show(value)} is out of range: expected {this}";

    private static string Show(double value) =>
        value.ToString(Math.Abs(value) < 1e7 ? "0.######" : "G6", CultureInfo.InvariantCulture);
}
