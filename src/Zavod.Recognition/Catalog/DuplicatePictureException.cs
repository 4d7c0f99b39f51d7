namespace Zavod.Recognition.Catalog;

/// <summary>A target's picture is the one another target has already: a search could never tell the two apart.</summary>
public sealed class DuplicatePictureException(string existingUid, string existingName)
    : TargetInputException($"The picture is the same as that of target {existingUid} ({existingName}); a search could not tell them apart.")
{
    public string ExistingUid { get; } = existingUid;
}
