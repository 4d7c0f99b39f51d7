/*
 * Checks where the player draws its picture in camera near plane mode, with and without a target
 * camera. Each test installs a RecordingRenderer as the engine's renderer, plays a few frames,
 * clears the recording and steps once, so the lists describe a single frame. The renderer is
 * static state and is reset in a finally block.
 */
using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.Media;

[Collection(VideoClipsCollection.Name)]
public sealed class VideoNearPlaneTests(VideoClips clips)
{
    /// <summary>
    /// The 320 x 180 picture is scaled by the smaller ratio and centred. At 540 x 960 that is 540 /
    /// 320 = 1.6875, giving a height of 303.75 and a top of (960 - 303.75) / 2 = 328.125. At 1200 x
    /// 540 it is 3, giving a width of 960 and a left of 120.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 328.125, 540, 303.75)]
    [InlineData(960, 540, 0, 0, 960, 540)]
    [InlineData(1200, 540, 120, 0, 960, 540)]
    public async Task TheNearPlaneShowsTheWholePictureLetterboxed(int screenWidth, int screenHeight, float left, float top, float width, float height)
    {
        using var scene = new VideoTestScene(clips.TwoTracks);
        var renderer = new RecordingRenderer();
        Engine.Renderer = renderer;
        try
        {
            Screen.SetSize(screenWidth, screenHeight);
            scene.Player.RenderMode = VideoRenderMode.CameraNearPlane;
            await scene.PlayUntilFrame(3);
            renderer.Textures.Clear();
            renderer.Fills.Clear();
            scene.Host.Step();

            var (texture, quad) = Assert.Single(renderer.Textures);
            Assert.Same(scene.Player.Texture, texture);
            Assert.Equal(new ScreenRect(left, top, width, height), quad.Bounds);
            // The bars come from a black fill of the whole screen, not from separate strips.
            Assert.Contains(renderer.Fills, f => f.Color == Color.Black && f.Quad.Bounds == new ScreenRect(0, 0, screenWidth, screenHeight));

            // Leaving near plane mode must stop the drawing by the next step, even though the
            // video plays on.
            scene.Player.RenderMode = VideoRenderMode.RenderTexture;
            renderer.Textures.Clear();
            scene.Host.Step();
            Assert.Empty(renderer.Textures);
        }
        finally
        {
            Engine.Renderer = null;
        }
    }

    [Fact]
    public async Task WithACameraThePictureFillsItsViewport()
    {
        using var scene = new VideoTestScene(clips.TwoTracks);
        var renderer = new RecordingRenderer();
        Engine.Renderer = renderer;
        try
        {
            Screen.SetSize(960, 540);
            var camera = new GameObject("camera").AddComponent<Camera>(c => c.Rect = new PixelRect(0.5f, 0.5f, 0.5f, 0.5f));
            scene.Player.TargetCamera = camera;
            scene.Player.RenderMode = VideoRenderMode.CameraNearPlane;
            await scene.PlayUntilFrame(3);
            renderer.Textures.Clear();
            scene.Host.Step();

            var (_, quad) = Assert.Single(renderer.Textures);
            // The viewport's y runs from the bottom and the screen's from the top, so the upper
            // right quarter starts at (480, 0). Its 480 x 270 has the clip's 16:9 shape, so no
            // bars are needed.
            Assert.Equal(new ScreenRect(480, 0, 480, 270), quad.Bounds);
        }
        finally
        {
            Engine.Renderer = null;
        }
    }
}
