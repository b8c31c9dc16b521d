/*
 * Paints prize pictures and a claw crane as flat vector shapes on a SkiaSharp canvas that the
 * caller supplies. DrawMotif turns a motif name into a call to one drawing method, with Face
 * shared by several animals and GiftBox, SnackBag, Bowl and Mug shared by pairs of goods that
 * differ in colours or proportions. Motif coordinates are offsets from the centre in fractions of
 * the requested size, so a picture scales as a whole, while DrawCrane works in fixed pixels.
 * Nothing is layered except by call order: a later shape covers an earlier one, so moving draw
 * calls changes the picture. No state is kept between calls.
 */
using SkiaSharp;

namespace Kranova.Hall.Pictures;

internal static partial class PicturePainter
{
    /// <summary>
    /// Colours are written as 0xAARRGGBB, so the leading FF makes this brown opaque. Written as
    /// 0x3E2723 it would have alpha 0 and leave no mark.
    /// </summary>
    private static readonly SKColor Ink = new(0xFF3E2723);

    /// <summary>Draws a prize motif centred at <paramref name="c"/>, about <paramref name="s"/> pixels across.</summary>
    private static void DrawMotif(SKCanvas canvas, string motif, SKPoint c, float s, SKColor colour, SKColor accent)
    {
        // Names match exactly and by case, so "Cat", an unknown name or null ends in the default
        // star instead of an exception. Only "mug" uses colour, and only "cat" and "candy" use
        // accent; the other motifs ignore what the caller passes for both.
        switch (motif)
        {
            case "cat": Face(canvas, c, s, new SKColor(0xFFFFCC80), EarKind.Pointed, accent, whiskers: true); break;
            case "bear": Face(canvas, c, s, new SKColor(0xFFFFFFFF), EarKind.Round, new SKColor(0xFFFFCDD2)); break;
            case "panda": Face(canvas, c, s, SKColors.White, EarKind.RoundBlack, new SKColor(0xFFFFCDD2), patches: true); break;
            case "rabbit": Face(canvas, c, s, new SKColor(0xFFFCE4EC), EarKind.Long, new SKColor(0xFFF48FB1)); break;
            case "chick": Face(canvas, c, s, new SKColor(0xFFFFEB3B), EarKind.Tuft, new SKColor(0xFFFF8A65), beak: true); break;
            case "penguin": Penguin(canvas, c, s); break;
            case "dragon": Face(canvas, c, s, new SKColor(0xFF81C784), EarKind.Horn, new SKColor(0xFFFFF59D)); break;
            case "dino": Face(canvas, c, s, new SKColor(0xFF66BB6A), EarKind.Spikes, new SKColor(0xFFFFCC80)); break;
            case "robot": Robot(canvas, c, s); break;
            case "astronaut": Astronaut(canvas, c, s); break;
            case "star": Star(canvas, c, s); break;
            case "chocolate": GiftBox(canvas, c, s, new SKColor(0xFF6D4C41), new SKColor(0xFFE53935)); break;
            case "keychain": GiftBox(canvas, c, s, new SKColor(0xFF5C6BC0), new SKColor(0xFFFFD54F)); break;
            case "chips": SnackBag(canvas, c, s, new SKColor(0xFFFFC107), new SKColor(0xFFE53935), "CHIPS"); break;
            case "marshmallow": SnackBag(canvas, c, s, new SKColor(0xFFF8BBD0), new SKColor(0xFFEC407A), "ふわっ"); break;
            case "candy": Candy(canvas, c, s, accent); break;
            case "donut": Donut(canvas, c, s); break;
            case "ramen": Bowl(canvas, c, s, new SKColor(0xFFFFE0B2), new SKColor(0xFFE53935)); break;
            case "curry": Bowl(canvas, c, s, new SKColor(0xFFFFB300), new SKColor(0xFF1E88E5)); break;
            case "mug": Mug(canvas, c, s, colour, false); break;
            case "tumbler": Mug(canvas, c, s, new SKColor(0xFF90A4AE), true); break;
            case "earphones": Earphones(canvas, c, s); break;
            case "battery": Battery(canvas, c, s); break;
            case "lamp": Lamp(canvas, c, s); break;
            case "humidifier": Humidifier(canvas, c, s); break;
            default: Star(canvas, c, s); break;
        }
    }

    /// <summary>
    /// Selects what Face draws behind the head. Round and RoundBlack share one geometry and differ
    /// only in the fill.
    /// </summary>
    private enum EarKind { Pointed, Round, RoundBlack, Long, Tuft, Horn, Spikes }

    /// <summary>
    /// Returns a new paint that wraps a native object, so the caller owns it and disposes it, here
    /// through a using declaration.
    /// </summary>
    private static SKPaint Fill(SKColor colour) => new() { IsAntialias = true, Color = colour };

