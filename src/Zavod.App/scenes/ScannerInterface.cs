using Zavod.App.AR.Tutorial;
using Zavod.Engine.Scenes;

namespace Zavod.App.Scenes;

/// <summary>
/// What the scanner's interface builder made: the scan interface, the download abort button (inactive until a
/// download starts), the inactive loading panel template, and the help overlay's driver.
/// </summary>
public sealed record ScannerInterface(GameObject ARScan, GameObject AbortButton, GameObject LoadingPanelTemplate, HelpMenu HelpMenu);
