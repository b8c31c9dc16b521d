namespace Kranova.Game;

/// <summary>The booth's machine model (the booth record's <c>machine_id</c>); it decides the crane controls.</summary>
public enum CraneGameType
{
    None = 0,
    Ufo7 = 1,
    ClenaFlex = 2,
    ClenaWide = 3,
    TripleCatcher = 4,
    TwinGemini = 5,
    FantasiaEnergy = 6,
    SweetLand = 7,
    Trenda2 = 8,
    Ufo7Max = 9,
    BigClena = 10,
    Ufo8 = 11,
    Ufo9Second = 12,
}
