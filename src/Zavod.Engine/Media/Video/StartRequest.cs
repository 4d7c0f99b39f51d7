namespace Zavod.Engine.Media.Video;

/// <summary>Play from a frame; <paramref name="PauseOnFirstFrame"/> shows that frame and stays paused there.</summary>
internal readonly record struct StartRequest(long Frame, bool PauseOnFirstFrame, int Generation);