    /// <summary>
    /// The caller owns this paint too. Round caps add half the width beyond both ends of an open
    /// line, which matters when a line has to stay inside another shape. The width is in canvas
    /// units, so motifs pass a fraction of their size to keep line weight in proportion.
    /// </summary>
    private static SKPaint Stroke(SKColor colour, float width) =>
        new() { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// Builds a head from back to front: ears, head circle, eye patches, eyes, cheeks, then a beak
    /// or a nose and mouth, and whiskers last. The size covers the head circle only; ears go beyond
    /// it. With s = 100 the head reaches 50 above the centre, but Long ears reach 87.5, so leave
    /// room above.
    /// </summary>
    private static void Face(SKCanvas canvas, SKPoint c, float s, SKColor fur, EarKind ears, SKColor cheek,
        bool whiskers = false, bool patches = false, bool beak = false)
    {
        // Half the size, used as the unit for the offsets below: s = 200 gives r = 100, and an
        // offset of r * 0.36f is 36 pixels.
        var r = s * 0.5f;
        using var furPaint = Fill(fur);
        using var outline = Stroke(Darken(fur, 0.35f), s * 0.025f);
        using var dark = Fill(new SKColor(0xFF263238));
        // Ears come before the head circle, which then hides the parts of them that lie inside it.
        // Drawn afterwards, their lower edges would show across the forehead.
        switch (ears)
        {
            case EarKind.Pointed:
                // Multiplying the x offsets by -1 and then 1 mirrors one set of numbers to both
                // sides. With r = 100 the outer corner lands 85 left of the centre, then 85 right.
                foreach (var side in new[] { -1, 1 })
                {
                    using var builder = new SKPathBuilder();
                    builder.MoveTo(c.X + side * r * 0.85f, c.Y - r * 0.2f);
                    builder.LineTo(c.X + side * r * 0.75f, c.Y - r * 1.15f);
                    builder.LineTo(c.X + side * r * 0.15f, c.Y - r * 0.75f);
                    builder.Close();
                    // Detach moves the finished outline out of the builder as a separate object,
                    // which is why path and builder are disposed individually.
                    using var ear = builder.Detach();
                    canvas.DrawPath(ear, furPaint);
                    canvas.DrawPath(ear, outline);
                }
                break;
            case EarKind.Round or EarKind.RoundBlack:
                foreach (var side in new[] { -1, 1 })
                {
                    var ear = new SKPoint(c.X + side * r * 0.72f, c.Y - r * 0.72f);
                    // RoundBlack takes the dark paint also used for the eyes, while the outline
                    // stays derived from the fur colour.
                    canvas.DrawCircle(ear, r * 0.32f, ears == EarKind.RoundBlack ? dark : furPaint);
                    canvas.DrawCircle(ear, r * 0.32f, outline);
                }
                break;
            case EarKind.Long:
                foreach (var side in new[] { -1, 1 })
                {
                    // An upright oval centred 0.42r to the side, 0.4r wide and 1.3r high. Its
                    // lower end, at 0.45r above the centre, is well inside the head and gets
                    // covered.
                    var rect = new SKRect(c.X + side * r * 0.42f - r * 0.2f, c.Y - r * 1.75f, c.X + side * r * 0.42f + r * 0.2f, c.Y - r * 0.45f);
                    canvas.DrawOval(rect, furPaint);
                    canvas.DrawOval(rect, outline);
                    using var inner = Fill(cheek.WithAlpha(200));
                    // Negative amounts shrink the rectangle on all four sides, here from 0.4r by
                    // 1.3r to 0.22r by 0.94r. It changes rect in place, so the full-size ear and
                    // its outline must already be drawn.
                    rect.Inflate(-r * 0.09f, -r * 0.18f);
                    canvas.DrawOval(rect, inner);
                }
                break;
            case EarKind.Tuft:
                // Three strands fan out because their roots are 0.12r apart and their tips 0.3r
                // apart. The roots start 0.95r up, inside the head circle, so the head hides them.
                using (var tuft = Stroke(Darken(fur, 0.3f), s * 0.03f))
                    for (var i = -1; i <= 1; i++)
                        canvas.DrawLine(c.X + i * r * 0.12f, c.Y - r * 0.95f, c.X + i * r * 0.3f, c.Y - r * 1.25f, tuft);
                break;
            case EarKind.Horn:
                foreach (var side in new[] { -1, 1 })
                {
                    using var builder = new SKPathBuilder();
                    builder.MoveTo(c.X + side * r * 0.25f, c.Y - r * 0.85f);
                    builder.LineTo(c.X + side * r * 0.55f, c.Y - r * 1.35f);
                    builder.LineTo(c.X + side * r * 0.6f, c.Y - r * 0.7f);
                    builder.Close();
                    using var horn = builder.Detach();
                    // The horn colour is fixed here, so a different fur or cheek colour passed by
                    // the caller does not alter it.
                    using var hornPaint = Fill(new SKColor(0xFFFFF59D));
                    canvas.DrawPath(horn, hornPaint);
                    canvas.DrawPath(horn, outline);
                }
                break;
            case EarKind.Spikes:
                // Five triangles whose centres are 0.3r apart and whose bases are 0.3r wide, so
                // neighbours touch without a gap from -0.75r to 0.75r. They have a fixed colour
                // and no outline.
                using (var spike = Fill(new SKColor(0xFFFFA726)))
                    for (var i = -2; i <= 2; i++)
                    {
                        using var builder = new SKPathBuilder();
                        var x = c.X + i * r * 0.3f;
                        builder.MoveTo(x - r * 0.15f, c.Y - r * 0.85f);
                        builder.LineTo(x, c.Y - r * 1.2f);
                        builder.LineTo(x + r * 0.15f, c.Y - r * 0.85f);
                        builder.Close();
                        using var path = builder.Detach();
                        canvas.DrawPath(path, spike);
                    }
                break;
        }
        // Covers the inner ends of the ears, and must itself come before the facial features or it
        // would paint over them.
        canvas.DrawCircle(c, r, furPaint);
        canvas.DrawCircle(c, r, outline);
        if (patches)
            foreach (var side in new[] { -1, 1 })
            {
                // The tilt pivots on the patch's own centre, 0.05r above the middle of the face,
                // so the patch turns without shifting. Restore undoes it; otherwise the second
                // patch would inherit the first tilt and later drawing would be rotated as well.
                canvas.Save();
                canvas.RotateDegrees(side * -25, c.X + side * r * 0.38f, c.Y - r * 0.05f);
                canvas.DrawOval(new SKRect(c.X + side * r * 0.38f - r * 0.2f, c.Y - r * 0.3f, c.X + side * r * 0.38f + r * 0.2f, c.Y + r * 0.2f), dark);
                canvas.Restore();
            }
        using var eyeWhite = Fill(SKColors.White);
        foreach (var side in new[] { -1, 1 })
        {
            // On a patched face the pupil has the same dark colour as the patch around it, so only
            // the white highlight stands out. The patches therefore have to be drawn before this
            // loop.
            var eye = new SKPoint(c.X + side * r * 0.36f, c.Y - r * 0.05f);
            canvas.DrawCircle(eye, r * 0.12f, dark);
            // This offset is not multiplied by side: both highlights sit up and to the left, as if
            // lit from one direction, rather than mirrored.
            canvas.DrawCircle(eye.X - r * 0.035f, eye.Y - r * 0.04f, r * 0.045f, eyeWhite);
        }
        // Alpha 170 of 255 lets about a third of the fur show through, so the cheek tint varies
        // with the fur colour.
        using var cheekPaint = Fill(cheek.WithAlpha(170));
        foreach (var side in new[] { -1, 1 })
            canvas.DrawOval(new SKRect(c.X + side * r * 0.62f - r * 0.14f, c.Y + r * 0.18f, c.X + side * r * 0.62f + r * 0.14f, c.Y + r * 0.34f), cheekPaint);
        // A beak takes the place of both nose and mouth.
        if (beak)
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(c.X - r * 0.14f, c.Y + r * 0.15f);
            builder.LineTo(c.X + r * 0.14f, c.Y + r * 0.15f);
            builder.LineTo(c.X, c.Y + r * 0.36f);
            builder.Close();
            using var beakPath = builder.Detach();
            using var beakPaint = Fill(new SKColor(0xFFFF8F00));
            canvas.DrawPath(beakPath, beakPaint);
        }
        else
        {
            using var mouth = Stroke(new SKColor(0xFF263238), s * 0.02f);
            using var builder = new SKPathBuilder();
            builder.MoveTo(c.X - r * 0.16f, c.Y + r * 0.2f);
            // Two arcs meet under the nose at 0.2r below the centre. A quadratic curve goes only
            // halfway to its control point, so with the control at 0.32r the lips dip to 0.26r.
            builder.QuadTo(c.X - r * 0.08f, c.Y + r * 0.32f, c.X, c.Y + r * 0.2f);
            builder.QuadTo(c.X + r * 0.08f, c.Y + r * 0.32f, c.X + r * 0.16f, c.Y + r * 0.2f);
            using var smile = builder.Detach();
            canvas.DrawPath(smile, mouth);
            canvas.DrawCircle(c.X, c.Y + r * 0.12f, r * 0.06f, dark);
        }
        if (whiskers)
        {
            using var whisker = Stroke(Darken(fur, 0.5f), s * 0.012f);
            // Whiskers spread outwards: on a side they start 0.06r apart near the nose and end
            // 0.14r apart. The ends lie 0, 0.14r and 0.28r below the centre.
            foreach (var side in new[] { -1, 1 })
                for (var i = -1; i <= 1; i++)
                    canvas.DrawLine(c.X + side * r * 0.3f, c.Y + r * 0.2f + i * r * 0.06f, c.X + side * r * 0.9f, c.Y + r * 0.14f + i * r * 0.14f, whisker);
        }
    }

