using Zavod.Engine.Routines;

namespace Zavod.Engine.Net;

/// <summary>A request in flight, as a frame routine waits for it: <c>yield return request.SendRequest();</c></summary>
public sealed class HttpRequestOperation : YieldInstruction
{
    internal HttpRequestOperation(HttpRequest request) => Request = request;

    /// <summary>Raised once on the frame thread when the request is done (success, failure or abort).</summary>
    public event Action<HttpRequestOperation>? Completed;

    public HttpRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public float Progress => Request.DownloadProgress;

    public override bool KeepWaiting => !Request.IsDone;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
