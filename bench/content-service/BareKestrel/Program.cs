using System.Security.Cryptography.X509Certificates;

namespace Zavod.Bench.BareKestrel;

/// <summary>
/// The framework's limit for the content benchmark: Kestrel with routing and nothing else, answering one path with
/// bytes read once at start (the same body the content service sends from its response cache).
/// Usage: bare-kestrel URL PATH BODY_FILE [CERT.pem KEY.pem]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length is not (3 or 5))
        {
            Console.Error.WriteLine("Usage: bare-kestrel URL PATH BODY_FILE [CERT.pem KEY.pem]");
            return 2;
        }

        // The standalone content service's socket settings (SocketCompletions, UnsafePreferInlineScheduling), so that
        // the two differ only in what they do per request.
        const string inlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(inlineCompletions)))
        {
            Environment.SetEnvironmentVariable(inlineCompletions, "1");
        }

        var body = File.ReadAllBytes(args[2]);
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(args[0]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            if (args.Length == 5)
            {
                var certificate = X509Certificate2.CreateFromPemFile(args[3], args[4]);
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            }
        });
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        var app = builder.Build();
        app.MapGet(args[1], () => Results.Bytes(body, "application/json"));
        app.Run();
        return 0;
    }
}
