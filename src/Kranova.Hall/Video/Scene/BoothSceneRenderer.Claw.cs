/*
 * Draws the crane: the gantry with its carriage, and the claw with its cables, hub, arms and any
 * prize it holds. DrawGantry paints at once, while AddClaw only queues a depth and a drawing
 * action in _items, so that the claw can be ordered among the prizes. Positions from the state are
 * fractions from 0 to 1, clamped and turned into metres, then projected through _view. The methods
 * share the _stroke and _fill paints, so each sets the colour and width it needs and clears a
 * shader that would override the colour.
 */
using SkiaSharp;

namespace Kranova.Hall.Video.Scene;

public sealed partial class BoothSceneRenderer
{
    // The claw's build, in metres.
    const float ArmDrop = 0.13f, HubHeight = 0.08f, CarriageDrop = 0.09f;
    static readonly SKColor Steel = new(0xCF, 0xD8, 0xDC), DarkSteel = new(0x54, 0x6E, 0x7A);

    /// <summary>The height of the claw's hub bottom for a claw height of 0 (tips on the floor) to 1 (under the gantry).</summary>
    static float HubBottom(float clawZ) => ArmDrop + Math.Clamp(clawZ, 0, 1) * (GantryHeight - CarriageDrop - HubHeight - 0.04f - ArmDrop);

    /// <summary>
    /// Works out the claw's place now and leaves the painting to the queued action, which keeps the
    /// hub position and carried prize found here.
    /// </summary>
    void AddClaw(CraneState state)
    {
        var x = Math.Clamp(state.ClawX, 0, 1);
        var y = Math.Clamp(state.ClawY, 0, 1);
        // At height 0 the hub bottom is 0.13 m up, exactly the arms' drop, so the tips touch the
        // floor. At height 1 it is GantryHeight - 0.21, which leaves 0.04 m of cable between hub
        // top and carriage.
        var hubBottom = Field(x, y, HubBottom(state.ClawZ));
        // An id that matches no prize gives null, and the claw is then drawn empty.
        var carried = state.CarriedPrizeId is { } id ? state.Prizes.FirstOrDefault(p => p.Id == id) : null;
        // Depth grows away from the camera, so the small subtraction ranks the claw just in front
        // of a prize at the same depth.
        _items.Add((_view.Depth(hubBottom) - 0.01f, () => DrawClaw(state, hubBottom, carried)));
    }

    void DrawClaw(CraneState state, Vec3 hubBottom, PrizeState? carried)
    {
        var open = Math.Clamp(state.ClawOpen, 0, 1);
        var hubTop = hubBottom + new Vec3(0, 0, HubHeight);
        var carriage = new Vec3(hubBottom.X, hubBottom.Y, GantryHeight - CarriageDrop);

        // Two cables from the carriage's winch to the hub.
        _stroke.Shader = null;
        _stroke.Color = new SKColor(0xB0, 0xBE, 0xC5);
        // Scale turns metres into pixels at that point; the lower bound keeps thin cables visible
        // when they are far away.
        _stroke.StrokeWidth = MathF.Max(1.2f, 0.005f * _view.Scale(hubTop));
        foreach (var dx in new[] { -0.014f, 0.014f })
            _canvas.DrawLine(_view.Project(carriage + new Vec3(dx, 0, 0)), _view.Project(hubTop + new Vec3(dx, 0, 0)), _stroke);

        // Arms: three, 120 degrees apart, each a root, an elbow and a tip with a rubber pad.
        var arms = new (Vec3 Root, Vec3 Elbow, Vec3 Tip)[3];
        for (var k = 0; k < 3; k++)
        {
            // The arms stand at about 110, 230 and 350 degrees, the 0.35 rad being a fixed turn of
            // some 20 degrees.
            var a = MathF.PI / 2 + k * MathF.Tau / 3 + 0.35f;
            var dir = new Vec3(MathF.Cos(a), MathF.Sin(a), 0);
            // Closed, the elbow reaches 0.05 m and the tip 0.015 m from the axis; fully open they
            // reach 0.11 m and 0.096 m, so the tips swing out further than the elbows.
            var elbowReach = 0.05f + 0.06f * open;
            var tipReach = elbowReach - 0.035f * (1 - 0.6f * open);
            arms[k] = (hubBottom + dir * 0.02f + new Vec3(0, 0, 0.01f),
                hubBottom + dir * elbowReach + new Vec3(0, 0, -0.055f),
                hubBottom + dir * tipReach + new Vec3(0, 0, -ArmDrop));
        }
        // Far arms first, then what the claw holds, then the near arms.
        var order = Enumerable.Range(0, 3).OrderByDescending(k => _view.Depth(arms[k].Elbow)).ToArray();
        DrawArm(arms[order[0]]);
        if (carried != null)
        {
            // Slightly smaller than the same prize lying on the field, so that it sits between the
            // arms.
            var r = carried.Size * FieldWidth / 2 * 0.9f;
            // The centre hangs about 0.07 m below the hub, between the elbows (0.055 m) and the
            // tips (0.13 m).
            DrawPrize(carried, hubBottom + new Vec3(0, 0, -ArmDrop * 0.55f), r);
        }
        // Comes after the prize so that the hub covers its top, and before the two nearer arms,
        // which cross in front of both.
        DrawHub(hubBottom, hubTop);
        DrawArm(arms[order[1]]);
        DrawArm(arms[order[2]]);
    }

