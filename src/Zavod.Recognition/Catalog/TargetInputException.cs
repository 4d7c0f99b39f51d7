namespace Zavod.Recognition.Catalog;

/// <summary>Input that cannot become a target or a search: the message says what to change.</summary>
public class TargetInputException(string message) : Exception(message);
