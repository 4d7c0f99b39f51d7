using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Zavod.ContentService.Hosting;

namespace Zavod.Soak.Bench;

/// <summary>
/// The recognition service as a process of its own on loopback, which the app reaches as a remote host
/// (so it probes it and shows its offline prompt while the service is away), seeded with the content
/// service's seed photographs. <see cref="Kill"/> ends the process at once, as a crash would.
/// </summary>
internal sealed class RecognitionProcess : IDisposable
{
    private readonly string dataFolder;
    private readonly string executable;
    private Process? process;

    public RecognitionProcess(string dataFolder)
    {
        this.dataFolder = dataFolder;
        Port = FreePort();
        Key = "soak-kiosk";
        Secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

        // The service's own build, beside the app's in the source tree, with its runtime configuration.
        var root = FindRepositoryRoot();
        executable = Path.Combine(root, "src", "Zavod.Recognition", "bin", "Release", "net10.0", "Zavod.Recognition.dll");
        if (!File.Exists(executable))
        {
            throw new FileNotFoundException($"Build the recognition service first: dotnet build src/Zavod.Recognition -c Release ({executable} is missing).");
        }
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}";

    public string Key { get; }

    public string Secret { get; }

    public bool IsRunning => process is { HasExited: false };

    /// <summary>Adds a target per seed photograph, unless the same photographs and videos were seeded before.</summary>
    public void Seed(IReadOnlyList<SeedPhotograph> photographs)
    {
        var map = photographs.ToDictionary(p => Path.GetFileName(p.FilePath), p => p.VideoUrl);
        var json = JsonSerializer.Serialize(map);
        var mapFile = Path.Combine(dataFolder, "seed-map.json");
        if (File.Exists(mapFile) && File.ReadAllText(mapFile) == json)
        {
            return;
        }

        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }

        Directory.CreateDirectory(dataFolder);
        var pending = Path.Combine(dataFolder, "seed-map.pending.json");
        File.WriteAllText(pending, json);
        using var seeding = Start("seed", "--photos", Path.GetDirectoryName(photographs[0].FilePath)!, "--map", pending, "--data", dataFolder);
        seeding.WaitForExit();
        if (seeding.ExitCode != 0)
        {
            throw new InvalidOperationException($"Seeding the recognition service failed with exit code {seeding.ExitCode}.");
        }

        File.Move(pending, mapFile);
    }

    /// <summary>Starts the service and waits until its port accepts connections.</summary>
    public void StartAndWait(TimeSpan patience)
    {
        process = Start("serve", "--urls", Address, "--data", dataFolder);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The recognition service ended at start with exit code {process.ExitCode}.");
            }

            if (Accepts())
            {
                return;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"The recognition service did not listen on {Address} within {patience.TotalSeconds} s.");
    }

    public void Kill()
    {
        if (process is { } running)
        {
            running.Kill(entireProcessTree: true);
            running.WaitForExit();
            running.Dispose();
            process = null;
        }
    }

    public void Dispose() => Kill();

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string FindRepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Zavod.sln")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new DirectoryNotFoundException("The soak runs from the repository's build folder.");
    }

    private bool Accepts()
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private Process Start(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(executable);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        // One kiosk asks once a second for hours: no daily cap, and its own credential.
        info.Environment["Recognition__Clients__0__Key"] = Key;
        info.Environment["Recognition__Clients__0__Secret"] = Secret;
        info.Environment["Recognition__DailySearchLimit"] = "0";
        var started = Process.Start(info) ?? throw new InvalidOperationException("The recognition service did not start.");
        started.OutputDataReceived += (_, _) => { };
        started.ErrorDataReceived += (_, line) =>
        {
            if (!string.IsNullOrWhiteSpace(line.Data))
            {
                Console.Error.WriteLine("recognition: " + line.Data);
            }
        };
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        return started;
    }
}
