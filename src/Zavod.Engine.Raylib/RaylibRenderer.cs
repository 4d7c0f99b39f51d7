/*
 * Draws rectangles, textures, text and clips through raylib in immediate mode, each call going to
 * the frame opened by BeginFrame. Quads that line up with the screen take raylib's rectangle
 * calls; turned, mirrored or perspective ones go corner by corner through EmitQuad. Pixels reach
 * the GPU only when a texture is drawn: Upload keeps the copy on the texture itself and sends it
 * again when its version or size changes. The clip stack and the codepoint buffer are shared
 * between calls without locks, so everything here stays on one thread.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zavod.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Zavod.Engine.Media.Texture2D;

namespace Zavod.Engine.Raylib;

/// <summary>Draws the engine's frame with Raylib. Lives on the frame thread, inside BeginDrawing/EndDrawing.</summary>
internal sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly RaylibFontCache fonts;
    private HomographyShader? perspective;
    private readonly Stack<ScreenRect> clips = new();
    /// <summary>
    /// Reused by each DrawText and only ever grown, so drawing text does not allocate an array per
    /// call.
    /// </summary>
    private int[] codepointBuffer = new int[256];

    /// <summary>Draws with these fonts (a cache the window began preparing before it opened), or a new cache; disposes them.</summary>
    public RaylibRenderer(RaylibFontCache? fonts = null)
    {
        this.fonts = fonts ?? new RaylibFontCache();
        // One hook for all textures, not one per renderer: a renderer made later replaces it. The
        // cast holds because Upload stores GpuCopy objects in Native.
        Texture2D.NativeRelease = native => ((GpuCopy)native).Release();
    }

    public IFontMetrics Metrics => fonts;

    /// <summary>Whether the frame in progress began drawing; the window then ends it with a buffer swap.</summary>
    public bool FrameBegun { get; set; }

    public void BeginFrame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        FrameBegun = true;
    }

    public void FillQuad(in Quad quad, Rendering.Color color)
    {
        var tint = ToRaylib(color);
        if (quad.IsAxisAligned)
        {
            var bounds = quad.Bounds;
            Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(bounds.X, bounds.Y, bounds.Width, bounds.Height), tint);
            return;
        }

        // Rlgl multiplies the vertex colour by the bound texture; raylib's default one is plain
        // white, so the tint comes out unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        EmitQuad(quad, UvRect.Full, tint);
        Rlgl.SetTexture(0);
    }

    public void DrawTexture(Texture2D texture, in Quad quad, UvRect source, Rendering.Color tint)
    {
        if (texture.IsDisposed)
        {
            return;
        }

        var native = Upload(texture);
        var color = ToRaylib(tint);
        // Bounds forgets which corner is which: a mirrored quad running from x 100 to x 0 has the
        // same bounds as an unmirrored one. Such quads go to EmitQuad, which keeps each corner
        // with its own texture coordinate.
        if (quad.IsAxisAligned && quad.TopLeft.X <= quad.TopRight.X && quad.TopLeft.Y <= quad.BottomLeft.Y)
        {
            var bounds = quad.Bounds;
            // The source is in fractions, DrawTexturePro wants texels: U 0.25 of a texture 400
            // wide becomes 100.
            var sourceRect = new Rectangle(source.U * native.Width, source.V * native.Height, source.Width * native.Width, source.Height * native.Height);
            Raylib_cs.Raylib.DrawTexturePro(native, sourceRect, new Rectangle(bounds.X, bounds.Y, bounds.Width, bounds.Height), Vector2.Zero, 0, color);
            return;
        }

        Rlgl.SetTexture(native.Id);
        EmitQuad(quad, source, color);
        Rlgl.SetTexture(0);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, bool bold, Rendering.Color color)
    {
        if (text.IsEmpty || fontSize < 1)
        {
            return;
        }

        // Ask again for each draw and do not keep the result: a later Get may unload a small atlas
        // when the whole one replaces it.
        var font = fonts.Get(fontSize, bold, text);
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (count == codepointBuffer.Length)
            {
                Array.Resize(ref codepointBuffer, count * 2);
            }

            // Private-use marks are skipped, so count can be less than the number of runes.
            // Entries past count are left over from earlier texts.
            if (font.TryDrawable(rune.Value, out var drawable))
            {
                codepointBuffer[count++] = drawable;
            }
        }

        unsafe
        {
            fixed (int* points = codepointBuffer)
            {
                // Whole-pixel positions keep the bilinear filter from blurring glyphs. The size
                // stays unrounded, as in MeasureWidth: 15.6 uses the 16 px atlas scaled by 0.975,
                // and with spacing 0 the drawn width follows the measured advances.
                Raylib_cs.Raylib.DrawTextCodepoints(font.Font, points, count, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), fontSize, 0, ToRaylib(color));
            }
        }
    }

    public void PushClip(ScreenRect rect)
    {
        // The stack holds rectangles already cut by their parents, so the top one alone is the
        // full clip and a child cannot draw outside its parent.
        var clip = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.Pop();
        if (clips.Count > 0)
        {
            // Raylib has a single scissor rectangle and does not remember the outer one, so it
            // must be set again.
            ApplyClip(clips.Peek());
        }
        else
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    public void DrawTexturePerspective(Texture2D texture, in Quad quad, UvRect source, Rendering.Color tint)
    {
        if (texture.IsDisposed)
        {
            return;
        }

        perspective ??= new HomographyShader();
        // Without the shader the picture is still drawn, but stretched per triangle instead of in
        // true perspective.
        if (!perspective.IsReady)
        {
            DrawTexture(texture, quad, source, tint);
            return;
        }

        var native = Upload(texture);
        // Begin already receives the source rectangle, so the quad below carries the full range;
        // passing source there too would apply it twice. When Begin returns false, nothing is
        // drawn and End is not called.
        if (!perspective.Begin(quad, source))
        {
            return;
        }

        Rlgl.SetTexture(native.Id);
        EmitQuad(quad, UvRect.Full, ToRaylib(tint));
        Rlgl.SetTexture(0);
        perspective.End();
    }

    public void Dispose()
    {
        // Run this while the window is still open: unloading the fonts' textures needs its
        // graphics context.
        perspective?.Dispose();
        fonts.Dispose();
    }

    private static void ApplyClip(ScreenRect clip)
    {
        Raylib_cs.Raylib.EndScissorMode();
        // The scissor takes whole pixels: x 10.6 with width 20.2 becomes 10 and 21.
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    private static RlTexture Upload(Texture2D texture)
    {
        if (texture.Native is GpuCopy { Released: false } existing)
        {
            existing.DrawnAt = Stopwatch.GetTimestamp();
            // Changed pixels are noticed only through Version; writing to them without a new
            // version leaves the old picture on screen.
            if (texture.NativeVersion == texture.Version && existing.Handle.Width == texture.Width && existing.Handle.Height == texture.Height)
            {
                return existing.Handle;
            }
        }

        unsafe
        {
            fixed (byte* data = texture.Pixels)
            {
                // Same size: the pixels are replaced in place and the texture id stays.
                if (texture.Native is GpuCopy { Released: false } same && same.Handle.Width == texture.Width && same.Handle.Height == texture.Height)
                {
                    Raylib_cs.Raylib.UpdateTexture(same.Handle, data);
                    texture.NativeVersion = texture.Version;
                    return same.Handle;
                }

                if (texture.Native is GpuCopy old)
                {
                    // This also matches a copy already released, so Release has to bear a second
                    // call.
                    old.Release();
                }

                // The image only borrows the pinned managed pixels while they are sent, so it must
                // not be passed to UnloadImage.
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var created = Raylib_cs.Raylib.LoadTextureFromImage(image);
                Raylib_cs.Raylib.SetTextureFilter(created, TextureFilter.Bilinear);
                texture.Native = GpuTextures.Track(texture, created);
                texture.NativeVersion = texture.Version;
                return created;
            }
        }
    }

    /// <summary>
    /// Callers bind the texture first and reset it to 0 afterwards.
    /// </summary>
    private static void EmitQuad(in Quad quad, UvRect uv, RlColor color)
    {
        // Counter-clockwise on screen (y down): top-left, bottom-left, bottom-right, top-right.
        Rlgl.Begin(DrawMode.Quads);
        // Colour and texture coordinate are current state that the next vertex picks up, so each
        // TexCoord2f must come before its Vertex2f, while one colour serves all four.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.U, uv.V);
        Rlgl.Vertex2f(quad.TopLeft.X, quad.TopLeft.Y);
        Rlgl.TexCoord2f(uv.U, uv.V + uv.Height);
        Rlgl.Vertex2f(quad.BottomLeft.X, quad.BottomLeft.Y);
        Rlgl.TexCoord2f(uv.U + uv.Width, uv.V + uv.Height);
        Rlgl.Vertex2f(quad.BottomRight.X, quad.BottomRight.Y);
        Rlgl.TexCoord2f(uv.U + uv.Width, uv.V);
        Rlgl.Vertex2f(quad.TopRight.X, quad.TopRight.Y);
        Rlgl.End();
    }

    private static RlColor ToRaylib(Rendering.Color color) => new(color.R8, color.G8, color.B8, color.A8);
}
