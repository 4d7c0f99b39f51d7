using Zavod.Vision.Bench;

// Usage:
//   recognition [targets=50] [frames=300] [negatives=100] [maxTilt=45] [width=640] [height=480]
//   tracking [runs=5] [--wait]
//   tracking-real [runs=24] [--wait] [--tune]   (the real photographs of testdata, report half unless --tune, on real surfaces)
//   service [targets=1000] [frames=300] [negatives=100] [maxTilt=45]   (the service as its own process; build it in Release first)
var mode = args.Length > 0 ? args[0] : "recognition";
int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "recognition":
        RecognitionBench.Run(Arg(1, 50), Arg(2, 300), Arg(3, 100), Arg(4, 45), Arg(5, 640), Arg(6, 480));
        break;
    case "service":
        return await ServiceBench.Run(Arg(1, 1000), Arg(2, 300), Arg(3, 100), Arg(4, 45));
    case "tracking":
        TrackingBench.Run(Arg(1, 5), !args.Contains("--wait"));
        break;
    case "tracking-real":
        var half = args.Contains("--tune") ? "tune" : "report";
        var photos = RealTrackingScenes.Photos(half);
        TrackingBench.Run(Arg(1, photos.Count), !args.Contains("--wait"), RealTrackingScenes.Scene(photos), $"real photographs ({half} half, {photos.Count}) on real surfaces");
        break;
    default:
        Console.Error.WriteLine($"Unknown mode {mode}: use recognition or tracking.");
        return 2;
}
return 0;
