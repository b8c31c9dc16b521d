using Kranova.App;
using Kranova.Hall;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Games;
using Kranova.Hall.Plays;
using Kranova.Net.Records;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Game;

/// <summary>
/// The real hall on 127.0.0.1 (game sockets, video, certificate) with short booth durations and every grab a win,
/// and booth records for a funded guest, as "/booths/index" gives them.
/// </summary>
public sealed class HallRig : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kranova-game-hall-" + Guid.NewGuid().ToString("N"));

    /// <param name="tune">Changes the booths' short times (a longer play, a longer refill).</param>
    public HallRig(Action<GameOptions>? tune = null)
    {
        var options = new HallOptions { Port = 0, DataDirectory = _folder, PasswordHashIterations = 1000, TestControls = true };
        options.Modules.Add(new FastBooths(tune));
        Host = Task.Run(() => HallHost.StartAsync(options)).GetAwaiter().GetResult();
    }

    public HallHost Host { get; }

    /// <summary>The booth's live simulation and cameras.</summary>
    public GameServer Games => Host.Services.GetRequiredService<GameServer>();

    public StreamServer Streams => Host.Services.GetRequiredService<StreamServer>();

    /// <summary>A two-button booth open for play.</summary>
    public Booth PlainBooth => Host.Catalogue.Booths.First(b =>
        ControllerKinds.ForMachine(b.MachineId) == ControllerKind.Normal && !b.IsLimited && !b.IsPaymentLimited
        && b.PlayPoint > 0 && b.Stock > 0 && b.Status == "" && Games.Find(b.Id) != null);

    /// <summary>A guest with <paramref name="points"/> points and the booth record the game scene would get for it.</summary>
    public BoothResultData RecordFor(Booth booth, int points = 2000)
    {
        var (userId, key) = Host.Accounts.CreateGuest("ja");
        var signIn = Host.Accounts.LoginWithAppKey($"{Guid.NewGuid()}-{key}", "ja");
        Host.Ledger.Grant(userId, points, "test");
        LastUser = userId;
        return new BoothResultData
        {
            booth_id = booth.Id,
            prize_id = booth.PrizeId,
            branch_num = booth.BranchNum,
            machine_id = booth.MachineId,
            hide_top_button = booth.HideTopButton,
            wss = Host.WebHost,
            stream = Host.WebHost,
            token = Host.Services.GetRequiredService<PlayTokens>().Issue(userId, booth.Id, signIn.Token),
        };
    }

    /// <summary>The user of the last record made.</summary>
    public long LastUser { get; private set; }

    /// <summary>Settings that point the app at this hall and pin its certificate.</summary>
    public ProductFlavors Settings => LocalHall.SettingsOf(Host);

    public void Dispose()
    {
        Task.Run(async () => await Host.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    sealed class FastBooths(Action<GameOptions>? tune) : IHallModule
    {
        public void AddServices(IServiceCollection services, HallOptions options)
        {
            var game = Options();
            tune?.Invoke(game);
            services.AddSingleton(game);
        }

        static GameOptions Options() => new()
        {
            StartReadyTime = TimeSpan.FromSeconds(5),
            ContinueTime = TimeSpan.FromSeconds(3),
            KeepTime = TimeSpan.FromSeconds(6),
            DecisionGrace = TimeSpan.FromSeconds(1),
            PlayTime = TimeSpan.FromSeconds(6),
            MoveMaxTime = TimeSpan.FromSeconds(1.5),
            CraneSpeed = 1,
            DropTime = TimeSpan.FromMilliseconds(200),
            CarryTime = TimeSpan.FromMilliseconds(200),
            ReplenishTime = TimeSpan.FromMilliseconds(500),
            Tick = TimeSpan.FromMilliseconds(20),
            RandomFor = id => new Random(id),
            Judge = _ => true,
        };

        public void Map(WebApplication app) { }
    }
}
