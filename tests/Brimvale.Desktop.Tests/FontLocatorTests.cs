/*
 * Covers how font files are chosen and what the bundled font holds. The first class passes
 * FontLocator.Find its environment value, known families, file check and fontconfig answer, so its
 * results do not depend on the fonts installed on the machine. The second loads the real bundled
 * faces, reads kerning from them, and calls the parameterless Find, which reads the process
 * environment.
 */
using Brimvale.Desktop.UiDrawing;

namespace Brimvale.Desktop.Tests;

public class FontLocatorTests
{
    private static readonly (string, string)[] Known = { ("/a/Regular.ttf", "/a/Bold.ttf"), ("/b/Sans.ttf", "/b/Sans-Bold.ttf") };

    /// <summary>
    /// A file exists only if it is listed in present. The fontconfig stub tells the two queries
    /// apart by the word "Bold" in the pattern, and a null answer means no match.
    /// </summary>
    private static FontFiles Find(string? env, string[] present, string? regularFromFontconfig = null, string? boldFromFontconfig = null) =>
        FontLocator.Find(env, Known, p => present.Contains(p),
            pattern => pattern.Contains("Bold") ? boldFromFontconfig : regularFromFontconfig);

    /// <summary>
    /// The first family's bold is present without its regular, so the family is passed over whole
    /// and its bold is not paired with the second family's regular.
    /// </summary>
    [Fact]
    public void TheFirstKnownFamilyPresentWinsWithItsBold()
    {
        Assert.Equal(new FontFiles("/b/Sans.ttf", "/b/Sans-Bold.ttf"), Find(null, new[] { "/b/Sans.ttf", "/b/Sans-Bold.ttf", "/a/Bold.ttf" }));
    }

    [Fact]
    public void AMissingBoldLeavesRegularOnly()
    {
        Assert.Equal(new FontFiles("/a/Regular.ttf", null), Find(null, new[] { "/a/Regular.ttf" }));
    }

    [Fact]
    public void FontconfigIsAskedWhenNoKnownFileExists()
    {
        var found = Find(null, new[] { "/fc/Some.ttf", "/fc/Some-Bold.otf" }, "/fc/Some.ttf", "/fc/Some-Bold.otf");
        Assert.Equal(new FontFiles("/fc/Some.ttf", "/fc/Some-Bold.otf"), found);
    }

    /// <summary>
    /// Three ways to fail: a file that exists but is of another type, no answer at all, and a .ttf
    /// name whose file is not there.
    /// </summary>
    [Theory]
    [InlineData("/fc/fixed.pcf.gz")]
    [InlineData(null)]
    [InlineData("/fc/gone.ttf")]
    public void WithoutAUsableTrueTypeFileNothingIsFound(string? fontconfigAnswer)
    {
        Assert.Equal(default, Find(null, new[] { "/fc/fixed.pcf.gz" }, fontconfigAnswer));
    }

    /// <summary>
    /// An override settles the search even when it yields nothing: "none" in any case, or a missing
    /// path, gives no regular although a known family is present. A forced file also comes without
    /// a bold.
    /// </summary>
    [Theory]
    [InlineData("none", null)]
    [InlineData("NONE", null)]
    [InlineData("/missing/font.ttf", null)]
    [InlineData("/x/Mine.ttf", "/x/Mine.ttf")]
    public void TheEnvironmentOverrideComesFirst(string env, string? expected)
    {
        var found = Find(env, new[] { "/x/Mine.ttf", "/a/Regular.ttf", "/a/Bold.ttf" });
        Assert.Equal(expected, found.Regular);
        Assert.Null(found.Bold);
    }
}

/// <summary>The bundled UI font and the kerning taken from its tables.</summary>
public class BundledFontTests
{
    [Fact]
    public void TheBundledFontShipsRegularAndBoldTrueTypeFaces()
    {
        var faces = BundledFont.Load();
        Assert.NotNull(faces);
        var (regular, bold) = faces!.Value;
        Assert.NotNull(bold);
        foreach (var face in new[] { regular, bold! })
        {
            Assert.True(face.Length > 100_000, $"a face of {face.Length} bytes");
            // A TrueType face opens with version 1.0, stored as the bytes 0, 1, 0, 0.
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, face[..4]);
        }
        Assert.NotEqual(regular, bold);
    }

    [Fact]
    public void AMissingOrDamagedFontFileFallsBackWithoutAnError()
    {
        Assert.Null(BundledFont.Load(Path.Combine(Path.GetTempPath(), "no-such-font.dll")));
        var junk = Path.Combine(Directory.CreateTempSubdirectory("brimvale-font").FullName, "fonts.dll");
        File.WriteAllBytes(junk, new byte[] { 1, 2, 3, 4, 5 });
        Assert.Null(BundledFont.Load(junk));
        // ReadIndex throws on a malformed index, whereas Load answers null for a bad file.
        Assert.Throws<InvalidDataException>(() => BundledFont.ReadIndex(new byte[] { 200, 0, 0, 0, 2, 0 }));
    }

    [Theory]
    [InlineData('A', 'V', true)]
    [InlineData('T', 'o', true)]
    [InlineData('V', 'a', true)]
    [InlineData('H', 'H', false)]
    [InlineData('l', 'l', false)]
    public void KerningComesFromTheFontsOwnTables(char left, char right, bool tighter)
    {
        var regular = BundledFont.Load()!.Value.Regular;
        var kerning = Kerning.From(regular);
        float k = kerning.Pair(left, right);
        // Kerning is in em, so -0.01 is one pixel closer at 100 px.
        if (tighter) Assert.True(k < -0.01f, $"'{left}{right}' is kerned by {k} em");
        else Assert.Equal(0f, k);
        Assert.True(kerning.NonZeroPairs > 200, $"only {kerning.NonZeroPairs} kerned pairs");
        Assert.Equal(0f, kerning.Pair('\0', 'A'));
        Assert.Equal(0f, Kerning.None.Pair(left, right));
    }

    [Fact]
    public void TheLocatorPrefersTheBundledFontUnlessAFontIsForced()
    {
        // The variable belongs to the whole process, so its old value is put back in finally;
        // otherwise later tests would run with "none".
        var previous = Environment.GetEnvironmentVariable(FontLocator.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, null);
            var found = FontLocator.Find();
            Assert.True(found.IsBundled, $"found {found.Regular}");
            Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, "none");
            Assert.Equal(default, FontLocator.Find());
        }
        finally { Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, previous); }
    }
}
