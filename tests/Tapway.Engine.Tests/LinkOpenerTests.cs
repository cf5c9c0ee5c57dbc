/*
 * Checks which links DesktopLinkOpener hands to the desktop, how it finds the handler program and
 * what it does when that fails. Most tests build the opener through Opener, whose launch delegate
 * records the ProcessStartInfo in _launched instead of starting anything, while log lines go to
 * _log and notices to the player to _told. One test leaves the delegate out and lets a real script
 * run, which leaves a note file as proof. The temporary folder _bin, filled in the constructor,
 * serves as PATH unless a test gives its own.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Tapway.Engine.Tests;

public class LinkOpenerTests : IDisposable
{
    private readonly MemoryLog _log = new();
    private readonly List<ProcessStartInfo> _launched = new();
    private readonly List<string> _told = new();
    private readonly Storage.TempDirectory _bin = new();

    public LinkOpenerTests()
    {
        // The desktop's handler, as a system would have it on PATH.
        if (!OperatingSystem.IsWindows()) Handler(_bin.File("xdg-open"), "real");
    }

    public void Dispose() => _bin.Dispose();

    /// <summary>A handler program that notes the link it was given in a file named after it.</summary>
    private static void Handler(string path, string name)
    {
        // Written under another name and moved, so the note appears whole.
        File.WriteAllText(path, $"#!/bin/sh\nd=$(dirname \"$0\")\nprintf '%s' \"$1\" > \"$d/.{name}.$$\" && mv \"$d/.{name}.$$\" \"$d/{name}.opened\"\n");
        // Without the execute bit the system would not start the script as a program.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// A null path falls back to _bin, so a test that wants an empty PATH has to pass "". Variables
    /// other than PATH read as unset, which keeps the machine's own settings out of the result.
    /// </summary>
    private DesktopLinkOpener Opener(Func<ProcessStartInfo, bool>? launch = null, string? path = null) =>
        new(_log, launch ?? (info => { _launched.Add(info); return true; }), _told.Add,
            name => name == "PATH" ? path ?? _bin.Path : null);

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
        // The refusal has to come before the launch: returning false after starting the program
        // would still fail here.
        Assert.Empty(_launched);
        Assert.True(_log.Contains("not opened"));
    }

    [Fact]
    public void The_link_goes_as_one_argument_without_a_shell()
    {
        // Holds the characters a shell would act on: a separator, a command substitution,
        // backticks, a pipe, quotes and a space. They must arrive unchanged.
        const string url = "https://example.com/a;$(reboot)&b=`id`|c' \"d";

        Assert.True(Opener().Open(url));

        var info = Assert.Single(_launched);
        Assert.False(info.UseShellExecute);
        // The link travels in ArgumentList, which does its own quoting. ProcessStartInfo does not
        // allow both to be filled when the process starts, so Arguments stays empty.
        Assert.Equal("", info.Arguments);
        Assert.Equal(url, info.ArgumentList[^1]);
        // On Windows one argument comes before the link; elsewhere the link is the only one. It is
        // the last in both cases, hence the index from the end above.
        Assert.Equal(OperatingSystem.IsWindows() ? 2 : 1, info.ArgumentList.Count);
        if (OperatingSystem.IsLinux()) Assert.Equal(_bin.File("xdg-open"), info.FileName);
    }

    [SkippableFact]
    public void The_handler_is_the_one_on_path_never_one_in_the_current_folder_or_beside_the_game()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the handler is looked up on PATH on Linux");
        // Empty and relative entries stand for the current folder; they are passed over.
        var path = string.Join(':', "", ".", "bin", "./tools", _bin.Path, "/usr/bin");

        Assert.True(Opener(path: path).Open("https://example.com/"));

        // /usr/bin comes after _bin in the path, so a handler installed on the machine must not
        // win over the one in _bin.
        Assert.Equal(_bin.File("xdg-open"), Assert.Single(_launched).FileName);
    }

    [SkippableFact]
    public void A_program_planted_beside_the_game_does_not_run_when_a_link_opens()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the handler is looked up on PATH on Linux");
        // Where a bare name would be looked for first: beside the executable, and the current folder.
        string[] planted = [Path.Combine(AppContext.BaseDirectory, "xdg-open"), Path.Combine(Environment.CurrentDirectory, "xdg-open")];
        foreach (var file in planted) Handler(file, "planted");
        try
        {
            // No launch delegate is passed, so the script is really started and _launched stays
            // out of it.
            var opener = new DesktopLinkOpener(_log, tell: _told.Add, environment: name => name == "PATH" ? _bin.Path : null);

            Assert.True(opener.Open("https://example.com/rate"));

            var opened = _bin.File("real.opened");
            // The handler is a separate process and may still be running when Open returns, so the
            // test polls for its note, for up to 30 seconds.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(opened) && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
            Assert.Equal("https://example.com/rate", File.ReadAllText(opened));
            // A script writes its note into the folder it lies in, so a planted one that ran would
            // have left planted.opened beside itself.
            foreach (var file in planted) Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(file)!, "planted.opened")));
        }
        finally
        {
            // These folders outlive the test, so the planted files must go even when an assertion
            // fails. File.Delete accepts a file that does not exist, so notes that were not
            // written need no check.
            foreach (var file in planted)
            {
                File.Delete(file);
                File.Delete(Path.Combine(Path.GetDirectoryName(file)!, "planted.opened"));
            }
        }
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData(".:bin")]
    [InlineData("/nonexistent/folder")]
    public void Without_a_handler_the_player_is_told(string path)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the handler is looked up on PATH on Linux");

        Assert.False(Opener(path: path).Open("https://example.com/"));

        Assert.Empty(_launched);
        // Comparing the whole list also catches a notice given twice.
        Assert.Equal([DesktopLinkOpener.NoHandlerNotice], _told);
        Assert.True(_log.Contains("could not be opened"));
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below; "refused" has no arm of its own and
    /// falls to the default, where the launch returns false without throwing.
    /// </summary>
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

        // Had the opener let either exception through, the test would end here with it instead of
        // a false result.
        Assert.False(opener.Open("https://example.com/"));
        Assert.True(_log.Contains("could not be opened"));
    }
}
