/*
 * Holds compile-time strings and no logic, so a misspelt clip name still compiles, and another
 * assembly that uses a constant keeps the old text until it is rebuilt.
 */
namespace Kranova.App;

/// <summary>The names of the clips the app plays (files under "Kranova/Sound/BGM" and "Kranova/Sound/SE").</summary>
public static class DfSound
{
    public const string DF_BGM_MAIN = "main_bgm";
    public const string DF_BGM_UFO7 = "music_ufo7";
    public const string DF_BGM_CLENA = "music_clena";
    public const string DF_BGM_WIDE = "music_wide";
    public const string DF_BGM_TRIPLE = "music_triple";
    public const string DF_BGM_GEMINI = "music_gemini";
    public const string DF_BGM_FANTA = "music_fanta";
    public const string DF_BGM_SWEET = "music_sweet";
    public const string DF_SE_COIN = "coin_all";
    public const string DF_SE_FANFARE = "fanfare_all";
    public const string DF_SE_ARM_CATCH = "arm_catch";
    /// <summary>
    /// The word order varies between sets (seven_arm_down_up, clena_down_arm_up, wide_down_up), so
    /// a value cannot be derived from its constant's name.
    /// </summary>
    public const string DF_SE_ARM_DOWN_SEVEN = "seven_arm_down_up";
    public const string DF_SE_ARM_MOVE_SEVEN = "seven_idou";
    public const string DF_SE_ARM_DOWN_CLENA = "clena_down_arm_up";
    public const string DF_SE_ARM_MOVE_CLENA = "clena_idou";
    public const string DF_SE_ARM_DOWN_WIDE = "wide_down_up";
    public const string DF_SE_ARM_MOVE_WIDE = "wide_idou";
    public const string DF_SE_ARM_DOWN_TRIPLE = "triple_down_arm_up";
    public const string DF_SE_ARM_MOVE_TRIPLE = "triple_idou";
    /// <summary>
    /// SWEET has this single arm clip, while SEVEN, CLENA, WIDE, TRIPLE and FANTA each have a DOWN
    /// and MOVE pair.
    /// </summary>
    public const string DF_SE_ARM_SWEET_ARM = "sweet_arm";
    public const string DF_SE_ARM_DOWN_FANTA = "fanta_down";
    public const string DF_SE_ARM_MOVE_FANTA = "fanta_idou";
}
