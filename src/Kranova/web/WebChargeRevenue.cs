namespace Kranova.Web;

/// <summary>The revenue of charges made on the service's web pages, reported by the usage-event layer (recorded until it delivers them).</summary>
public static class WebChargeRevenue
{
    /// <summary>One charge: its amount and currency.</summary>
    public readonly record struct Charge(decimal Amount, string Currency);

    /// <summary>Every charge reported in this run, in order.</summary>
    public static List<Charge> Sent { get; } = [];

    /// <summary>Receives each charge; the services' layers turn it into purchase reports.</summary>
    public static event Action<Charge>? Reported;

    /// <summary>Reports a charge of <paramref name="amount"/> in <paramref name="currency"/>.</summary>
    public static void Report(decimal amount, string currency)
    {
        var charge = new Charge(amount, currency);
        Sent.Add(charge);
        Reported?.Invoke(charge);
    }
}
