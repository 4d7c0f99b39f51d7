using System.Globalization;

namespace Zavod.Soak.Bench;

/// <summary>The soak's command line: minutes to run, where the results go, whether services fail, the random seed.</summary>
internal sealed record SoakOptions(double Minutes, string OutputFolder, bool Faults, int Seed)
{
    public const string Usage = "xvfb-run -n N -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Zavod.Soak.Bench -- [MINUTES] [--out DIR] [--no-faults] [--seed N]";

    public static SoakOptions Parse(string[] args)
    {
        var minutes = 120.0;
        var output = Path.Combine(Path.GetTempPath(), "zavod-soak");
        var faults = true;
        var seed = 18;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--no-faults":
                    faults = false;
                    break;
                case "--seed" when i + 1 < args.Length:
                    seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    minutes = double.Parse(args[i], CultureInfo.InvariantCulture);
                    break;
            }
        }

        return new SoakOptions(minutes, Path.GetFullPath(output), faults, seed);
    }
}
