/*
 * Plays one whole game against a hall on a test host, with a Node script in the player's role. The
 * script prints the events it receives as JSON lines, and the test reads them in order, then
 * checks the script's exit code, the player's balance and the booth's win counter.
 */
using Kranova.Hall.Games;
using Kranova.Hall.Tests.Sockets;

namespace Kranova.Hall.Tests.Games;

/// <summary>A whole play driven by the real socket.io-client 2.5.0.</summary>
public class NodeGamePlayTests
{
    [Fact]
    public async Task A_scripted_play_with_socket_io_client_goes_from_user_token_to_end()
    {
        // The play costs 120 points, so the 500 given below must end as 500 - 120 = 380.
        var hall = new TestHall().AddBooth(new GameBooth(1, 11, "A", 1, 2), playPoint: 120);
        await using var host = await GameTestHost.StartAsync(hall, GameTestHost.FastOptions(judge: _ => true));
        hall.Give(5, 500);
        await using var node = NodeScript.Start("Games/node/game-play.js", host.Address.ToString(), hall.Issue(5, 1));

        Assert.Equal(500, (int)(await node.WaitForAsync("point"))["arg"]!["point"]!);
        Assert.Equal(2, (int)(await node.WaitForAsync("count"))["arg"]!["branch_prize"]!["A"]!["prize_stock"]!);
        string[] expected = ["reserve", "start_ready", "start", "starting", "move", "stop", "move", "stop", "success", "end"];
        foreach (var ev in expected)
        {
            // Skips "time" events, which may come between two steps; another event out of order
            // fails the test.
            while (true)
            {
                var line = await node.WaitForAsync("play");
                var got = (string?)line["arg"]!["event"];
                if (got == "time") continue;
                Assert.Equal(ev, got);
                if (line["arg"]!["result"] is { } result) Assert.True((bool)result);
                break;
            }
        }
        Assert.Equal(0, await node.WaitForExitAsync());
        Assert.Equal(380, hall.Points(5));
        Assert.Equal(1, host.Games.Find(1)!.Counters.Wins);
    }
}
