using Kranova.App;
using Kranova.Net.Records;

namespace Kranova.Prizes;

/// <summary>What a tap on a prize does: hands the prize to the game scene and changes to it.</summary>
public static class BoothOpening
{
    /// <summary>The game scene's name.</summary>
    public const string GAME_SCENE = "SceneGame";

    /// <summary>
    /// Keeps the tapped prize (the whole record as the list sent it) in <see cref="SelectPrizeData"/>, stops all
    /// sounds, shows the busy overlay and changes to the game scene with its initialisation (after a token check).
    /// </summary>
    public static void OpenBooth(PrizesResultData prize)
    {
        SelectPrizeData.Instance.PrizeData = prize;
        if (SoundManager.HasInstance) SoundManager.Instance.StopAll();
        var manager = SceneManager.Instance;
        manager.Indicator?.Show(false);
        manager.Transition(GAME_SCENE, true);
    }
}
