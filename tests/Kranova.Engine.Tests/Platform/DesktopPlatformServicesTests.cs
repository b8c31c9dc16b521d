/*
 * Exercises DesktopPlatformServices without opening a program: the start action, interface
 * listing, warning sink and clock are passed in, and the tests read back what landed in _started
 * and _warnings. An accepted URL or file must become one xdg-open start with a single argument and
 * a true result, while a refusal or failed start gives false and one warning. Other tests cover
 * the reachability rule with its one-second reuse, the real interface listing, and the lookup
 * order of AppFolders.VideosFolder.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using Kranova.Engine.Platform;

namespace Kranova.Engine.Tests.Platform;

public sealed class DesktopPlatformServicesTests
{
    readonly List<ProcessStartInfo> _started = [];
    readonly List<string> _warnings = [];

    /// <summary>
    /// The default start action just records the start info, so nothing is launched; a test that
    /// needs the launch to fail passes its own action.
    /// </summary>
    DesktopPlatformServices Create(Action<ProcessStartInfo>? start = null) =>
        new(start ?? _started.Add, warn: _warnings.Add);

    /// <summary>
    /// The second value is the normalised form, not the text passed in: scheme and host are
    /// lowered, outer blanks trimmed, a blank in the path becomes %20, a Japanese host turns into
    /// its xn-- form and a Japanese path into percent-encoded UTF-8.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/path?q=1#top", "https://example.com/path?q=1#top")]
    [InlineData("HTTPS://Example.COM/a b", "https://example.com/a%20b")]
    [InlineData("https://例え.jp/ページ", "https://xn--r8jz45g.jp/%E3%83%9A%E3%83%BC%E3%82%B8")]
    [InlineData(" https://example.com/trimmed ", "https://example.com/trimmed")]
    public void Http_and_https_urls_go_to_xdg_open_as_one_escaped_argument(string url, string handedOver)
    {
        Assert.True(Create().OpenUrl(url));

        var start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
#pragma warning disable RS0030 // only read, to show the opener never goes through a shell
        Assert.False(start.UseShellExecute);
#pragma warning restore RS0030
        Assert.Equal([handedOver], start.ArgumentList);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("kranova://open?page=1")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/relative/path")]
    [InlineData("relative/page.html")]
    [InlineData("//example.com/scheme-relative")]
    [InlineData("http://")]
    [InlineData("https://example.com/\nnext")]
    [InlineData("not a url at all")]
    [InlineData("\u0000\u0001")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_urls_are_refused_and_logged_without_starting_anything(string? url)
    {
        Assert.False(Create().OpenUrl(url!));

        Assert.Empty(_started);
        // Single also proves that one refusal logs one line, so a caller need not log it again.
        Assert.Contains("refused", Assert.Single(_warnings));
    }

    [Fact]
    public void A_refused_url_is_logged_without_its_secrets()
    {
        Create().OpenUrl("kranova://login?token=s3cret");

        Assert.DoesNotContain("s3cret", Assert.Single(_warnings));
    }

    [Fact]
    public void A_missing_opener_program_is_reported_not_thrown()
    {
        // Win32Exception is what Process.Start throws when the program cannot be found; OpenUrl
        // has to turn it into false plus a warning that names the program.
        var services = Create(_ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(services.OpenUrl("https://example.com/"));
        Assert.Contains("xdg-open", Assert.Single(_warnings));
    }

    public static TheoryData<string, NetworkInterfaceState[], NetworkReachability> Interfaces => new()
    {
        { "none", [], NetworkReachability.NotReachable },
        { "loopback only", [new("lo", true, true, [IPAddress.Loopback, IPAddress.IPv6Loopback])], NetworkReachability.NotReachable },
        { "wired up", [new("lo", true, true, [IPAddress.Loopback]), new("eth0", true, false, [IPAddress.Parse("192.168.1.20")])], NetworkReachability.ReachableViaNetwork },
        { "wired down", [new("eth0", false, false, [IPAddress.Parse("192.168.1.20")])], NetworkReachability.NotReachable },
        { "up without address", [new("wlan0", true, false, [])], NetworkReachability.NotReachable },
        { "IPv4 link-local only", [new("eth0", true, false, [IPAddress.Parse("169.254.3.4")])], NetworkReachability.NotReachable },
        { "IPv6 link-local only", [new("eth0", true, false, [IPAddress.Parse("fe80::1")])], NetworkReachability.NotReachable },
        { "IPv6 global", [new("eth0", true, false, [IPAddress.Parse("fe80::1"), IPAddress.Parse("2001:db8::5")])], NetworkReachability.ReachableViaNetwork },
        { "loopback address on another interface", [new("dummy0", true, false, [IPAddress.Parse("127.0.0.2")])], NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Reachability_needs_a_non_loopback_interface_up_with_a_routable_address(string kind, NetworkInterfaceState[] interfaces, NetworkReachability expected)
    {
        var services = new DesktopPlatformServices(_started.Add, () => interfaces, warn: _warnings.Add);

        // Assert.True is used because it takes a message, so a failing row is reported by its
        // kind.
        Assert.True(expected == services.InternetReachability, kind);
    }

    [Fact]
    public void Reachability_is_reused_for_a_second_then_looked_up_again()
    {
        var now = TimeSpan.FromSeconds(100);
        var listings = 0;
        NetworkInterfaceState[] interfaces = [new("eth0", true, false, [IPAddress.Parse("10.0.0.2")])];
        // The lambda captures the variables, not their values, so assigning interfaces or now
        // later changes what the service sees at its next call.
        var services = new DesktopPlatformServices(_started.Add, () => { listings++; return interfaces; }, warn: _warnings.Add, clock: () => now);

        Assert.Equal(NetworkReachability.ReachableViaNetwork, services.InternetReachability);
        interfaces = [];
        // The first lookup was at 100 s. At 100.9 s the answer is 0.9 s old and is reused although
        // the interface is already gone; at 101.0 s it is exactly one second old and must be
        // looked up again, so the limit itself counts as expired.
        now += TimeSpan.FromMilliseconds(900);
        Assert.Equal(NetworkReachability.ReachableViaNetwork, services.InternetReachability);
        Assert.Equal(1, listings);

        now += TimeSpan.FromMilliseconds(100);
        Assert.Equal(NetworkReachability.NotReachable, services.InternetReachability);
        Assert.Equal(2, listings);
    }

    [Fact]
    public void The_machine_interfaces_can_be_listed_and_include_loopback()
    {
        // Runs against the real machine, so it asserts no more than a loopback interface, which
        // any ordinary system has.
        var local = NetworkInterfaceState.ListLocal();

        Assert.Contains(local, i => i.IsLoopback);
    }

    [Fact]
    public void A_local_file_goes_to_xdg_open_as_one_argument_and_anything_else_is_refused()
    {
        // The blanks and the semicolon would split the name or run a second command if it ever
        // passed through a shell; it must arrive as one unchanged argument.
        var file = Path.Combine(Path.GetTempPath(), $"kranova clip; rm -rf {Guid.NewGuid():N}.mp4");
        File.WriteAllText(file, "");
        try
        {
            Assert.True(Create().OpenLocalFile(file));
            var start = Assert.Single(_started);
            Assert.Equal("xdg-open", start.FileName);
#pragma warning disable RS0030 // only read, to show the opener never goes through a shell
            Assert.False(start.UseShellExecute);
#pragma warning restore RS0030
            Assert.Equal([file], start.ArgumentList);
            // An empty path, a relative one, a missing file and a folder are refused in turn, each
            // with one warning, which makes the four counted below; the accepted file added none.
            foreach (var refused in new[] { "", "relative.mp4", file + ".missing", Path.GetTempPath() })
                Assert.False(Create().OpenLocalFile(refused));
            Assert.Single(_started);
            Assert.Equal(4, _warnings.Count);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The variable comes first, with $HOME expanded, but counts only if the result is absolute.
    /// Next comes the XDG_VIDEOS_DIR line of user-dirs.dirs, and last Videos under home. A file
    /// that sets just the music folder therefore still ends at /home/u/Videos.
    /// </summary>
    [Theory]
    [InlineData("/media/films", null, "/media/films")]
    [InlineData("$HOME/Movies", null, "/home/u/Movies")]
    [InlineData("relative", null, "/home/u/Videos")]
    [InlineData(null, "XDG_VIDEOS_DIR=\"$HOME/Filme\"", "/home/u/Filme")]
    [InlineData(null, "XDG_MUSIC_DIR=\"$HOME/Music\"", "/home/u/Videos")]
    [InlineData(null, null, "/home/u/Videos")]
    public void The_videos_folder_follows_the_xdg_settings(string? variable, string? userDirsLine, string folder)
    {
        var config = Path.Combine(Path.GetTempPath(), "kranova-xdg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(config);
        try
        {
            // A null line leaves the file out altogether, which covers a missing user-dirs.dirs;
            // the leading # line checks that comments in it are skipped.
            if (userDirsLine != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# made by a test\n" + userDirsLine + "\n");
            string? Get(string name) => name switch { "XDG_VIDEOS_DIR" => variable, "XDG_CONFIG_HOME" => config, "HOME" => "/home/u", _ => null };
            Assert.Equal(folder, AppFolders.VideosFolder(Get, "/home/u"));
        }
        finally
        {
            Directory.Delete(config, true);
        }
    }
}
