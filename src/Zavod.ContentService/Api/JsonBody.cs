namespace Zavod.ContentService.Api;

/// <summary>
/// An already serialized JSON answer written as it is (its headers only, to a HEAD). Lighter
/// than a file result, which would also look at range and precondition headers on every request.
/// </summary>
public sealed class JsonBody(byte[] body) : IResult
{
    public const string ContentType = "application/json; charset=utf-8";

    public byte[] Body => body;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentType;
        response.ContentLength = body.Length;
        if (HttpMethods.IsHead(httpContext.Request.Method))
        {
            return Task.CompletedTask;
        }

        return response.Body.WriteAsync(body, httpContext.RequestAborted).AsTask();
    }
}
