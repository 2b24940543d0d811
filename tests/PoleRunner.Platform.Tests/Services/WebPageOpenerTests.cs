/*
 * Checks which addresses the opener accepts and how it describes the program to start, without
 * launching a process. WebPageOpener takes its start action from outside, so the tests pass either
 * the Add method of a list, which records the start info, or a delegate that throws. A refusal
 * shows as a false result, an empty list and one captured log line; an accepted address shows as
 * one recorded start.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Tests.Services;

public sealed class WebPageOpenerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<ProcessStartInfo> _started = [];

    [Theory]
    [InlineData("")]
    [InlineData("www.example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("-e http://example.com")]
    public void RefusesAnythingButAbsoluteWebAddresses(string url)
    {
        using var log = Log.Capture();

        Assert.False(new WebPageOpener(_started.Add).Open(url));

        Assert.Empty(_started);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("https://sponsor.example/offer?code=A&b=2;rm -rf ~", "https://sponsor.example/offer?code=A&b=2;rm%20-rf%20~")]
    [InlineData("http://example.com/a b\"c", "http://example.com/a%20b%22c")]
    [InlineData("HTTPS://Example.com", "https://example.com/")]
    public void PassesTheAddressAsOneArgumentWithoutAShell(string url, string expectedArgument)
    {
        Assert.True(new WebPageOpener(_started.Add).Open(url));

        var start = Assert.Single(_started);
        Assert.False(start.UseShellExecute);
        Assert.Equal([expectedArgument], start.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so the string must
        // stay empty.
        Assert.Equal("", start.Arguments);
    }

    [Theory]
    [InlineData("LINUX", "xdg-open")]
    [InlineData("FREEBSD", "xdg-open")]
    [InlineData("OSX", "open")]
    [InlineData("WINDOWS", "explorer.exe")]
    public void StartsTheSystemOpener(string platform, string program)
    {
        var start = WebPageOpener.StartInfoFor(new Uri("https://example.com/x"), OSPlatform.Create(platform));

        Assert.Equal(program, start.FileName);
        Assert.Equal(["https://example.com/x"], start.ArgumentList);
    }

    [Fact]
    public void AMissingOpenerIsLoggedNotThrown()
    {
        using var log = Log.Capture();

        var opened = new WebPageOpener(_ => throw new Win32Exception("no such file")).Open("https://example.com");

        Assert.False(opened);
        Assert.Contains("no such file", Assert.Single(log.Lines));
    }
}
