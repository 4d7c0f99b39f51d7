using System.Collections;
using Zavod.App.AR.Tutorial;
using Zavod.Engine.Display;
using Zavod.Engine.Os;
using Zavod.Engine.Rendering;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// The scan interface: a prompt that follows the network, and a scan line that sweeps down and up once
/// after the help overlay closes, as a hint of what to do.
/// </summary>
public sealed class ARScan : Component
{
    public const string Prompt = "Наведите камеру\nна фотографию";
    public const string OfflinePrompt = "Отсутствует подключение\nк Интернету";

    /// <summary>The part of the screen's height the scan line sweeps.</summary>
    public const float sweep = 0.67f;

    public Image? scanLine;
    public Label? text;

    private bool subscribed;

    /// <summary>The help overlay closed: unsubscribe and play the scan-line hint.</summary>
    public void Move()
    {
        Unsubscribe();

        // A handler of a visit that is over, or of an interface switched off since: nothing to animate.
        if (IsDestroyed || !IsActiveAndEnabled || scanLine is null || scanLine.IsDestroyed)
        {
            return;
        }

        StartRoutine(ScanLineRoutine(scanLine));
    }

    protected override void Start()
    {
        HelpMenu.CloseHelp += Move;
        subscribed = true;
    }

    protected override void Update()
    {
        if (text is null)
        {
            return;
        }

        var prompt = InternetReachability.Current == NetworkReachability.NotReachable ? OfflinePrompt : Prompt;
        if (!ReferenceEquals(text.Text, prompt))
        {
            text.Text = prompt;
        }
    }

    protected override void OnDisable()
    {
        // The hint plays at most once per visit.
        if (scanLine is { IsDestroyed: false })
        {
            Destroy(scanLine.GameObject);
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed)
        {
            HelpMenu.CloseHelp -= Move;
            subscribed = false;
        }
    }

    private IEnumerator ScanLineRoutine(Image line)
    {
        var shown = new Color(1, 1, 1, 1);
        var hidden = new Color(1, 1, 1, 0);

        // The canvas is laid out in reference units, so a part of the screen's height is converted into them.
        var travel = sweep * Screen.Height / Math.Max(Screen.UiScale, 1e-3f);
        yield return new WaitForSeconds(1.4f);
        line.BlendColorTo(shown, 0.8f);
        line.Transform.LocalMoveYBy(-travel, 1.6f);
        yield return new WaitForSeconds(0.8f);
        line.BlendColorTo(hidden, 0.8f);
        yield return new WaitForSeconds(1f);
        line.BlendColorTo(shown, 0.8f);
        line.Transform.LocalMoveYBy(travel, 1.6f);
        yield return new WaitForSeconds(0.8f);
        line.BlendColorTo(hidden, 0.8f);
        yield return new WaitForSeconds(0.5f);
        Destroy(line.GameObject);
    }
}
