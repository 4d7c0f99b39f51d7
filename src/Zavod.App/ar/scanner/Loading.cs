using System.Globalization;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// The loading panel's progress display: a bar filled by the download's percents, the percentage, and a title
/// that says when the download is done or has failed. Switching the panel off resets the percents and removes it.
/// </summary>
public sealed class Loading : Component
{
    public const string LoadingTitle = "Загрузка видео";
    public const string DoneTitle = "Загрузка завершена";
    public const string FailedTitle = "Ошибка загрузки";

    public Label? title;
    public Image? logo;
    public Label? text;

    /// <summary>Set once the download has failed; the panel then says so and keeps its last progress.</summary>
    public bool failed;

    /// <summary>Called by the download when its transfer failed.</summary>
    public void ShowFailed()
    {
        failed = true;
        if (title is not null)
        {
            title.Text = FailedTitle;
        }
    }

    protected override void Update()
    {
        var percents = GeneralSettings.percents;
        if (percents >= 100)
        {
            Log.Error("All right");
            SetTitle(DoneTitle);
        }
        else if (failed)
        {
            SetTitle(FailedTitle);
        }

        Log.Info("===============");
        Log.Info("logo = " + logo?.FillAmount.ToString(CultureInfo.InvariantCulture));
        Log.Info($"text = {text?.Text}");
        Log.Info("===============");
        if (logo is not null)
        {
            logo.FillAmount = percents / 100f;
        }

        if (text is not null)
        {
            text.Text = $"{percents}%";
        }
    }

    protected override void OnDisable()
    {
        GeneralSettings.percents = 0;
        Destroy(GameObject);
    }

    private void SetTitle(string value)
    {
        if (title is not null)
        {
            title.Text = value;
        }
    }
}
