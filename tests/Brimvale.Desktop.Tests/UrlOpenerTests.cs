/*
 * Checks the command that UrlOpener.TryBuild prepares for a web address: which program each system
 * uses, how the URL is passed, and why other input is refused. The system is a parameter, so the
 * cases for all three can run on any machine.
 */
namespace Brimvale.Desktop.Tests;

public class UrlOpenerTests
{
    [Theory]
    [InlineData(UrlOpener.Os.Linux, "xdg-open")]
    [InlineData(UrlOpener.Os.MacOS, "open")]
    [InlineData(UrlOpener.Os.Windows, "explorer")]
    public void EachSystemUsesItsOpenerWithTheUrlAsOneArgument(UrlOpener.Os os, string program)
    {
        // The error is passed as the assertion's message, so a refusal shows its reason.
        Assert.True(UrlOpener.TryBuild("https://example.org/store/apps/details?id=com.brimvale.game", os, out var cmd, out var error), error);
        Assert.Equal(program, cmd.FileName);
        Assert.Equal(new[] { "https://example.org/store/apps/details?id=com.brimvale.game" }, cmd.Arguments);
    }

    [Fact]
    public void ShellCharactersStayInsideTheSingleArgument()
    {
        Assert.True(UrlOpener.TryBuild("https://example.org/a b;rm -rf ~&x=`id`|\"q\"", UrlOpener.Os.Linux, out var cmd, out _));
        var arg = Assert.Single(cmd.Arguments);
        Assert.StartsWith("https://example.org/", arg);
        Assert.DoesNotContain(" ", arg);
        Assert.DoesNotContain("\"", arg);
    }

    [Theory]
    [InlineData("market://details?id=com.brimvale.game", "scheme 'market'")]
    [InlineData("file:///etc/passwd", "scheme 'file'")]
    [InlineData("javascript:alert(1)", "scheme 'javascript'")]
    [InlineData("not a url", "not an absolute URL")]
    [InlineData("", "empty")]
    [InlineData(null, "empty")]
    public void OtherSchemesAndNonsenseAreNotOpened(string? url, string reason)
    {
        // The first three rows are absolute URLs refused by scheme; plain text fails earlier, as
        // no absolute URL, and null gives the same reason as an empty string.
        Assert.False(UrlOpener.TryBuild(url, UrlOpener.Os.Linux, out _, out var error));
        Assert.Contains(reason, error);
    }
}
