using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zavod.App.Tests.Testing;

/// <summary>A Kestrel server on a free loopback port over HTTPS with the given certificate, every request going to one handler.</summary>
public static class LoopbackHttps
{
    public static async Task<(WebApplication App, string BaseAddress)> StartAsync(X509Certificate2 certificate, RequestDelegate handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        app.Run(handler);
        await app.StartAsync();
        return (app, "https://127.0.0.1:" + new Uri(app.Urls.First()).Port);
    }
}
