using Kranova.Engine;

namespace Kranova.Game;

/// <summary>The four crane controllers of the game scene; the booth's machine model picks the one shown.</summary>
public sealed class CraneControllers : Component
{
    /// <summary>Two buttons one after the other (every model not named below).</summary>
    public NormalController? m_NormalController;

    /// <summary>Three buttons in order (the wide model).</summary>
    public TripleController? m_TripleController;

    /// <summary>The lever pad and catch (the triple-catcher and twin models).</summary>
    public LeverController? m_leverController;

    /// <summary>Scoop and drop (the sweet-land model).</summary>
    public SweetLandController? m_SweetLand;

    /// <summary>The controller chosen last, or none.</summary>
    public CraneController? Current { get; private set; }

    /// <summary>The same as <see cref="GetControllerFromGameType"/> with the machine id.</summary>
    public CraneController? GetControllerFromId(int id) => GetControllerFromGameType(id);

    /// <summary>Hides the four controllers, then shows and returns the one for the machine model with its type set.</summary>
    public CraneController? GetControllerFromGameType(int machineId)
    {
        CraneController? chosen = machineId switch
        {
            (int)CraneGameType.TripleCatcher or (int)CraneGameType.TwinGemini => m_leverController,
            (int)CraneGameType.ClenaWide => m_TripleController,
            (int)CraneGameType.SweetLand => m_SweetLand,
            _ => m_NormalController,
        };
        foreach (var c in All) c.Node.SetActive(false);
        if (chosen != null)
        {
            chosen.Node.SetActive(true);
            chosen.GameType = Enum.IsDefined(typeof(CraneGameType), machineId) ? (CraneGameType)machineId : CraneGameType.None;
        }
        Current = chosen;
        return chosen;
    }

    /// <summary>The controllers that are set.</summary>
    public IEnumerable<CraneController> All =>
        new CraneController?[] { m_NormalController, m_TripleController, m_leverController, m_SweetLand }.OfType<CraneController>();
}
