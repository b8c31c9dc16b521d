/*
 * Paints the prizes and the soft shadows on the floor. DrawShadows paints at once, while AddPrizes
 * queues each prize in _items with its depth, and DrawPrize later picks the drawing for its shape.
 * Both passes skip the carried prize, because DrawClaw draws it between the arms through the same
 * DrawPrize. Balls, capsules and plush toys are flat pictures built round the projected centre
 * with a radius in pixels; only DrawBox projects real corners, and it also serves as the gantry's
 * carriage. The shared paints are left without a shader, since the next user may set only a
 * colour.
 */
using SkiaSharp;

namespace Kranova.Hall.Video.Scene;

public sealed partial class BoothSceneRenderer
{
    void DrawShadows(CraneState state)
    {
        using var shadow = new SKPaint { IsAntialias = true };
        foreach (var prize in state.Prizes)
        {
            if (prize.Id == state.CarriedPrizeId)
                continue;
            // Size is the prize's diameter as a fraction of the field's width, hence the half.
            var r = prize.Size * FieldWidth / 2;
            // The shadow fades as the prize rises: alpha 96 on the floor, 48 at half height and 0
            // at the top.
            Shadow(shadow, Field(prize.X, prize.Y), r * 1.1f, 0x60 * (1 - Math.Clamp(prize.Z, 0, 1)));
        }
        // The claw's shadow tells its height over the field from the front and the side.
        var clawHeight = Math.Clamp(state.ClawZ, 0, 1);
        // Rising widens the claw's shadow from 0.07 to 0.12 m and thins its alpha from 112 to
        // about 44, so it stays visible even at full height.
        Shadow(shadow, Field(Math.Clamp(state.ClawX, 0, 1), Math.Clamp(state.ClawY, 0, 1)), 0.07f + 0.05f * clawHeight, 0x70 * (1 - 0.6f * clawHeight));
    }

