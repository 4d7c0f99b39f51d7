using System.Globalization;
using System.Text;
using Zavod.App.Content;
using Zavod.App.Tests.Testing;

namespace Zavod.App.Tests.News;

/// <summary>
/// A real HTTPS server on loopback for the news screens' cases the real service never produces: pages of a
/// chosen size, empty pages, error statuses, slow answers, two items with one picture. Paths answer what the
/// test scripted (text or bytes); unscripted paths answer "[]". Records every request it received.
/// </summary>
public sealed class NewsTestServer() : LoopbackTestServer<NewsTestServer.Received>("News test server")
{
    /// <summary>Serves a small generated picture of one colour at the path and gives its address.</summary>
    public string Picture(string path, byte red, byte green, byte blue, int width = 64, int height = 40, int delayMilliseconds = 0)
    {
        AnswerBytes(path, SolidPng(width, height, red, green, blue), "image/png", delayMilliseconds: delayMilliseconds);
        return BaseAddress + path;
    }

    public string[] PathsOf(string prefix) => [.. Requests.Select(r => r.Path).Where(p => p.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>The tag directory: ids 1.. with the given names.</summary>
    public void Tags(params string[] names) =>
        Answer(TagsController.allTags, "[" + string.Join(',', names.Select((n, i) => $"{{\"id\":{i + 1},\"name\":\"{n}\"}}")) + "]");

    /// <summary>A JSON array of news items numbered from <paramref name="firstId"/>, without pictures unless given.</summary>
    public string NewsPage(int firstId, int count, Func<int, string>? picture = null, string tags = "[1,2]")
    {
        var items = Enumerable.Range(firstId, count).Select(id =>
            "{" + $"\"id\":{id.ToString(CultureInfo.InvariantCulture)},\"date\":\"{id:00}.03.2025\",\"tags\":{tags}," +
            $"\"name\":\"Новость номер {id}\",\"text\":\"<p>Текст {id}</p>\"," +
            $"\"mainPic\":\"{picture?.Invoke(id) ?? BaseAddress}\",\"video\":\"\",\"otherPics\":[]" + "}");
        return "[" + string.Join(',', items) + "]";
    }

    protected override Received Record(string method, string path, string? contentType, byte[] body) =>
        new(method, path, Encoding.UTF8.GetString(body));

    public sealed record Received(string Method, string Path, string Body);
}
