using Zavod.Engine.Logging;

namespace Zavod.Engine.Os;

/// <summary>
/// Opens an address with the desktop's registered application (browser, dialler, mail program)
/// through xdg-open, started with an argument list and never through a shell. Only web, mail and
/// phone addresses are handed on: a file, script or custom-scheme address could start local programs.
/// </summary>
public static partial class SystemOpener
{
    public const string OpenProgram = "xdg-open";

    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "tel"];

    /// <summary>What starts the program; the real desktop by default, a recorder in tests.</summary>
    public static ILauncher Launcher { get; set; } = new SystemOpenerProcessLauncher();

    /// <summary>Hands the address to the desktop; false, with a log line, when it is refused.</summary>
    public static bool OpenUrl(string? address)
    {
        var scheme = SchemeOf(address);
        if (scheme is null || !AllowedSchemes.Contains(scheme, StringComparer.OrdinalIgnoreCase))
        {
            Log.Warning($"Refused to open '{address}': only http, https, mailto and tel addresses are opened");
            return false;
        }

        Log.Info($"Opening {address}");
        Launcher.Launch(OpenProgram, [address!]);
        return true;
    }

    /// <summary>The scheme before the first colon, when it is a well-formed one (a letter, then letters, digits, "+", "-", ".").</summary>
    public static string? SchemeOf(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }

        var colon = address.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !char.IsAsciiLetter(address[0]))
        {
            return null;
        }

        for (var i = 1; i < colon; i++)
        {
            var c = address[i];
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.'))
            {
                return null;
            }
        }

        return address[..colon];
    }
}