    void DrawHub(Vec3 bottom, Vec3 top)
    {
        var b = _view.Project(bottom);
        var t = _view.Project(top);
        var width = 0.055f * _view.Scale(bottom);
        // Dark, light and dark across the width make a flat thick line look like a round cylinder.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.X - width / 2, 0), new SKPoint(b.X + width / 2, 0),
            [DarkSteel, Steel, DarkSteel], SKShaderTileMode.Clamp);
        _stroke.Shader = shader;
        _stroke.StrokeWidth = width;
        _stroke.StrokeCap = SKStrokeCap.Round;
        _canvas.DrawLine(b, t, _stroke);
        // The shader is disposed when the method ends and would also override the band's colour,
        // so it is detached from the shared paint first.
        _stroke.Shader = null;
        // A band of colour round the hub, as real claws carry.
        _stroke.Color = new SKColor(0xFF, 0x70, 0x43);
        _stroke.StrokeWidth = width * 0.35f;
        var mid = new SKPoint((b.X + t.X) / 2, (b.Y + t.Y) / 2);
        _canvas.DrawLine(new SKPoint(mid.X - width * 0.3f, mid.Y), new SKPoint(mid.X + width * 0.3f, mid.Y), _stroke);
    }

    void DrawArm((Vec3 Root, Vec3 Elbow, Vec3 Tip) arm)
    {
        var scale = _view.Scale(arm.Elbow);
        using var builder = new SKPathBuilder();
        builder.AddPoly([_view.Project(arm.Root), _view.Project(arm.Elbow), _view.Project(arm.Tip)], false);
        using var path = builder.Detach();
        _stroke.Shader = null;
        _stroke.Color = DarkSteel;
        // The wide dark stroke goes under a narrower light one on the same path, leaving a dark
        // edge on both sides.
        _stroke.StrokeWidth = MathF.Max(2.5f, 0.014f * scale);
        _canvas.DrawPath(path, _stroke);
        _stroke.Color = Steel;
        _stroke.StrokeWidth = MathF.Max(1.2f, 0.007f * scale);
        _canvas.DrawPath(path, _stroke);
        _fill.Shader = null;
        _fill.Color = new SKColor(0xE5, 0x39, 0x35);
        _canvas.DrawCircle(_view.Project(arm.Tip), MathF.Max(2, 0.01f * scale), _fill);
    }

    void DrawGantry(CraneState state)
    {
        var x = Math.Clamp(state.ClawX, 0, 1) * FieldWidth;
        var y = Math.Clamp(state.ClawY, 0, 1) * FieldDepth;
        const float z = GantryHeight;
        // Rails along both sides, the bridge across them at the claw's depth, and the carriage on the bridge.
        Beam(new Vec3(0.03f, 0, z), new Vec3(0.03f, FieldDepth, z), 0.03f, new SKColor(0x78, 0x90, 0x9C));
        Beam(new Vec3(FieldWidth - 0.03f, 0, z), new Vec3(FieldWidth - 0.03f, FieldDepth, z), 0.03f, new SKColor(0x78, 0x90, 0x9C));
        Beam(new Vec3(0.03f, y, z - 0.02f), new Vec3(FieldWidth - 0.03f, y, z - 0.02f), 0.035f, new SKColor(0x9E, 0xAE, 0xB6));
        // The box spans 0.01 to 0.10 m below the gantry line, so the cables, which start at 0.09
        // m, begin just inside it.
        DrawBox(new Vec3(x, y, z - CarriageDrop / 2 - 0.01f), 0.045f, new SKColor(0x45, 0x5A, 0x64));
        // The carriage's lamp.
        var lamp = new Vec3(x, y - 0.046f, z - 0.05f);
        // The lamp lies 1 mm in front of the carriage's front face, whose half width is 0.045 m.
        _fill.Shader = null;
        _fill.Color = state.LightsOn ? new SKColor(0xFF, 0xEB, 0x3B) : new SKColor(0x61, 0x61, 0x61);
        _canvas.DrawCircle(_view.Project(lamp), MathF.Max(2, 0.012f * _view.Scale(lamp)), _fill);
    }

    /// <summary>
    /// One width, taken at the midpoint, serves the whole beam, so it does not taper with distance.
    /// </summary>
    void Beam(Vec3 from, Vec3 to, float thickness, SKColor colour)
    {
        var mid = (from + to) * 0.5f;
        _stroke.Shader = null;
        _stroke.StrokeCap = SKStrokeCap.Butt;
        _stroke.Color = Darken(colour, 0.6f);
        _stroke.StrokeWidth = MathF.Max(2, thickness * _view.Scale(mid));
        _canvas.DrawLine(_view.Project(from), _view.Project(to), _stroke);
        _stroke.Color = colour;
        _stroke.StrokeWidth = MathF.Max(1, thickness * 0.5f * _view.Scale(mid));
        _canvas.DrawLine(_view.Project(from), _view.Project(to), _stroke);
        // Cables and arms draw without setting a cap, so the round one is put back for them.
        _stroke.StrokeCap = SKStrokeCap.Round;
    }
}