    /// <summary>
    /// Layers a dark oval, a smaller white belly, the face and finally the scarf, which has to
    /// follow the belly to lie across it. Colours are fixed, and the body reaches 1.05r below the
    /// centre, slightly past half the size.
    /// </summary>
    private static void Penguin(SKCanvas canvas, SKPoint c, float s)
    {
        var r = s * 0.5f;
        using var body = Fill(new SKColor(0xFF37474F));
        canvas.DrawOval(new SKRect(c.X - r * 0.85f, c.Y - r, c.X + r * 0.85f, c.Y + r * 1.05f), body);
        using var belly = Fill(SKColors.White);
        canvas.DrawOval(new SKRect(c.X - r * 0.6f, c.Y - r * 0.55f, c.X + r * 0.6f, c.Y + r * 0.95f), belly);
        using var eye = Fill(new SKColor(0xFF263238));
        canvas.DrawCircle(c.X - r * 0.25f, c.Y - r * 0.2f, r * 0.1f, eye);
        canvas.DrawCircle(c.X + r * 0.25f, c.Y - r * 0.2f, r * 0.1f, eye);
        using var beak = Fill(new SKColor(0xFFFFA000));
        canvas.DrawOval(new SKRect(c.X - r * 0.15f, c.Y - r * 0.08f, c.X + r * 0.15f, c.Y + r * 0.08f), beak);
        using var scarf = Fill(new SKColor(0xFFE53935));
        canvas.DrawRoundRect(new SKRect(c.X - r * 0.8f, c.Y + r * 0.15f, c.X + r * 0.8f, c.Y + r * 0.32f), r * 0.08f, r * 0.08f, scarf);
    }

