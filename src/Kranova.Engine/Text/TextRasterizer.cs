/*
 * Draws the placed glyphs of a layout into a byte array through Skia. Rasterize sizes the bitmap,
 * pins the array so that Skia can write into it, has DrawGlyphs draw batches of glyphs that share
 * a look, and after unpinning converts the premultiplied result with Unpremultiply. A layout
 * without glyphs, an unusable scale or a failed surface gives the empty bitmap for that layout.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Kranova.Engine.Text;

/// <summary>Draws a <see cref="TextLayout"/> into an RGBA bitmap at a pixel scale.</summary>
public static class TextRasterizer
{
    /// <summary>Bitmaps are clipped to this many pixels a side, within what any GPU can hold.</summary>
    public const int MaxDimension = 8192;

    /// <summary>
    /// Skia's y grows downwards, so a negative skew leans the top to the right: a point 10 units
    /// above the baseline shifts by 2.
    /// </summary>
    const float ItalicSkew = -0.2f;

    /// <summary>
    /// Rasterises <paramref name="layout"/> at <paramref name="scale"/> pixels per layout unit.
    /// Characters without a colour tag take <paramref name="color"/>; tagged ones keep their tag's.
    /// </summary>
    public static TextBitmap Rasterize(TextLayout layout, float scale, TextColor color)
    {
        // The negated comparison also catches NaN, which a test for scale <= 0 would let through.
        if (layout.Glyphs.Length == 0 || !(scale > 0) || float.IsInfinity(scale))
            return TextBitmap.EmptyFor(layout);

        var maxPx = 0f;
        foreach (var g in layout.Glyphs)
            maxPx = Math.Max(maxPx, g.Size * scale);
        var italic = layout.Settings.IsItalic || Array.Exists(layout.Shaped.Styles, st => st.Italic);
        // Glyphs can reach outside their advance box, so the padding follows the largest one: at
        // 20 pixels it is 4 on each side, 5 more on the right for the slant of italics, and 3
        // above and below.
        var padX = (int)MathF.Ceiling(maxPx * 0.12f) + 1;
        var padRight = padX + (italic ? (int)MathF.Ceiling(maxPx * 0.25f) : 0);
        var padY = (int)MathF.Ceiling(maxPx * 0.06f) + 1;
        var width = Clamp((int)MathF.Ceiling(layout.Width * scale) + padX + padRight);
        var height = Clamp((int)MathF.Ceiling(layout.Height * scale) + 2 * padY);

        // Draw straight into the output (premultiplied, zeroed by the allocation), then unpremultiply
        // by hand: Skia's own conversion is about fifty times slower on mostly clear text bitmaps.
        var pixels = new byte[width * height * 4];
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Skia writes through a raw address, so the array must stay put until the surface is gone.
        // The using inside the try disposes the surface before the finally block frees the pin, on
        // the early return too.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), width * 4);
            if (surface is null)
                return TextBitmap.EmptyFor(layout);
            var canvas = surface.Canvas;
            canvas.Translate(padX, padY);
            DrawGlyphs(canvas, layout, scale, color);
            canvas.Flush();
        }
        finally
        {
            handle.Free();
        }
        Unpremultiply(pixels, color);
        return new TextBitmap(width, height, pixels, padX, padY, scale, layout);
    }

    /// <summary>
    /// Unpremultiplies the partly covered pixels; clear ones take the text's colour (alpha 0) so smooth
    /// sampling at glyph edges blends towards the colour rather than towards black.
    /// </summary>
    static void Unpremultiply(byte[] pixels, TextColor fill)
    {
        // The word loop takes red from the lowest byte, which is right only in little-endian
        // memory.
        if (!BitConverter.IsLittleEndian)
        {
            UnpremultiplyBytes(pixels, fill);
            return;
        }
        var clear = (uint)(fill.R | fill.G << 8 | fill.B << 16);
        var words = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        for (var i = 0; i < words.Length; i++)
        {
            var w = words[i];
            var a = w >> 24;
            if (a == 255)
                continue;
            if (a == 0)
            {
                words[i] = clear;
                continue;
            }
            // Adding half the divisor rounds to nearest: 64 stored at alpha 128 gives (64 * 255 +
            // 64) / 128 = 128. Min keeps a channel larger than its alpha from spilling into the
            // next byte.
            var half = a / 2;
            var r = Math.Min(255u, ((w & 0xFF) * 255 + half) / a);
            var g = Math.Min(255u, ((w >> 8 & 0xFF) * 255 + half) / a);
            var b = Math.Min(255u, ((w >> 16 & 0xFF) * 255 + half) / a);
            words[i] = r | g << 8 | b << 16 | a << 24;
        }
    }

    /// <summary>
    /// Has to give the same result as the word loop; only the memory access differs, so a change to
    /// one belongs in both.
    /// </summary>
    static void UnpremultiplyBytes(byte[] pixels, TextColor fill)
    {
        for (var i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a == 255)
                continue;
            if (a == 0)
            {
                pixels[i] = fill.R;
                pixels[i + 1] = fill.G;
                pixels[i + 2] = fill.B;
                continue;
            }
            var half = a / 2;
            pixels[i] = (byte)Math.Min(255, (pixels[i] * 255 + half) / a);
            pixels[i + 1] = (byte)Math.Min(255, (pixels[i + 1] * 255 + half) / a);
            pixels[i + 2] = (byte)Math.Min(255, (pixels[i + 2] * 255 + half) / a);
        }
    }

    /// <summary>
    /// At the upper bound the buffer takes 8192 * 8192 * 4 = 268435456 bytes, within an int; the
    /// lower bound avoids a surface without pixels.
    /// </summary>
    static int Clamp(int v) => Math.Clamp(v, 1, MaxDimension);

    static void DrawGlyphs(SKCanvas canvas, TextLayout layout, float scale, TextColor baseColor)
    {
        var glyphs = layout.Glyphs;
        var shaped = layout.Shaped;
        var italicAll = layout.Settings.IsItalic;
        using var paint = new SKPaint { IsAntialias = true };
        // Both arrays have room for all glyphs and are refilled from index 0 for each batch.
        var ids = new ushort[glyphs.Length];
        var points = new SKPoint[glyphs.Length];

        var i = 0;
        while (i < glyphs.Length)
        {
            var first = glyphs[i];
            var style = shaped.StyleAt(first.Char);
            var color = style.Color ?? baseColor;
            var italic = italicAll || style.Italic;
            // Only neighbouring glyphs are joined, so the drawing order stays that of the layout.
            var j = i;
            var count = 0;
            while (j < glyphs.Length)
            {
                var g = glyphs[j];
                var st = shaped.StyleAt(g.Char);
                if (g.Face != first.Face || g.Size != first.Size || g.Bold != first.Bold
                    || (st.Color ?? baseColor) != color || (italicAll || st.Italic) != italic)
                    break;
                ids[count] = g.Glyph;
                points[count] = new SKPoint(g.X * scale, g.Y * scale);
                count++;
                j++;
            }

            // Embolden needs both the face's flag and the glyph's, so regular text in the same
            // face keeps its weight.
            using var font = new SKFont(first.Face.Typeface, first.Size * scale)
            {
                Subpixel = true,
                LinearMetrics = true,
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.Slight,
                Embolden = first.Face.SyntheticBold && first.Bold,
                SkewX = italic ? ItalicSkew : 0,
            };
            using (var builder = new SKTextBlobBuilder())
            {
                builder.AddPositionedRun(ids.AsSpan(0, count), font, points.AsSpan(0, count));
                using var blob = builder.Build();
                if (blob is not null)
                {
                    paint.Color = new SKColor(color.R, color.G, color.B, color.A);
                    canvas.DrawText(blob, 0, 0, paint);
                }
            }
            i = j;
        }
    }
}
