namespace Zavod.App.Info;

/// <summary>One period of the plant's history: its year, a heading and the story.</summary>
public sealed record HistoryEntry(string Year, string Title, string Text);
