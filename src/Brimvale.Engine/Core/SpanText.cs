using System.Globalization;

namespace Brimvale.Engine;

/// <summary>
/// Writes pieces of text and whole numbers into a span, invariantly. The interpolated span writer would do the
/// same, but its generic holes box their values wherever the framework's code runs unoptimised (a method's first
/// calls before tiering, or a build without precompiled code), which puts allocations into event frames.
/// </summary>
public ref struct SpanText
{
    private readonly Span<char> _to;
    private int _at;
    private bool _fits;

    public SpanText(Span<char> to)
    {
        _to = to;
        _at = 0;
        _fits = true;
    }

    /// <summary>The characters written, or 0 once anything did not fit.</summary>
    public readonly int Length => _fits ? _at : 0;

    /// <summary>Whether everything added so far fitted.</summary>
    public readonly bool Fits => _fits;

    public void Add(ReadOnlySpan<char> text)
    {
        if (!_fits) return;
        if (!text.TryCopyTo(_to[_at..])) { _fits = false; return; }
        _at += text.Length;
    }

    public void Add(int value, ReadOnlySpan<char> format = default)
    {
        if (!_fits) return;
        if (!value.TryFormat(_to[_at..], out int n, format, CultureInfo.InvariantCulture)) { _fits = false; return; }
        _at += n;
    }

    public void Add(DateTime time, ReadOnlySpan<char> format)
    {
        if (!_fits) return;
        if (!time.TryFormat(_to[_at..], out int n, format, CultureInfo.InvariantCulture)) { _fits = false; return; }
        _at += n;
    }
}
