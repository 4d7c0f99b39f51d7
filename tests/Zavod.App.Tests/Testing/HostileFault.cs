namespace Zavod.App.Tests.Testing;

/// <summary>What the hostile peer does to every request it gets.</summary>
public enum HostileFault
{
    /// <summary>Takes the request and sends nothing, not even the headers.</summary>
    StallBeforeHeaders,

    /// <summary>Sends the headers and the start of the body, then nothing.</summary>
    StallMidBody,

    /// <summary>Sends the headers and the start of the body, then breaks the connection.</summary>
    Reset,

    /// <summary>A body that never ends, without a declared length.</summary>
    EndlessBody,

    /// <summary>Declares a body of a terabyte, then sends without end.</summary>
    DeclaresHugeLength,

    /// <summary>A gzip body of a few kilobytes a second that inflates without end.</summary>
    GzipBomb,

    /// <summary>A JSON array of 100,000 items, whatever was asked for.</summary>
    OversizeArray,

    /// <summary>A PNG whose header declares 16384 x 16384 pixels, its pixel data without end.</summary>
    OversizePicture,

    /// <summary>A PNG cut off in the middle of its pixels.</summary>
    TruncatedPicture,
}
