/*
 * Checks which addresses the system opener hands to the desktop and how the real launcher starts a
 * program. For the address tests a recording launcher takes the place of the real one, so nothing
 * is started and the arguments can be compared. The last two tests create the real launcher
 * themselves and bypass the recorder. The headless host is there to capture the log that refusals
 * and failed starts are checked against.
 */
using Zavod.Engine.Logging;
using Zavod.Engine.Os;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.Shell;

public sealed class SystemOpenerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingOpener opener = new();

    public void Dispose()
    {
        opener.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The scheme is matched in any letter case, and spaces, quotes and Cyrillic letters must pass
    /// through unescaped.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/книга?стр=1&x='a b'")]
    [InlineData("http://example.org/")]
    [InlineData("HTTPS://EXAMPLE.ORG/")]
    [InlineData("mailto:info@stanok.zavod.invalid")]
    [InlineData("tel://+7 (000) 000-00-01")]
    [InlineData("tel://")]
    public void WebMailAndPhoneAddressesGoToXdgOpenAsOneUnchangedArgument(string address)
    {
        Assert.True(SystemOpener.OpenUrl(address));

        var launch = Assert.Single(opener.Launches);
        Assert.Equal("xdg-open", launch.Program);
        Assert.Equal([address], launch.Arguments);
    }

    /// <summary>
    /// Includes a leading space before a valid scheme and text that a program would read as an
    /// option. Null is logged like an empty address, between two quotes with nothing in them.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("smb://host/share")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("example.org/page")]
    [InlineData(" https://example.org/")]
    [InlineData("")]
    [InlineData(null)]
    public void AnyOtherAddressIsRefusedAndLogged(string? address)
    {
        Assert.False(SystemOpener.OpenUrl(address));

        Assert.Empty(opener.Launches);
        Assert.True(host.LogContains($"Refused to open '{address}'", LogLevel.Warning));
    }

    [Fact]
    public void TheRealLauncherPassesEachArgumentVerbatimWithoutAShell()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zavod-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A shell would split this name, expand the variable and run the second command.
            var name = Path.Combine(folder, "a b; touch $HOME-x 'c'");
            new SystemOpenerProcessLauncher().Launch("touch", [name]);

            // Launch may return before touch has created the file, so the test polls every 20 ms
            // for at most ten seconds.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(name) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            Assert.True(File.Exists(name));
            // One entry shows that the name arrived whole; split at the space, it would have
            // produced a file called "a" here.
            Assert.Single(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AProgramThatCannotStartIsLoggedNotThrown()
    {
        // No program exists at this path, so the start itself fails. The call must return normally
        // and leave an error in the log.
        new SystemOpenerProcessLauncher().Launch("/nonexistent/zavod-opener", ["https://example.org/"]);

        Assert.True(host.LogContains("Could not start /nonexistent/zavod-opener", LogLevel.Error));
    }
}
