using System.ComponentModel;
using System.Diagnostics;

namespace Tapway.Engine.Tests;

public class LinkOpenerTests
{
    private readonly MemoryLog _log = new();
    private readonly List<ProcessStartInfo> _launched = new();

    private DesktopLinkOpener Opener(Func<ProcessStartInfo, bool>? launch = null) =>
        new(_log, launch ?? (info => { _launched.Add(info); return true; }));

    [Theory]
    [InlineData("market://details?id=com.tapway.game")]
    [InlineData("https://example.com/play?song=7&x=1")]
    [InlineData("HTTPS://Example.com/")]
    public void Store_and_web_links_are_handed_to_the_desktop(string url)
    {
        Assert.True(Opener().Open(url));
        Assert.Single(_launched);
    }

    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("intent://details#Intent;end")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("xterm -e sh")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("https://example.com/\r\nx")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("market://details?id=x\t")]
    [InlineData("https://example.com/\u001b[2J")]
    public void Other_schemes_and_control_characters_are_refused_with_a_log_line(string url)
    {
        Assert.False(Opener().Open(url));
        Assert.Empty(_launched);
        Assert.True(_log.Contains("not opened"));
    }

    [Fact]
    public void The_link_goes_as_one_argument_without_a_shell()
    {
        const string url = "https://example.com/a;$(reboot)&b=`id`|c' \"d";

        Assert.True(Opener().Open(url));

        var info = Assert.Single(_launched);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        Assert.Equal(url, info.ArgumentList[^1]);
        Assert.Equal(OperatingSystem.IsWindows() ? 2 : 1, info.ArgumentList.Count);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", info.FileName);
    }

    public static TheoryData<string> Failures => new() { "missing handler", "bad state", "refused" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_desktop_that_cannot_open_it_is_logged_not_thrown(string failure)
    {
        var opener = Opener(_ => failure switch
        {
            "missing handler" => throw new Win32Exception(2, "No such file or directory"),
            "bad state" => throw new InvalidOperationException("no file name"),
            _ => false,
        });

        Assert.False(opener.Open("https://example.com/"));
        Assert.True(_log.Contains("could not be opened"));
    }
}
