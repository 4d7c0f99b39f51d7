using Zavod.AR.Camera;

namespace Zavod.DevScenes.ArCheck;

/// <summary>Settings of the AR check scene: which camera, and which recognition service with which credentials.</summary>
public sealed record ArCheckOptions
{
    public CameraSourceKind CameraKind { get; init; } = CameraSourceKind.Auto;

    public string CameraFilePath { get; init; } = string.Empty;

    /// <summary>The print the simulated camera shows; empty makes one.</summary>
    public string PhotographPath { get; init; } = string.Empty;

    /// <summary>The recognition service; empty skips recognition and tracks the simulated print directly.</summary>
    public string ServerAddress { get; init; } = string.Empty;

    public string AppKey { get; init; } = string.Empty;

    public string AppSecret { get; init; } = string.Empty;

    public float ResolveInterval { get; init; } = 1f;
}
