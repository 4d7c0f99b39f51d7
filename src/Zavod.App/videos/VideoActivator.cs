namespace Zavod.App.Videos;

/// <summary>Tells whoever listens that the full-screen video has ended, so video pages can show their controls again.</summary>
public static class VideoActivator
{
    /// <summary>Starts with one empty handler, so raising it never finds it empty.</summary>
    public static event Action videoActivated = () => { };

    public static void Activating() => videoActivated();
}
