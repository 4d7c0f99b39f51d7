using Zavod.Engine.Scenes;

namespace Zavod.Engine.Media;

/// <summary>
/// Plays the sound a <see cref="VideoPlayer"/> routes to it (see <see cref="VideoPlayer.SetTargetAudioSource"/>).
/// A source that is switched off, on an inactive object, muted or destroyed plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    /// <summary>Loudness from 0 (silent) to 1 (as recorded); kept in range.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    public bool Mute { get; set; }

    /// <summary>Whether this source plays sound now, and how loud, as a LibVLC volume (0 to 100).</summary>
    internal int EffectiveVolume => this.IsAlive() && IsActiveAndEnabled && !Mute ? (int)MathF.Round(volume * 100) : 0;
}
