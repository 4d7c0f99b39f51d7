namespace Zavod.App.Shell;

/// <summary>The video list page's own back rule, which the navigator runs while that page is shown.</summary>
public interface IVideoListPage
{
    void GoBack();
}
