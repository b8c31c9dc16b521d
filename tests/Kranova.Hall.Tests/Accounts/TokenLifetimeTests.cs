/*
 * Fetches play tokens from booth records and checks that they stop resolving once the sign-in or
 * account behind them has ended. The first test ends it in four ways through the hall's own
 * operations or clock; the second changes only the user's row, so the account status alone must
 * cause the refusal. The third turns to login and tries app keys with an empty, a foreign and, in
 * one case, the matching installation UUID. In the play token tests the token must be fetched
 * while the sign-in is still good.
 */
using Kranova.Hall.Games;
using Kranova.Hall.Plays;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests.Accounts;

/// <summary>Play tokens end with the sign-in that fetched them; an installation UUID is always checked.</summary>
public sealed class TokenLifetimeTests
{
    private const string OtherUuid = "9b2d4a1c-0000-4c1e-8f00-1234567890ab";

    [Theory]
    [InlineData("logout")]
    [InlineData("quit")]
    [InlineData("hand-over")]
    [InlineData("api token expired")]
    public async Task A_play_token_is_refused_once_the_sign_in_behind_it_has_ended(string how)
    {
        // The 30 minutes matter to the expiry case, which advances the clock by 31.
        await using var hall = await HallFixture.StartHttpAsync(configure: o => o.TokenLifetime = TimeSpan.FromMinutes(30));
        var (_, token, _) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!;
        var tokens = hall.Host.Services.GetRequiredService<PlayTokens>();
        // Asking for the booth record is what hands out the play token; it is bound to the user
        // and to booth 103.
        var record = await hall.GetJsonAsync($"{hall.Api}/booths/index/103/1003/?token={token}");
        var playToken = record.GetProperty("data").GetProperty("token").GetString()!;
        // Shows that the token worked beforehand; otherwise one that never resolved would pass the
        // final null check.
        Assert.Equal((user.Id, 103), tokens.Resolve(playToken));

        switch (how)
        {
            case "logout":
                Assert.True((await hall.PostFormAsync($"{hall.Api}/auth/logout/?token={token}", "")).Json.GetProperty("result").GetBoolean());
                break;
            case "quit":
                hall.Host.Accounts.CloseAccount(user.Id);
                break;
            case "hand-over":
                Assert.True(hall.Host.Accounts.RegisterEmail(user.Id, "moved@example.jp", "password1", "").Ok);
                // A client with another installation UUID plays the second device, which takes the
                // account over by e-mail and password.
                using (var newDevice = HallFixture.CreateClient(hall.Host.CertificatePath, OtherUuid))
                {
                    var (handed, _) = await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", "mailaddress=moved%40example.jp&password=password1", client: newDevice);
                    Assert.True(handed.GetProperty("result").GetBoolean(), handed.ToString());
                }
                break;
            case "api token expired":
                hall.Clock.Advance(TimeSpan.FromMinutes(31));
                break;
        }

        Assert.Null(tokens.Resolve(playToken));
    }

    [Fact]
    public async Task A_play_token_of_a_closed_account_is_refused_even_when_its_api_token_row_was_not_revoked()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, token, _) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!;
        var playToken = (await hall.GetJsonAsync($"{hall.Api}/booths/index/103/1003/?token={token}")).GetProperty("data").GetProperty("token").GetString()!;
        // Writes the status directly instead of calling CloseAccount, so the API token's row stays
        // as it was.
        hall.Host.Database.Write((c, t) => Kranova.Hall.Storage.HallDatabase.Execute(c, "UPDATE users SET status = 'quit' WHERE id = $u", t, ("$u", user.Id)));
        Assert.Null(hall.Host.Services.GetRequiredService<PlayTokens>().Resolve(playToken));
    }

    /// <summary>
    /// True binds the key to the client's UUID by a first login; false leaves it unbound.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_empty_installation_uuid_in_the_app_key_is_refused_like_a_wrong_one(bool boundFirst)
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (add, _) = await hall.PostFormAsync($"{hall.Api}/users/add", "language=ja");
        var key = add.GetProperty("app_key").GetString()!;
        if (boundFirst)
            Assert.True((await hall.PostFormAsync($"{hall.Api}/auth/login", $"app_key={HallFixture.UserAgentUuid}-{key}&language=ja")).Json.GetProperty("result").GetBoolean());

        // The app key is the UUID, a hyphen and the key, so an empty UUID leaves a leading hyphen.
        var (empty, _) = await hall.PostFormAsync($"{hall.Api}/auth/login", $"app_key=-{key}&language=ja");
        Assert.False(empty.GetProperty("result").GetBoolean());
        Assert.Equal("UNMATCHED_UUID", empty.GetProperty("error_code").GetString());
        // A foreign UUID is refused only if another was bound before. In the unbound case it must
        // succeed, which also shows that the refused empty attempt did not claim the key.
        var (wrong, _) = await hall.PostFormAsync($"{hall.Api}/auth/login", $"app_key={OtherUuid}-{key}&language=ja");
        Assert.Equal(!boundFirst, wrong.GetProperty("result").GetBoolean());

        // The guest route, which makes and signs in an account in one call, still signs in.
        var guest = await hall.GetJsonAsync($"{hall.Api}/auth/guest");
        Assert.True(guest.GetProperty("result").GetBoolean());
        Assert.Equal(Kranova.Hall.Accounts.TokenState.Valid, hall.Host.Accounts.CheckToken(guest.GetProperty("token").GetString()).State);
    }
}