    /// <summary>
    /// Draws a boxy head with a screen for a face. The antenna bulb tops out at 1.25r above the
    /// centre, so this motif needs space above its nominal size.
    /// </summary>
    private static void Robot(SKCanvas canvas, SKPoint c, float s)
    {
        var r = s * 0.5f;
        using var metal = Fill(new SKColor(0xFFB0BEC5));
        using var edge = Stroke(new SKColor(0xFF546E7A), s * 0.025f);
        using var antenna = Stroke(new SKColor(0xFF546E7A), s * 0.03f);
        canvas.DrawLine(c.X, c.Y - r * 0.75f, c.X, c.Y - r * 1.1f, antenna);
        using var bulb = Fill(new SKColor(0xFFE53935));
        canvas.DrawCircle(c.X, c.Y - r * 1.15f, r * 0.1f, bulb);
        // One rectangle serves both fill and outline, which keeps the edge on the border of the
        // metal when the head is resized.
        var head = new SKRect(c.X - r * 0.85f, c.Y - r * 0.75f, c.X + r * 0.85f, c.Y + r * 0.75f);
        canvas.DrawRoundRect(head, r * 0.2f, r * 0.2f, metal);
        canvas.DrawRoundRect(head, r * 0.2f, r * 0.2f, edge);
        using var screen = Fill(new SKColor(0xFF263238));
        canvas.DrawRoundRect(new SKRect(c.X - r * 0.6f, c.Y - r * 0.45f, c.X + r * 0.6f, c.Y + r * 0.25f), r * 0.12f, r * 0.12f, screen);
        using var glow = Fill(new SKColor(0xFF4DD0E1));
        canvas.DrawCircle(c.X - r * 0.28f, c.Y - r * 0.1f, r * 0.12f, glow);
        canvas.DrawCircle(c.X + r * 0.28f, c.Y - r * 0.1f, r * 0.12f, glow);
        using var grill = Stroke(new SKColor(0xFF546E7A), s * 0.02f);
        // Five bars 0.15r apart, from 0.4r to 0.6r below the centre, fit between the screen's
        // bottom at 0.25r and the head's bottom at 0.75r.
        for (var i = -2; i <= 2; i++)
            canvas.DrawLine(c.X + i * r * 0.15f, c.Y + r * 0.4f, c.X + i * r * 0.15f, c.Y + r * 0.6f, grill);
    }

