using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>Rates a picture as a target before it is added, as recognition services grade their targets.</summary>
public static class TargetQuality
{
    private const int GridSize = 6;

    public static TargetQualityReport Rate(ImageFrame image)
    {
        using var gray = image.ToGrayMat();
        return Rate(gray);
    }

    public static TargetQualityReport Rate(Mat gray) => Rate(gray, null);

    /// <summary>
    /// The rating of <paramref name="gray"/> as a target of an index with <paramref name="options"/>:
    /// the lower of what its features promise and how often it is found in trial views of itself.
    /// </summary>
    public static TargetQualityReport Rate(Mat gray, RecognitionOptions? options)
    {
        var warnings = new List<string>();
        if (gray.Empty())
        {
            return new TargetQualityReport(0, 0, 0, 0, ["The picture is empty."]);
        }

        if (Math.Min(gray.Cols, gray.Rows) < 160)
        {
            warnings.Add($"The picture is small ({gray.Cols} x {gray.Rows}); use at least 320 pixels on the shorter side.");
        }

        double aspect = (double)Math.Max(gray.Cols, gray.Rows) / Math.Min(gray.Cols, gray.Rows);
        if (aspect > 4)
        {
            warnings.Add($"The picture is very elongated ({aspect:F1} : 1); it will be hard to see whole.");
        }

        double scale = 480.0 / Math.Max(gray.Cols, gray.Rows);
        using var work = new Mat();
        Cv2.Resize(gray, work, new Size(), scale, scale, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        // A stricter corner threshold than recognition uses: features that survive it survive a camera.
        var features = FeatureExtractor.Extract(work, new FeatureOptions { MaxFeatures = 1000, FastThreshold = 20, GridColumns = 1, GridRows = 1 });
        var cells = new bool[GridSize * GridSize];
        for (int i = 0; i < features.Count; i++)
        {
            int cx = Math.Clamp((int)(features.X[i] * GridSize / work.Cols), 0, GridSize - 1);
            int cy = Math.Clamp((int)(features.Y[i] * GridSize / work.Rows), 0, GridSize - 1);
            cells[cy * GridSize + cx] = true;
        }
        double spread = cells.Count(c => c) / (double)cells.Length;
        var corners = Cv2.GoodFeaturesToTrack(work, 200, 0.01, 10, null!, 5, false, 0.04);

        int rating = 0;
        rating += features.Count >= 600 ? 2 : features.Count >= 250 ? 1 : 0;
        rating += spread >= 0.75 ? 2 : spread >= 0.5 ? 1 : 0;
        rating += corners.Length >= 100 ? 1 : 0;
        if (features.Count < 250)
        {
            warnings.Add($"Few distinctive features ({features.Count}); the picture may not be recognised. Pictures with detail and contrast work best.");
        }

        if (spread < 0.5)
        {
            warnings.Add($"Features cover only {spread:P0} of the picture; large plain areas make tracking fragile.");
        }

        if (corners.Length < 100)
        {
            warnings.Add($"Few corners to follow ({corners.Length}); tracking may be unsteady.");
        }
        // Whether it is actually found when printed and seen by a camera, which feature counts only guess.
        int[] found = TargetTrial.Run(gray, options ?? new RecognitionOptions());
        int views = TargetTrial.Conditions.Length * TargetTrial.ViewsPerCondition;
        double foundShare = found.Sum() / (double)views;
        for (int c = 0; c < found.Length; c++)
        {
            if (found[c] < TargetTrial.ViewsPerCondition - 1)
            {
                var condition = TargetTrial.Conditions[c];
                warnings.Add($"Found in only {found[c]} of {TargetTrial.ViewsPerCondition} trial views {condition.Description}; " +
                    "expect it to be missed when seen that way.");
            }
        }

        int trialRating = (int)Math.Round(foundShare * 5);
        rating = Math.Min(rating, trialRating);
        return new TargetQualityReport(Math.Clamp(rating, 0, 5), features.Count, spread, corners.Length, warnings) { FoundInTrials = foundShare };
    }
}
