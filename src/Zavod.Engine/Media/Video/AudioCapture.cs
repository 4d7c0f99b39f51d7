namespace Zavod.Engine.Media.Video;

/// <summary>Receives the decoded sound (mono, 16-bit) instead of the audio device, on a LibVLC thread.</summary>
internal delegate void AudioCapture(short[] samples, int sampleRate);
