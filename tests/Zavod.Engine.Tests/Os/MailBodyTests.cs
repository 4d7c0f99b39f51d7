/*
 * Checks how ShareSheet shortens a shared text so that it fits in a mailto: address. The theory
 * and the first fact call ShareSheet.MailBody directly and measure what comes back. The last test
 * launches the real xdg-email with a small shell script as the browser, waits for the script to
 * write its argument to a file, then decodes that file and compares it with MailBody. That test
 * changes process-wide environment variables, so it has to put them back.
 */
using System.Text;
using Zavod.Engine.Os;

namespace Zavod.Engine.Tests.Os;

/// <summary>
/// A shared text goes to the desktop's composer as one mailto: address that xdg-email percent-encodes byte
/// by byte: the body is cut so that address stays within what Linux lets one argument carry.
/// </summary>
public sealed class MailBodyTests
{
    /// <summary>
    /// Each row exceeds the limit once encoded, at three characters a byte: 60,000 × 2 × 3 =
    /// 360,000, 130,000 × 3 = 390,000 and 20,000 × 4 × 3 = 240,000. The second number is the UTF-8
    /// size of the repeated character.
    /// </summary>
    public static TheoryData<string, int> LongTexts => new()
    {
        { new string('я', 60_000), 2 },
        { new string('a', 130_000), 1 },
        { string.Concat(Enumerable.Repeat("🏭", 20_000)), 4 },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void ALongBodyIsCutByItsEncodedSizeBetweenWholeCharacters(string text, int bytesPerCharacter)
    {
        var request = new ShareSheetRequest { Subject = "Новость", Text = text };

        var body = ShareSheet.MailBody(request);

        Assert.StartsWith(body, text, StringComparison.Ordinal);
        Assert.True(body.Length < text.Length);
        Assert.False(char.IsHighSurrogate(body[^1]), "the cut never splits a surrogate pair");
        // A percent-encoded byte takes three characters (%D1), and the subject uses up the same
        // allowance as the body.
        var address = 3 * (Encoding.UTF8.GetByteCount(body) + Encoding.UTF8.GetByteCount(request.Subject));
        // The lower bound catches a cut that throws away far more text than the limit demands.
        Assert.InRange(address, ShareSheet.MaxMailAddressLength - 1_000, ShareSheet.MaxMailAddressLength);
        // Half of a surrogate pair would encode as a three-byte replacement character, leaving a
        // remainder of 3 when divided by 4.
        Assert.Equal(0, Encoding.UTF8.GetByteCount(body) % bytesPerCharacter);
    }

    [Fact]
    public void AShortBodyIsKeptWhole()
    {
        var request = new ShareSheetRequest { Subject = "Новость", Text = "Текст новости 🏭" };
        Assert.Equal(request.Text, ShareSheet.MailBody(request));
    }

    [Fact]
    public async Task TheRealXdgEmailHandsTheWholeAddressToTheComposer()
    {
        var folder = Directory.CreateTempSubdirectory("zavod-mail-").FullName;
        var received = Path.Combine(folder, "received");
        var composer = Path.Combine(folder, "composer");
        // The address goes in as data for '%s', because its percent signs would be read as
        // conversions if it were the format itself.
        File.WriteAllText(composer, $"#!/bin/sh\nprintf '%s' \"$1\" > '{received}'\n");
        File.SetUnixFileMode(composer, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var browser = Environment.GetEnvironmentVariable("BROWSER");
        var desktop = Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP");
        try
        {
            // With no desktop named, xdg-email opens the address with the program BROWSER names: the stand-in.
            Environment.SetEnvironmentVariable("BROWSER", composer);
            Environment.SetEnvironmentVariable("XDG_CURRENT_DESKTOP", null);
            var request = new ShareSheetRequest { Subject = "Новость", Text = new string('я', 60_000) };

            new ShareSheetProcessLauncher().Launch("xdg-email", ShareSheet.MailArguments(request));

            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The script runs in another process, so its file is polled for. If it hasn't appeared
            // after 30 seconds, the read below throws and the test fails.
            while (!File.Exists(received) && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }

            var address = await File.ReadAllTextAsync(received);
            Assert.StartsWith("mailto:", address, StringComparison.Ordinal);
            // The 5 skips the length of "body=", and line feeds at the end are dropped before the
            // comparison.
            var body = Uri.UnescapeDataString(address[(address.IndexOf("body=", StringComparison.Ordinal) + 5)..]).TrimEnd('\n');
            Assert.Equal(ShareSheet.MailBody(request), body);
        }
        finally
        {
            Environment.SetEnvironmentVariable("BROWSER", browser);
            Environment.SetEnvironmentVariable("XDG_CURRENT_DESKTOP", desktop);
            Directory.Delete(folder, recursive: true);
        }
    }
}
