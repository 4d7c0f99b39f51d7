using BenchmarkDotNet.Attributes;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Scenes;
using Zavod.AR.Camera;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Bench.AR;

/// <summary>
/// One headless frame of the scanner's interface while a download runs (help closed, scan interface hidden,
/// loading panel spinning, its progress logged to a file as the app does), with the interface's own components
/// on and off: the difference is what they cost per frame.
/// </summary>
[MemoryDiagnoser]
public class ScannerInterfaceFrameBenchmark
{
    private const string SceneName = "Scanner Interface Bench";
    private HeadlessHost? host;
    private FileLogSink? file;
    private string? folder;

    [Params(true, false)]
    public bool ScannerComponents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1080, 1920);
        Log.RemoveSink(host.LogRecorder);
        folder = Path.Combine(Path.GetTempPath(), "zavod-scanner-bench-" + Guid.NewGuid().ToString("N"));
        file = new FileLogSink(Path.Combine(folder, "bench.log"));
        Log.AddSink(file);
        ScannerInterface? ui = null;
        SceneManager.Register(SceneName, _ =>
        {
            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            var device = new GameObject("Camera Device").AddComponent<CameraDevice>(d => d.CaptureOnFrameThread = true);
            device.GameObject.SetActive(false);
            ui = ARScene.BuildScannerInterface(new GameObject(ARScene.UiRootName).Transform, camera);
            new GameObject("Interface Operator").AddComponent<InterfaceOperator>(o =>
            {
                o.ARScan = ui.ARScan;
                o.abortButton = ui.AbortButton;
            });
            new GameObject("Settings").AddComponent<GeneralSettings>(s =>
            {
                s.mainCameraRef = camera;
                s.cameraDeviceRef = device;
            });
        });
        host.LoadScene(SceneName);
        host.Step();
        ui!.HelpMenu.Skip();
        host.Step(120);

        // A download under way: the scan interface hidden, the panel and the abort button shown.
        GeneralSettings.interfaceOperator!.DisableScan();
        ui.AbortButton.SetActive(true);
        var panel = EngineObject.Instantiate(ui.LoadingPanelTemplate, ui.LoadingPanelTemplate.Transform.Parent);
        panel.SetActive(true);
        GeneralSettings.percents = 50;
        host.Step();
        if (!ScannerComponents)
        {
            foreach (var component in host.Scene.AllObjects().SelectMany(o => o.Components))
            {
                if (component is ARScan or Loading or LoadingIconRotator or helper or HelpMenu or SquareAnimator or TextAnimator or TextChanger or ColorChanger)
                {
                    component.Enabled = false;
                }
            }
        }

        host.Step();
    }

    [Benchmark]
    public void Frame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        if (file is not null)
        {
            Log.RemoveSink(file);
            file.Dispose();
        }

        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
