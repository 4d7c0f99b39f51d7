using Zavod.AR.Recognition;
using Zavod.AR.Tracking;

namespace Zavod.App.Tests.AR;

/// <summary>
/// Stands in for the recognition service where a case needs an answer the service cannot be made
/// to give (a chosen uid or metadata): answers every request with the target the test set, or with
/// "not found" while none is set.
/// </summary>
internal sealed class ScriptedRecognitionClient : ICloudRecognitionClient
{
    private int requests;
    private int answered;

    /// <summary>The next answers' target: uid, name, metadata and picture; null answers "not found".</summary>
    public Func<ImageTarget?> Answer { get; set; } = () => null;

    public int Requests => Volatile.Read(ref requests);

    /// <summary>Answers given back to the recognizer (a held one counts once it is let go).</summary>
    public int Answered => Volatile.Read(ref answered);

    /// <summary>While set, answers wait until it completes, so a test can act while a request is out.</summary>
    public TaskCompletionSource? Hold { get; set; }

    public async Task<CloudRecognitionResult> SearchAsync(byte[] jpeg, CancellationToken cancellation)
    {
        Interlocked.Increment(ref requests);
        if (Hold is { } hold)
        {
            await hold.Task.WaitAsync(cancellation);
        }

        var target = Answer();
        Interlocked.Increment(ref answered);
        return target is null
            ? new CloudRecognitionResult(CloudRecognitionStatus.TargetNotFound, null, null)
            : new CloudRecognitionResult(CloudRecognitionStatus.TargetFound, null, target);
    }
}
