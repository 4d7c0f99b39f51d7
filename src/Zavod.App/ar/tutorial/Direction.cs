namespace Zavod.App.AR.Tutorial;

/// <summary>Which way the help overlay turns its pages.</summary>
public enum Direction
{
    /// <summary>Towards the next page.</summary>
    Right = 0,

    /// <summary>Towards the previous page.</summary>
    Left = 1,
}
