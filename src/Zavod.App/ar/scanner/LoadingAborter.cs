using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Scanner;

/// <summary>The abort button's action: cancels the download it was handed.</summary>
public class LoadingAborter : Component
{
    /// <summary>The download to cancel; set when a download starts.</summary>
    public Download? downloader { get; set; }

    /// <summary>The abort button's click action.</summary>
    public void Abort()
    {
        if (downloader.IsAlive())
        {
            downloader.AbortProcess();
        }
    }
}
