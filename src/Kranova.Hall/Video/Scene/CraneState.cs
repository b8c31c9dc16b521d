using SkiaSharp;

namespace Kranova.Hall.Video.Scene;

/// <summary>How a prize looks.</summary>
public enum PrizeShape
{
    /// <summary>A ball.</summary>
    Ball,

    /// <summary>A boxed prize, a cube.</summary>
    Box,

    /// <summary>A plush bear: a round body with ears and a face.</summary>
    Plush,

    /// <summary>A two-coloured capsule toy.</summary>
    Capsule,
}

/// <summary>
/// One prize in the field. <see cref="X"/> and <see cref="Y"/> are in field units: X from 0 (left wall, seen from
/// the front) to 1 (right wall), Y from 0 (front glass) to 1 (back wall). <see cref="Size"/> is its width in the
/// same units of the field's width (0.1 to 0.25 look right); <see cref="Z"/> lifts it off the floor (0 = lying on it,
/// 1 = up at the gantry), for a prize that is falling.
/// </summary>
public sealed record PrizeState(int Id, float X, float Y, PrizeShape Shape, SKColor Color, float Size = 0.16f, float Z = 0f);

/// <summary>
/// A snapshot of a booth's crane and field, as the cameras show it. Immutable: the crane model publishes a new
/// one for each change, and a camera reads whichever is current when it renders.
/// </summary>
public sealed record CraneState
{
    /// <summary>The claw's position over the field, 0 (left wall) to 1 (right wall), seen from the front.</summary>
    public float ClawX { get; init; } = ChuteCentreX;

    /// <summary>The claw's position over the field, 0 (front glass) to 1 (back wall).</summary>
    public float ClawY { get; init; } = ChuteCentreY;

    /// <summary>The claw's height: 0 with its tips on the field, 1 right under the gantry.</summary>
    public float ClawZ { get; init; } = 1f;

    /// <summary>How far the claw's arms are open: 0 closed, 1 wide open.</summary>
    public float ClawOpen { get; init; }

    /// <summary>The prize the claw holds, drawn in its grip rather than where the list puts it; none when empty.</summary>
    public int? CarriedPrizeId { get; init; }

    /// <summary>The prizes in the field.</summary>
    public IReadOnlyList<PrizeState> Prizes { get; init; } = [];

    /// <summary>The cabinet lights; off reads as a booth out of service.</summary>
    public bool LightsOn { get; init; } = true;

    /// <summary>The prize hole's extent in field units, in the front-left corner.</summary>
    public const float ChuteWidth = 0.24f, ChuteDepth = 0.3f;

    /// <summary>The centre of the prize hole, where the claw rests and drops its prize.</summary>
    public const float ChuteCentreX = ChuteWidth / 2, ChuteCentreY = ChuteDepth / 2;

    /// <summary>True when a point of the field lies over the prize hole.</summary>
    public static bool IsOverChute(float x, float y) => x <= ChuteWidth && y <= ChuteDepth;

    /// <summary>A field with a few prizes of each kind, for a booth that has set none.</summary>
    public static CraneState Sample(int seed = 1)
    {
        var random = new Random(seed);
        SKColor[] colours = [new(0xFF, 0x5C, 0x8A), new(0x4F, 0xC3, 0xF7), new(0xFF, 0xD5, 0x4F), new(0x81, 0xC7, 0x84), new(0xBA, 0x68, 0xC8), new(0xFF, 0x8A, 0x65)];
        var prizes = new List<PrizeState>();
        for (var i = 0; i < 7; i++)
        {
            float x, y;
            var tries = 0;
            do
            {
                x = 0.12f + (float)random.NextDouble() * 0.76f;
                y = 0.15f + (float)random.NextDouble() * 0.7f;
            }
            while (((x < ChuteWidth + 0.12f && y < ChuteDepth + 0.12f) || prizes.Any(p => float.Hypot(p.X - x, p.Y - y) < 0.2f)) && ++tries < 50);
            prizes.Add(new PrizeState(i + 1, x, y, (PrizeShape)(i % 4), colours[i % colours.Length], 0.14f + (float)random.NextDouble() * 0.06f));
        }
        return new CraneState { Prizes = prizes };
    }
}
