/*
 * Runs a short session and checks that the window received as many icons as WindowIcon lists.
 */
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

public class WindowIconTests
{
    public WindowIconTests() => Runtime.Reset();

    [DisplayFact]
    public void TheWindowGetsTheGamesIconAtEveryShippedSize()
    {
        if (OperatingSystem.IsMacOS()) return; // the bundle's icon stands for the window there
        var dir = HostRun.TempDir("icon");
        var host = HostRun.Until(new[] { "--scene", "host-demo", "--data-dir", dir, "--frames", "2" });

        Assert.Equal(WindowIcon.Sizes.Length, host.WindowIconSizes);
        foreach (var size in WindowIcon.Sizes)
        {
            var picture = Picture.Load(WindowIcon.PathFor(size));
            // The picture must really have the size it is listed under, since the count above says
            // nothing about the images themselves.
            Assert.Equal((size, size), (picture.Width, picture.Height));
        }
    }
}