    /// <summary>
    /// Expects an alpha from 0 to 255, as it is cast to a byte.
    /// </summary>
    void Shadow(SKPaint paint, Vec3 at, float radius, float alpha)
    {
        const int steps = 16;
        Span<SKPoint> points = stackalloc SKPoint[steps];
        for (var i = 0; i < steps; i++)
        {
            var a = i * MathF.Tau / steps;
            // The outline is made in floor coordinates and projected point by point, so it
            // flattens with the camera's perspective. It is squeezed to 0.8 in depth and raised 2
            // mm above the floor.
            points[i] = _view.Project(at + new Vec3(radius * MathF.Cos(a), radius * 0.8f * MathF.Sin(a), 0.002f));
        }
        using var builder = new SKPathBuilder();
        builder.AddPoly(points, true);
        using var path = builder.Detach();
        var centre = _view.Project(at);
        var reach = radius * _view.Scale(at);
        // The gradient is a circle on the screen that fades to nothing at its rim, and the
        // projected outline cuts it to shape. The radius is held at 1 pixel or more so that a tiny
        // shadow still has a valid gradient.
        using var shader = SKShader.CreateRadialGradient(centre, MathF.Max(reach, 1), [new SKColor(0, 0, 0, (byte)alpha), new SKColor(0, 0, 0, 0)], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        _canvas.DrawPath(path, paint);
        // Detached before the using statement disposes the shader, because the caller reuses this
        // paint for the next shadow.
        paint.Shader = null;
    }

    void AddPrizes(CraneState state)
    {
        foreach (var prize in state.Prizes)
        {
            if (prize.Id == state.CarriedPrizeId)
                continue;
            var r = prize.Size * FieldWidth / 2;
            // The centre runs from r, resting on the floor, to GantryHeight - r, where the prize's
            // top just reaches the gantry.
            var lift = Math.Clamp(prize.Z, 0, 1) * (GantryHeight - 2 * r);
            var centre = Field(prize.X, prize.Y, lift + r);
            // The variables belong to this pass of the loop, so each queued action keeps its own
            // prize, centre and radius.
            _items.Add((_view.Depth(centre), () => DrawPrize(prize, centre, r)));
        }
    }

    /// <summary>Draws a prize of radius <paramref name="r"/> (metres) centred at <paramref name="centre"/>.</summary>
    void DrawPrize(PrizeState prize, Vec3 centre, float r)
    {
        switch (prize.Shape)
        {
            case PrizeShape.Box:
                DrawBox(centre, r * 0.85f, prize.Color);
                break;
            case PrizeShape.Plush:
                DrawPlush(centre, r, prize.Color);
                break;
            case PrizeShape.Capsule:
                DrawCapsule(centre, r, prize.Color);
                break;
            // Any shape without a case of its own is drawn as a ball.
            default:
                DrawBall(centre, r, prize.Color);
                break;
        }
    }

    void DrawBall(Vec3 centre, float r, SKColor colour)
    {
        var c = _view.Project(centre);
        var pr = r * _view.Scale(centre);
        // The highlight sits up and to the left of the centre. With a radius of 20 pixels it is 7
        // left and 8 up, and the gradient ends 27 pixels from it, so the lower right rim gets the
        // darkest colour.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(c.X - pr * 0.35f, c.Y - pr * 0.4f), pr * 1.35f,
            [Lighten(colour, 0.6f), colour, Darken(colour, 0.45f)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
        _fill.Shader = shader;
        _canvas.DrawCircle(c, pr, _fill);
        _fill.Shader = null;
        // A seam, so a ball reads as a toy ball and not a dot.
        _stroke.Shader = null;
        _stroke.Color = new SKColor(0xFF, 0xFF, 0xFF, 0x90);
        _stroke.StrokeWidth = MathF.Max(1, pr * 0.12f);
        // Angles run clockwise from the right, so 10 to 170 degrees is the lower half of a flat
        // ellipse and the seam bulges towards the viewer.
        _canvas.DrawArc(new SKRect(c.X - pr * 0.95f, c.Y - pr * 0.35f, c.X + pr * 0.95f, c.Y + pr * 0.35f), 10, 160, false, _stroke);
    }

    void DrawCapsule(Vec3 centre, float r, SKColor colour)
    {
        var c = _view.Project(centre);
        var pr = r * _view.Scale(centre);
        var oval = new SKRect(c.X - pr, c.Y - pr, c.X + pr, c.Y + pr);
        // The pale, slightly see-through shell covers the whole circle first; the coloured lid
        // then goes over its upper half.
        using (var clear = SKShader.CreateRadialGradient(new SKPoint(c.X - pr * 0.3f, c.Y - pr * 0.3f), pr * 1.3f,
            [new SKColor(0xFF, 0xFF, 0xFF, 0xF0), new SKColor(0xB0, 0xBE, 0xC5, 0xE0)], SKShaderTileMode.Clamp))
        {
            _fill.Shader = clear;
            _canvas.DrawOval(oval, _fill);
        }
        using (var top = SKShader.CreateRadialGradient(new SKPoint(c.X - pr * 0.3f, c.Y - pr * 0.5f), pr * 1.3f,
            [Lighten(colour, 0.5f), colour, Darken(colour, 0.5f)], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        {
            _fill.Shader = top;
            // Starting at the left and sweeping 180 degrees clockwise passes over the top; joining
            // the ends to the centre fills exactly the upper half.
            _canvas.DrawArc(oval, 180, 180, true, _fill);
        }
        _fill.Shader = null;
        _stroke.Shader = null;
        _stroke.Color = Darken(colour, 0.4f);
        _stroke.StrokeWidth = MathF.Max(1, pr * 0.08f);
        // Drawn last to cover the join between lid and shell.
        _canvas.DrawLine(c.X - pr, c.Y, c.X + pr, c.Y, _stroke);
    }

    void DrawPlush(Vec3 centre, float r, SKColor colour)
    {
        var c = _view.Project(centre);
        var pr = r * _view.Scale(centre);
        var dark = Darken(colour, 0.6f);
        _fill.Shader = null;
        // Ears first, so the head overlaps them.
        foreach (var side in new[] { -1f, 1f })
        {
            // The side is -1 or 1 and mirrors the ear about the centre line.
            var ear = new SKPoint(c.X + side * pr * 0.68f, c.Y - pr * 0.72f);
            _fill.Color = dark;
            _canvas.DrawCircle(ear, pr * 0.36f, _fill);
            _fill.Color = Lighten(colour, 0.45f);
            _canvas.DrawCircle(ear, pr * 0.18f, _fill);
        }
        using (var head = SKShader.CreateRadialGradient(new SKPoint(c.X - pr * 0.3f, c.Y - pr * 0.35f), pr * 1.4f,
            [Lighten(colour, 0.35f), colour, dark], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        {
            _fill.Shader = head;
            _canvas.DrawCircle(c, pr, _fill);
            // The face below is painted in plain colours, which a shader left on the paint would
            // override.
            _fill.Shader = null;
        }
        if (Camera == CameraKind.Top)
            return; // From above only the top of the head and the ears show.
        // Muzzle first, then the two eyes and the nose, which lies partly over the muzzle.
        _fill.Color = Lighten(colour, 0.7f);
        _canvas.DrawOval(new SKRect(c.X - pr * 0.38f, c.Y + pr * 0.05f, c.X + pr * 0.38f, c.Y + pr * 0.5f), _fill);
        _fill.Color = new SKColor(0x21, 0x21, 0x21);
        _canvas.DrawCircle(c.X - pr * 0.33f, c.Y - pr * 0.15f, pr * 0.1f, _fill);
        _canvas.DrawCircle(c.X + pr * 0.33f, c.Y - pr * 0.15f, pr * 0.1f, _fill);
        _canvas.DrawCircle(c.X, c.Y + pr * 0.18f, pr * 0.09f, _fill);
    }

    void DrawBox(Vec3 centre, float half, SKColor colour)
    {
        // Corners 0 to 3 go round the bottom and 4 to 7 round the top in the same order, so corner
        // n + 4 stands above corner n. The face lists below depend on this numbering.
        Vec3[] corners =
        [
            centre + new Vec3(-half, -half, -half), centre + new Vec3(half, -half, -half), centre + new Vec3(half, half, -half), centre + new Vec3(-half, half, -half),
            centre + new Vec3(-half, -half, half), centre + new Vec3(half, -half, half), centre + new Vec3(half, half, half), centre + new Vec3(-half, half, half),
        ];
        (int[] Face, Vec3 Normal, float Light)[] faces =
        [
            ([4, 5, 6, 7], new Vec3(0, 0, 1), 0.35f),
            ([0, 1, 5, 4], new Vec3(0, -1, 0), 0f),
            ([1, 2, 6, 5], new Vec3(1, 0, 0), -0.25f),
            ([3, 0, 4, 7], new Vec3(-1, 0, 0), -0.15f),
            ([2, 3, 7, 6], new Vec3(0, 1, 0), -0.35f),
        ];
        // There is no bottom face in the list. Light brightens a face when positive and darkens it
        // when negative: -0.25 becomes Darken with 0.75.
        foreach (var (face, normal, light) in faces)
        {
            var mid = (corners[face[0]] + corners[face[2]]) * 0.5f;
            // A box is convex, so once the faces turned away are dropped the rest cannot hide one
            // another and need no sorting.
            if (!_view.Faces(mid, normal))
                continue;
            using var path = _view.Polygon(corners[face[0]], corners[face[1]], corners[face[2]], corners[face[3]]);
            FillPath(path, light >= 0 ? Lighten(colour, light) : Darken(colour, 1 + light));
            // A ribbon round the box.
            _stroke.Shader = null;
            _stroke.Color = new SKColor(0xFF, 0xF5, 0x9D);
            _stroke.StrokeWidth = MathF.Max(1.5f, half * 0.22f * _view.Scale(mid));
            // The ribbon joins the middles of two opposite edges. Side faces list their bottom
            // edge first, so there it runs upright.
            var a = (corners[face[0]] + corners[face[1]]) * 0.5f;
            var b = (corners[face[2]] + corners[face[3]]) * 0.5f;
            _canvas.DrawLine(_view.Project(a), _view.Project(b), _stroke);
            // The top gets a second band across the first, making a cross.
            if (normal.Z > 0)
            {
                var e = (corners[face[1]] + corners[face[2]]) * 0.5f;
                var g = (corners[face[3]] + corners[face[0]]) * 0.5f;
                _canvas.DrawLine(_view.Project(e), _view.Project(g), _stroke);
            }
            // The outline comes last so that it runs over the ends of the ribbon.
            _stroke.Color = Darken(colour, 0.4f);
            _stroke.StrokeWidth = 1;
            _canvas.DrawPath(path, _stroke);
        }
    }
}
