using Kranova.Hall.Video.Scene;
using SkiaSharp;

namespace Kranova.Hall.Games;

/// <summary>Turns the crane model's picture into the scene the cameras draw.</summary>
internal static class CameraPicture
{
    private const int PrizeId = 1;
    private const float FieldEnd = 0.94f;

    /// <summary>The scene of <paramref name="crane"/>, with <paramref name="decor"/> (the other prizes lying in the field) around the booth's prize.</summary>
    public static CraneState From(CraneSnapshot crane, IReadOnlyList<PrizeState> decor, bool lightsOn)
    {
        var prizes = new List<PrizeState>(decor.Count + 1);
        if (crane.PrizePresent)
        {
            var z = crane.Holding ? (float)(1 - crane.ClawHeight) * 0.8f : 0f;
            prizes.Add(new PrizeState(PrizeId, MapX(crane.PrizeX), MapY(crane.PrizeY), PrizeShape.Plush, new SKColor(0xFF, 0x5C, 0x8A), 0.18f, z));
        }
        prizes.AddRange(decor);
        return new CraneState
        {
            ClawX = MapX(crane.ClawX),
            ClawY = MapY(crane.ClawY),
            ClawZ = (float)(1 - crane.ClawHeight),
            ClawOpen = (float)crane.ClawOpen,
            CarriedPrizeId = crane.Holding ? PrizeId : null,
            Prizes = prizes,
            LightsOn = lightsOn,
        };
    }

    /// <summary>Decoration for a booth: the sample field's prizes away from the booth's own prize's area.</summary>
    public static IReadOnlyList<PrizeState> Decor(int stationNo) =>
        CraneState.Sample(stationNo).Prizes.Skip(1).Take(4).Select(p => p with { Id = p.Id + 100, Size = p.Size * 0.8f }).ToArray();

    // The model's 0 is over the chute; the scene's chute sits in the front-left corner.
    private static float MapX(double x) => CraneState.ChuteCentreX + (float)x * (FieldEnd - CraneState.ChuteCentreX);

    private static float MapY(double y) => CraneState.ChuteCentreY + (float)y * (FieldEnd - CraneState.ChuteCentreY);
}
