using Brimvale.Desktop.UiDrawing;

namespace Brimvale.Desktop.Tests;

public class FontLocatorTests
{
    private static readonly (string, string)[] Known = { ("/a/Regular.ttf", "/a/Bold.ttf"), ("/b/Sans.ttf", "/b/Sans-Bold.ttf") };

    private static FontFiles Find(string? env, string[] present, string? regularFromFontconfig = null, string? boldFromFontconfig = null) =>
        FontLocator.Find(env, Known, p => present.Contains(p),
            pattern => pattern.Contains("Bold") ? boldFromFontconfig : regularFromFontconfig);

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

    [Theory]
    [InlineData("/fc/fixed.pcf.gz")]
    [InlineData(null)]
    [InlineData("/fc/gone.ttf")]
    public void WithoutAUsableTrueTypeFileNothingIsFound(string? fontconfigAnswer)
    {
        Assert.Equal(default, Find(null, new[] { "/fc/fixed.pcf.gz" }, fontconfigAnswer));
    }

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
