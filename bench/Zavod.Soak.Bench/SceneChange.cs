namespace Zavod.Soak.Bench;

/// <summary>The threads and file descriptors a few seconds after a scene was loaded (seconds since the run began).</summary>
internal sealed record SceneChange(double At, string Scene, int Threads, int Fds);
