using System.Text;
using Zavod.App.Tests.Testing;

namespace Zavod.App.Tests.Content;

/// <summary>
/// A real HTTPS server on loopback that answers every path with what the test scripted for it (status,
/// body, delay) and records what it received, for the client's cases the real service never produces:
/// empty bodies, broken JSON, error statuses, slow answers.
/// </summary>
public sealed class ScriptedContentServer() : LoopbackTestServer<ScriptedContentServer.Received>("Scripted content service")
{
    protected override Received Record(string method, string path, string? contentType, byte[] body) =>
        new(method, path, contentType, body);

    public sealed record Received(string Method, string Path, string? ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }
}