    /// <summary>
    /// A helmet circle with a visor on top; the shine and small star come last because they lie on
    /// the visor.
    /// </summary>
    private static void Astronaut(SKCanvas canvas, SKPoint c, float s)
    {
        var r = s * 0.5f;
        using var suit = Fill(new SKColor(0xFFECEFF1));
        using var edge = Stroke(new SKColor(0xFF90A4AE), s * 0.025f);
        canvas.DrawCircle(c, r, suit);
        canvas.DrawCircle(c, r, edge);
        using var visor = new SKPaint { IsAntialias = true };
        // The gradient runs from -0.5r to 0.5r, a little beyond the visor's -0.45r to 0.4r, so
        // nearly the whole colour range is visible. These are canvas coordinates, not relative to
        // the visor, so they must move with it.
        visor.Shader = SKShader.CreateLinearGradient(new SKPoint(c.X, c.Y - r * 0.5f), new SKPoint(c.X, c.Y + r * 0.5f),
            [new SKColor(0xFF5C6BC0), new SKColor(0xFF1A237E)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(new SKRect(c.X - r * 0.7f, c.Y - r * 0.45f, c.X + r * 0.7f, c.Y + r * 0.4f), r * 0.35f, r * 0.35f, visor);
        using var shine = Fill(SKColors.White.WithAlpha(170));
        canvas.DrawOval(new SKRect(c.X - r * 0.5f, c.Y - r * 0.35f, c.X - r * 0.15f, c.Y - r * 0.15f), shine);
        using var star = Fill(new SKColor(0xFFFFD54F));
        canvas.DrawPath(StarPath(new SKPoint(c.X + r * 0.4f, c.Y + r * 0.15f), r * 0.12f, r * 0.05f, 5), star);
    }

    /// <summary>
    /// Also serves as the picture for motif names DrawMotif does not know, so it takes no colours
    /// from the caller.
    /// </summary>
    private static void Star(SKCanvas canvas, SKPoint c, float s)
    {
        using var gold = new SKPaint { IsAntialias = true };
        // The gradient radius equals the larger radius given to StarPath, so the darker gold is
        // reached at the points. Change the two together.
        gold.Shader = SKShader.CreateRadialGradient(c, s * 0.5f, [new SKColor(0xFFFFF59D), new SKColor(0xFFFFB300)], SKShaderTileMode.Clamp);
        using var path = StarPath(c, s * 0.5f, s * 0.22f, 5);
        canvas.DrawPath(path, gold);
        using var edge = Stroke(new SKColor(0xFFF57F17), s * 0.025f);
        // The default mitre join would stretch the outline into long spikes at the star's sharp
        // points; round joins keep it close to the shape.
        edge.StrokeJoin = SKStrokeJoin.Round;
        canvas.DrawPath(path, edge);
        using var eye = Fill(Ink);
        canvas.DrawCircle(c.X - s * 0.07f, c.Y, s * 0.03f, eye);
        canvas.DrawCircle(c.X + s * 0.07f, c.Y, s * 0.03f, eye);
    }

    /// <summary>
    /// Box, lid, ribbon and bow are stacked in that order. The lid ends at -0.3r while the box
    /// starts at -0.35r, and this small overlap prevents a gap between them.
    /// </summary>
    private static void GiftBox(SKCanvas canvas, SKPoint c, float s, SKColor box, SKColor ribbon)
    {
        var r = s * 0.5f;
        using var boxPaint = Fill(box);
        using var lid = Fill(Lighten(box, 0.15f));
        using var ribbonPaint = Fill(ribbon);
        canvas.DrawRoundRect(new SKRect(c.X - r * 0.9f, c.Y - r * 0.35f, c.X + r * 0.9f, c.Y + r * 0.8f), r * 0.06f, r * 0.06f, boxPaint);
        canvas.DrawRoundRect(new SKRect(c.X - r, c.Y - r * 0.6f, c.X + r, c.Y - r * 0.3f), r * 0.06f, r * 0.06f, lid);
        // DrawRect takes x, y, width and height here, not corners as SKRect does. Starting at
        // -0.6r with a height of 1.4r, the ribbon runs from the lid's top to the box's bottom at
        // 0.8r.
        canvas.DrawRect(c.X - r * 0.12f, c.Y - r * 0.6f, r * 0.24f, r * 1.4f, ribbonPaint);
        canvas.DrawOval(new SKRect(c.X - r * 0.6f, c.Y - r * 1.0f, c.X - r * 0.02f, c.Y - r * 0.58f), ribbonPaint);
        canvas.DrawOval(new SKRect(c.X + r * 0.02f, c.Y - r * 1.0f, c.X + r * 0.6f, c.Y - r * 0.58f), ribbonPaint);
    }

    /// <summary>
    /// The sides bulge through curves whose control points are at 0.95r, which makes the bag about
    /// 0.825r wide to either side at mid-height. The band's 0.82r is matched to that, so altering
    /// the bulge means altering the band.
    /// </summary>
    private static void SnackBag(SKCanvas canvas, SKPoint c, float s, SKColor bag, SKColor band, string label)
    {
        var r = s * 0.5f;
        using var builder = new SKPathBuilder();
        builder.MoveTo(c.X - r * 0.7f, c.Y - r);
        builder.LineTo(c.X + r * 0.7f, c.Y - r);
        builder.QuadTo(c.X + r * 0.95f, c.Y, c.X + r * 0.7f, c.Y + r);
        builder.LineTo(c.X - r * 0.7f, c.Y + r);
        builder.QuadTo(c.X - r * 0.95f, c.Y, c.X - r * 0.7f, c.Y - r);
        builder.Close();
        using var path = builder.Detach();
        using var bagPaint = Fill(bag);
        canvas.DrawPath(path, bagPaint);
        using var bandPaint = Fill(band);
        canvas.DrawRect(c.X - r * 0.82f, c.Y - r * 0.25f, r * 1.64f, r * 0.5f, bandPaint);
        // The label's box is 0.07r narrower than the band on both sides, and it is drawn after the
        // band so that the text is not covered.
        DrawFittedText(canvas, label, new SKRect(c.X - r * 0.75f, c.Y - r * 0.25f, c.X + r * 0.75f, c.Y + r * 0.25f), Bold.Value, r * 0.4f, SKColors.White);
        using var crimp = Stroke(Darken(bag, 0.2f), s * 0.015f);
        for (var i = -6; i <= 6; i++)
        {
            canvas.DrawLine(c.X + i * r * 0.11f, c.Y - r, c.X + i * r * 0.11f, c.Y - r * 0.88f, crimp);
            canvas.DrawLine(c.X + i * r * 0.11f, c.Y + r, c.X + i * r * 0.11f, c.Y + r * 0.88f, crimp);
        }
    }

    private static void Candy(SKCanvas canvas, SKPoint c, float s, SKColor accent)
    {
        // Smaller than the usual half because the wrapper ends reach 1.7r: with s = 100, r is 32
        // and the candy spans about 109 pixels. A radius of 50 would make it 170 wide.
        var r = s * 0.32f;
        using var wrap = Fill(Lighten(accent, 0.2f));
        foreach (var side in new[] { -1, 1 })
        {
            using var builder = new SKPathBuilder();
            // The inner tip lies at 0.9r, under the ball drawn later, so wrapper and ball join
            // without a gap.
            builder.MoveTo(c.X + side * r * 0.9f, c.Y);
            builder.LineTo(c.X + side * r * 1.7f, c.Y - r * 0.7f);
            builder.LineTo(c.X + side * r * 1.7f, c.Y + r * 0.7f);
            builder.Close();
            using var twist = builder.Detach();
            canvas.DrawPath(twist, wrap);
        }
        using var ball = new SKPaint { IsAntialias = true };
        // The five colours are spread evenly around the circle, a quarter turn apart. First and
        // last are the same, so no hard seam appears where the sweep closes.
        ball.Shader = SKShader.CreateSweepGradient(c, [new SKColor(0xFFE91E63), SKColors.White, new SKColor(0xFFE91E63), SKColors.White, new SKColor(0xFFE91E63)]);
        canvas.DrawCircle(c, r, ball);
        using var shine = Fill(SKColors.White.WithAlpha(160));
        canvas.DrawCircle(c.X - r * 0.35f, c.Y - r * 0.35f, r * 0.2f, shine);
    }

    private static void Donut(SKCanvas canvas, SKPoint c, float s)
    {
        var r = s * 0.48f;
        using var dough = Fill(new SKColor(0xFFD7A86E));
        canvas.DrawCircle(c, r, dough);
        using var icing = Fill(new SKColor(0xFFF06292));
        canvas.DrawCircle(c, r * 0.85f, icing);
        // The hole is a painted disc in a fixed cream colour, not an opening, so it does not show
        // whatever background lies behind.
        using var hole = Fill(new SKColor(0xFFFFF3E0));
        canvas.DrawCircle(c, r * 0.3f, hole);
        // The fixed seed repeats the same sprinkles on every call, so the donut does not flicker
        // between redraws. Adding or reordering NextDouble calls in the loop would rearrange them.
        var random = new Random(7);
        var sprinkleColours = new[] { new SKColor(0xFFFFEB3B), new SKColor(0xFF4FC3F7), SKColors.White, new SKColor(0xFF81C784) };
        for (var i = 0; i < 26; i++)
        {
            var angle = random.NextDouble() * Math.PI * 2;
            // Starting points fall between 0.42r and 0.78r from the centre, which keeps them on
            // the icing between the hole at 0.3r and the icing's edge at 0.85r.
            var dist = r * (0.42f + (float)random.NextDouble() * 0.36f);
            var p = new SKPoint(c.X + (float)Math.Cos(angle) * dist, c.Y + (float)Math.Sin(angle) * dist);
            using var sprinkle = Stroke(sprinkleColours[i % sprinkleColours.Length], s * 0.025f);
            canvas.DrawLine(p.X, p.Y, p.X + s * 0.03f, p.Y + s * 0.015f, sprinkle);
        }
    }

    /// <summary>
    /// Steam is drawn first and the bowl after the food, so the front of the bowl hides the near
    /// half of the food.
    /// </summary>
    private static void Bowl(SKCanvas canvas, SKPoint c, float s, SKColor food, SKColor rim)
    {
        var r = s * 0.5f;
        using var steam = Stroke(SKColors.White.WithAlpha(200), s * 0.03f);
        for (var i = -1; i <= 1; i++)
        {
            using var waveBuilder = new SKPathBuilder();
            waveBuilder.MoveTo(c.X + i * r * 0.35f, c.Y - r * 0.35f);
            // The control points pull to opposite sides, first left and then right, which bends
            // the wisp into an S while it starts and ends on the same x.
            waveBuilder.CubicTo(c.X + i * r * 0.35f - r * 0.15f, c.Y - r * 0.6f, c.X + i * r * 0.35f + r * 0.15f, c.Y - r * 0.8f, c.X + i * r * 0.35f, c.Y - r * 1.05f);
            using var wave = waveBuilder.Detach();
            canvas.DrawPath(wave, steam);
        }
        using var foodPaint = Fill(food);
        canvas.DrawOval(new SKRect(c.X - r, c.Y - r * 0.35f, c.X + r, c.Y + r * 0.05f), foodPaint);
        using var builder = new SKPathBuilder();
        // The rim sits at -0.15r, exactly the middle of the food oval. Closing the path draws it
        // straight across, leaving the upper half of the food visible.
        builder.MoveTo(c.X - r, c.Y - r * 0.15f);
        builder.QuadTo(c.X - r * 0.9f, c.Y + r * 0.9f, c.X, c.Y + r * 0.9f);
        builder.QuadTo(c.X + r * 0.9f, c.Y + r * 0.9f, c.X + r, c.Y - r * 0.15f);
        builder.Close();
        using var bowl = builder.Detach();
        using var bowlPaint = Fill(SKColors.White);
        canvas.DrawPath(bowl, bowlPaint);
        using var band = Stroke(rim, s * 0.05f);
        // With its round caps the band reaches 0.85r to either side, still within the bowl's sides
        // at this height.
        canvas.DrawLine(c.X - r * 0.8f, c.Y + r * 0.3f, c.X + r * 0.8f, c.Y + r * 0.3f, band);
    }

    private static void Mug(SKCanvas canvas, SKPoint c, float s, SKColor colour, bool tall)
    {
        var r = s * 0.5f;
        // Only the top edge moves; the bottom stays at 0.8r. A tall cup is thus 1.8r high and a
        // mug 1.45r, and the shine's upper end follows this value.
        var top = tall ? c.Y - r : c.Y - r * 0.65f;
        using var body = Fill(Lighten(colour, 0.1f));
        using var handle = Stroke(Darken(colour, 0.15f), s * 0.07f);
        // The handle is a full ring drawn before the body, which covers its inner part up to 0.6r
        // and leaves a loop on the right. Tall cups have none.
        if (!tall)
            canvas.DrawOval(new SKRect(c.X + r * 0.35f, c.Y - r * 0.35f, c.X + r * 0.95f, c.Y + r * 0.35f), handle);
        canvas.DrawRoundRect(new SKRect(c.X - r * 0.6f, top, c.X + r * 0.6f, c.Y + r * 0.8f), r * 0.12f, r * 0.12f, body);
        using var shine = Fill(SKColors.White.WithAlpha(120));
        canvas.DrawRoundRect(new SKRect(c.X - r * 0.45f, top + r * 0.15f, c.X - r * 0.3f, c.Y + r * 0.6f), r * 0.08f, r * 0.08f, shine);
        using var paw = Fill(Darken(colour, 0.3f));
        canvas.DrawCircle(c.X + r * 0.1f, c.Y + r * 0.15f, r * 0.16f, paw);
        // Three small dots centred over the larger one complete the print. Their positions depend
        // on the centre, not on top, so they stay put for both heights.
        for (var i = -1; i <= 1; i++)
            canvas.DrawCircle(c.X + r * 0.1f + i * r * 0.14f, c.Y - r * 0.08f, r * 0.06f, paw);
    }

    /// <summary>
    /// The buds are drawn over the case and reach down to -0.17r, slightly past its top edge at
    /// -0.2r, so they appear to sit in it.
    /// </summary>
    private static void Earphones(SKCanvas canvas, SKPoint c, float s)
    {
        var r = s * 0.5f;
        using var caseBody = Fill(SKColors.White);
        using var edge = Stroke(new SKColor(0xFFB0BEC5), s * 0.02f);
        var box = new SKRect(c.X - r * 0.75f, c.Y - r * 0.2f, c.X + r * 0.75f, c.Y + r * 0.85f);
        canvas.DrawRoundRect(box, r * 0.35f, r * 0.35f, caseBody);
        canvas.DrawRoundRect(box, r * 0.35f, r * 0.35f, edge);
        using var bud = Fill(new SKColor(0xFF37474F));
        canvas.DrawCircle(c.X - r * 0.35f, c.Y - r * 0.45f, r * 0.28f, bud);
        canvas.DrawCircle(c.X + r * 0.35f, c.Y - r * 0.45f, r * 0.28f, bud);
        using var led = Fill(new SKColor(0xFF66BB6A));
        canvas.DrawCircle(c.X, c.Y + r * 0.55f, r * 0.05f, led);
    }

    private static void Battery(SKCanvas canvas, SKPoint c, float s)
    {
        var r = s * 0.5f;
        using var body = Fill(new SKColor(0xFF455A64));
        canvas.DrawRoundRect(new SKRect(c.X - r * 0.5f, c.Y - r * 0.9f, c.X + r * 0.5f, c.Y + r * 0.9f), r * 0.15f, r * 0.15f, body);
        using var level = Fill(new SKColor(0xFF76FF03));
        // Bars are stacked upwards from the bottom, 0.25r high with a step of 0.38r, leaving gaps
        // of 0.13r. The fourth ends at -0.59r, inside the body's top at -0.9r. Four are drawn
        // regardless, so this is not a charge reading.
        for (var i = 0; i < 4; i++)
            canvas.DrawRoundRect(new SKRect(c.X - r * 0.35f, c.Y + r * 0.55f - i * r * 0.38f, c.X + r * 0.35f, c.Y + r * 0.8f - i * r * 0.38f), r * 0.05f, r * 0.05f, level);
        using var bolt = Fill(new SKColor(0xFFFFEB3B));
        using var builder = new SKPathBuilder();
        // The bolt runs from -1.25r to -0.7r, crossing the body's top edge but staying clear of
        // the highest bar. It rises above the nominal size.
        builder.MoveTo(c.X + r * 0.1f, c.Y - r * 1.25f);
        builder.LineTo(c.X - r * 0.2f, c.Y - r * 0.95f);
        builder.LineTo(c.X, c.Y - r * 0.95f);
        builder.LineTo(c.X - r * 0.1f, c.Y - r * 0.7f);
        builder.LineTo(c.X + r * 0.2f, c.Y - r * 1.02f);
        builder.LineTo(c.X, c.Y - r * 1.02f);
        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, bolt);
    }

    private static void Lamp(SKCanvas canvas, SKPoint c, float s)
    {
        var r = s * 0.5f;
        using var glow = new SKPaint { IsAntialias = true };
        // Both stops share one yellow and only alpha falls, from CC to 00, so the light fades
        // without changing hue. The gradient radius matches the circle's, which leaves no visible
        // rim; drawing it first keeps it behind the lamp.
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X, c.Y - r * 0.1f), r, [new SKColor(0xCCFFF59D), new SKColor(0x00FFF59D)], SKShaderTileMode.Clamp);
        canvas.DrawCircle(c.X, c.Y - r * 0.1f, r, glow);
        using var shade = Fill(new SKColor(0xFFFFCA28));
        using var builder = new SKPathBuilder();
        builder.MoveTo(c.X - r * 0.35f, c.Y - r * 0.8f);
        builder.LineTo(c.X + r * 0.35f, c.Y - r * 0.8f);
        builder.LineTo(c.X + r * 0.65f, c.Y - r * 0.15f);
        builder.LineTo(c.X - r * 0.65f, c.Y - r * 0.15f);
        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, shade);
        using var pole = Stroke(new SKColor(0xFF795548), s * 0.05f);
        canvas.DrawLine(c.X, c.Y - r * 0.15f, c.X, c.Y + r * 0.75f, pole);
        using var stand = Fill(new SKColor(0xFF795548));
        // The stand starts at 0.7r, above the pole's end at 0.75r, and is drawn later so that it
        // covers the joint.
        canvas.DrawOval(new SKRect(c.X - r * 0.45f, c.Y + r * 0.7f, c.X + r * 0.45f, c.Y + r * 0.9f), stand);
    }

    private static void Humidifier(SKCanvas canvas, SKPoint c, float s)
    {
        var r = s * 0.5f;
        using var body = Fill(new SKColor(0xFFE0F7FA));
        using var edge = Stroke(new SKColor(0xFF4DD0E1), s * 0.025f);
        var egg = new SKRect(c.X - r * 0.6f, c.Y - r * 0.5f, c.X + r * 0.6f, c.Y + r * 0.9f);
        canvas.DrawOval(egg, body);
        canvas.DrawOval(egg, edge);
        using var mist = Fill(SKColors.White.WithAlpha(210));
        // The three puffs overlap and are translucent, so they look denser where they meet. The
        // lowest reaches down to -0.45r, just over the top of the egg at -0.5r, which ties the
        // mist to the body.
        canvas.DrawCircle(c.X - r * 0.15f, c.Y - r * 0.75f, r * 0.2f, mist);
        canvas.DrawCircle(c.X + r * 0.12f, c.Y - r * 0.95f, r * 0.25f, mist);
        canvas.DrawCircle(c.X + r * 0.05f, c.Y - r * 0.6f, r * 0.15f, mist);
        using var drop = Fill(new SKColor(0xFF29B6F6));
        canvas.DrawCircle(c.X, c.Y + r * 0.3f, r * 0.14f, drop);
    }

    /// <summary>
    /// Sizes here are pixels and do not scale. From top, the drawing extends about 205 to either
    /// side and 280 down, including stroke widths and round caps, so the caller must leave that
    /// much room.
    /// </summary>
    private static void DrawCrane(SKCanvas canvas, SKPoint top, SKColor colour)
    {
        using var rail = Stroke(new SKColor(0xFF90A4AE), 10);
        canvas.DrawLine(top.X - 200, top.Y + 10, top.X + 200, top.Y + 10, rail);
        using var cable = Stroke(new SKColor(0xFF607D8B), 4);
        // The cable runs 10 pixels past the body's upper edge at 140, and the body painted next
        // hides that end.
        canvas.DrawLine(top.X, top.Y + 10, top.X, top.Y + 150, cable);
        using var body = Fill(colour);
        canvas.DrawRoundRect(new SKRect(top.X - 40, top.Y + 140, top.X + 40, top.Y + 185), 12, 12, body);
        using var claw = Stroke(Darken(colour, 0.3f), 9);
        // Each arm is two lines bending outwards to 60 and back in to 40 from the centre. Their
        // round caps overlap at the elbow and fill the notch that two flat-ended strokes would
        // leave.
        canvas.DrawLine(top.X - 30, top.Y + 185, top.X - 60, top.Y + 250, claw);
        canvas.DrawLine(top.X - 60, top.Y + 250, top.X - 40, top.Y + 275, claw);
        canvas.DrawLine(top.X + 30, top.Y + 185, top.X + 60, top.Y + 250, claw);
        canvas.DrawLine(top.X + 60, top.Y + 250, top.X + 40, top.Y + 275, claw);
    }
}
