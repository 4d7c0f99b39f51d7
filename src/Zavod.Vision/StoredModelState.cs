namespace Zavod.Vision;

/// <summary>What a stored model file turned out to be when read back; anything but <see cref="Valid"/> is rebuilt from the picture.</summary>
public enum StoredModelState
{
    Valid,
    Missing,

    /// <summary>Shorter than it says it is: a write that never finished, or a file cut off.</summary>
    Truncated,

    /// <summary>Not a model file, or its bytes do not match its checksum.</summary>
    Damaged,

    /// <summary>Written by another version of the format.</summary>
    OtherVersion,

    /// <summary>Built with other model settings (or another build of the feature code) than the ones in force.</summary>
    OtherSettings,

    /// <summary>Built from another picture than the one stored now, for example one replaced by hand.</summary>
    OtherPicture,
}
