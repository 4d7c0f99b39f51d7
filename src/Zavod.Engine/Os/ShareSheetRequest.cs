using Zavod.Engine.Media;

namespace Zavod.Engine.Os;

/// <summary>What a share hands to the share sheet: a subject, a text and at most one attached file.</summary>
public sealed class ShareSheetRequest
{
    public string Subject { get; set; } = string.Empty;

    public string Text { get; set; } = string.Empty;

    /// <summary>Full path of the attached file; null shares the text alone.</summary>
    public string? AttachmentPath { get; set; }

    /// <summary>A picture the sheet shows beside the file's name; the caller keeps owning it.</summary>
    public Texture2D? Preview { get; set; }
}
