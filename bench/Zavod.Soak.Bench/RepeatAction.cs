namespace Zavod.Soak.Bench;

/// <summary>The one kind of visitor action a repeat run does again and again.</summary>
internal enum RepeatAction
{
    /// <summary>A video of the list full screen, and closed.</summary>
    Video,

    /// <summary>Into the AR scene, a print scanned (its video on the print, then full screen, closed), back to the menu.</summary>
    Ar,

    /// <summary>A photo album, big photos, back.</summary>
    Photos,

    /// <summary>The news feed scrolled and an article with its pictures opened.</summary>
    Articles,

    /// <summary>An article's tag searched and a result opened.</summary>
    Search,

    /// <summary>The content and the recognition services killed and started again, in turn, every few seconds.</summary>
    Outage,

    /// <summary>Nothing: the menu left alone, the yardstick for the others.</summary>
    Idle,
}
