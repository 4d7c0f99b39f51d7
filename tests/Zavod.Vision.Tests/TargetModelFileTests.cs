/*
 * Round-trips recognition models through their byte-array form and checks which altered forms the
 * reader refuses. One test feeds the same rendered frames to two indexes, one holding freshly made
 * models and one holding models read back from bytes, and compares their answers. The others write
 * one model, alter the bytes or the values it was written under, and compare the reported state
 * with the expected one. The shared settings text and picture hash are what every read asks for,
 * so a mismatch is made on the writing side.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

/// <summary>Target models written to their file form and read back: the same answers, and nothing but a whole, current file trusted.</summary>
public sealed class TargetModelFileTests
{
    private static readonly Size FrameSize = new(640, 480);
    private static readonly byte[] PictureHash = SHA256.HashData("picture"u8);
    private static readonly string Settings = TargetModelFile.Settings(new TargetModelOptions());

    [Fact]
    public void StoredModelsGiveTheAnswersOfFreshOnes()
    {
        // With 16 frames and f % targets, each photograph is shown twice: frames 3 and 11 both
        // show photo-3.
        const int targets = 8;
        var fresh = new RecognitionIndex();
        var stored = new RecognitionIndex();
        var photos = new List<Mat>();
        try
        {
            for (int i = 0; i < targets; i++)
            {
                var photo = SyntheticPhotos.Create(400 + i);
                // Kept in colour for rendering the frames later, and listed at once so that the
                // finally block disposes it even if a later step throws.
                photos.Add(photo);
                using var gray = new Mat();
                Cv2.CvtColor(photo, gray, ColorConversionCodes.BGR2GRAY);
                var model = fresh.Add($"photo-{i}", gray);
                var file = TargetModelFile.Write(model, Settings, PictureHash);
                var read = TargetModelFile.Read(file, $"photo-{i}", Settings, PictureHash);
                Assert.Equal(StoredModelState.Valid, read.State);
                // This index only ever receives models rebuilt from bytes, so its answers depend
                // on what the file form preserved.
                stored.Add(read.Model!);
            }

            // One seeded generator feeds the view, the effects and the rendering in turn;
            // reordering or adding a draw changes all the frames after it.
            var random = new Random(21);
            int found = 0;
            for (int f = 0; f < 16; f++)
            {
                var photo = photos[f % targets];
                using var background = SyntheticPhotos.CreateBackground(600 + f, FrameSize.Width, FrameSize.Height);
                var view = ScenePoses.RandomView(random, photo.Size(), FrameSize, maxTiltDegrees: 40);
                using var frame = SceneRenderer.Render(background, photo, view, SceneEffects.Random(random), random);
                var a = fresh.Query(ImageFrame.FromMat(frame));
                var b = stored.Query(ImageFrame.FromMat(frame));
                // Two nulls count as equal, so a frame may be missed, but only by both indexes
                // together; the total below allows two such misses.
                Assert.Equal(a?.TargetId, b?.TargetId);
                if (a is null || b is null)
                {
                    continue;
                }

                found++;
                Assert.Equal($"photo-{f % targets}", b.TargetId);
                // Corners are paired by position, so both answers must also list them in the same
                // order.
                var worst = a.Corners.Zip(b.Corners, Vector2.Distance).Max();
                Assert.True(worst <= 0.5f, $"frame {f}: corners differ by up to {worst:F3} px");
            }
            Assert.True(found >= 14, $"{found} of 16 frames recognised");
        }
        finally
        {
            foreach (var p in photos)
            {
                p.Dispose();
            }
        }
    }

    /// <summary>
    /// These names select the cases in the test below. A name matched nowhere there leaves the file
    /// intact, so a misspelt one would test a valid file.
    /// </summary>
    public static TheoryData<string, StoredModelState> Forms => new()
    {
        { "as written", StoredModelState.Valid },
        { "empty", StoredModelState.Truncated },
        { "first 3 bytes", StoredModelState.Truncated },
        { "header only", StoredModelState.Truncated },
        { "cut in half", StoredModelState.Truncated },
        { "random bytes", StoredModelState.Damaged },
        { "a byte changed in the descriptors", StoredModelState.Damaged },
        { "bytes appended", StoredModelState.Damaged },
        { "older format version", StoredModelState.OtherVersion },
        { "other settings", StoredModelState.OtherSettings },
        { "other picture", StoredModelState.OtherPicture },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void OnlyAWholeCurrentFileOfThisPictureIsTrusted(string form, StoredModelState expected)
    {
        using var photo = SyntheticPhotos.Create(450);
        using var gray = new Mat();
        Cv2.CvtColor(photo, gray, ColorConversionCodes.BGR2GRAY);
        var model = TargetModel.Create("photo", gray, new TargetModelOptions());
        string settings = form == "other settings" ? TargetModelFile.Settings(new TargetModelOptions { ModelLongSide = 400 }) : Settings;
        byte[] hash = form == "other picture" ? SHA256.HashData("another picture"u8) : PictureHash;
        var file = TargetModelFile.Write(model, settings, hash);
        // "other settings" and "other picture" fall to the default arm because their difference
        // was already written in. The changed byte is counted from the end, so the file must be
        // longer than 5000 bytes.
        file = form switch
        {
            "empty" => [],
            "first 3 bytes" => file[..3],
            "header only" => file[..48],
            "cut in half" => file[..(file.Length / 2)],
            "random bytes" => RandomBytes(file.Length),
            "a byte changed in the descriptors" => Changed(file, file.Length - 5000),
            "bytes appended" => [.. file, 0, 0, 0, 0],
            "older format version" => WithVersion(file, TargetModelFile.FormatVersion - 1),
            _ => file,
        };

        var read = TargetModelFile.Read(file, "photo", Settings, PictureHash);

        Assert.Equal(expected, read.State);
        // A model comes back exactly when the state is Valid.
        Assert.Equal(expected == StoredModelState.Valid, read.Model is not null);
        Assert.Equal(expected, TargetModelFile.Check(file, Settings, PictureHash));
        if (read.Model is { } back)
        {
            Assert.Equal((model.ImageWidth, model.ImageHeight, model.Features.Count), (back.ImageWidth, back.ImageHeight, back.Features.Count));
        }
    }

    [Fact]
    public void AModelFiledUnderAnotherTargetIsNotTakenForThisOne()
    {
        using var photo = SyntheticPhotos.Create(451);
        using var gray = new Mat();
        Cv2.CvtColor(photo, gray, ColorConversionCodes.BGR2GRAY);
        var file = TargetModelFile.Write(TargetModel.Create("other", gray, new TargetModelOptions()), Settings, PictureHash);
        // Settings and picture hash match here; only the target's name differs, and that is
        // reported as Damaged.
        Assert.Equal(StoredModelState.Damaged, TargetModelFile.Read(file, "photo", Settings, PictureHash).State);
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Changed(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        // XOR with a non-zero value changes any byte: 0x00 becomes 0x5A and 0xFF becomes 0xA5.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] WithVersion(byte[] file, int version)
    {
        var copy = (byte[])file.Clone();
        // Overwrites bytes 4 to 7 and leaves the rest as written.
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(4), version);
        return copy;
    }
}
