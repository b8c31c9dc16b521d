using System.Net;
using Kranova.Account;
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net;

namespace Kranova.Tests.Startup;

/// <summary>The start-up's LINE check against the hall's own verify and revoke endpoints.</summary>
public sealed class LineVerifyHallTests : IDisposable
{
    readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(false, "ScenePrizeList")]
    [InlineData(true, "SceneLogin")]
    public async Task A_LINE_token_is_checked_at_the_provider_and_a_revoked_one_leads_to_login(bool revoke, string expected)
    {
        // A LINE user as a finished sign-in leaves one: provider tokens and an API token of the hall.
        var grant = _rig.ProviderGrant("line");
        OAuthTokenStore.Set("line", new OAuthTokenStore.Entry(grant.AccessToken, grant.IdToken, DateTimeOffset.UtcNow.AddHours(1)));
        var signIn = _rig.Hall.Accounts.LoginWithProvider("line", "tester1", "テスター", "ja");
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, signIn.Token);
        Prefs.SetInt(DF.PREFS_KEY_LINE_LOGIN, 1);
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        // Revoked at the provider through its endpoint; the answer is awaited only after the main-thread steps.
        var revoked = revoke ? Task.Run(() => Revoke(grant.AccessToken)) : Task.FromResult(HttpStatusCode.OK);
        Assert.True(_rig.StepUntil(() => revoked.IsCompleted));
        _rig.Boot();
        Assert.True(_rig.StepUntil(() => _rig.Splash?.Exit != null));
        Assert.True(_rig.StepUntil(() => _rig.Current == expected && !_rig.Scenes.IsTransition));
        Assert.Equal(revoke ? 0 : 1, Prefs.GetInt(DF.PREFS_KEY_LINE_LOGIN, 9));
        Assert.Equal(1, _rig.Count("/oauth/line/verify"));
        Assert.Equal(HttpStatusCode.OK, await revoked);
    }

    async Task<HttpStatusCode> Revoke(string accessToken)
    {
        var pin = CertificatePin.Load(_rig.Hall.CertificatePath);
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => pin.Matches(c) };
        using var client = new HttpClient(handler);
        var origin = _rig.Hall.BaseAddress.GetLeftPart(UriPartial.Authority);
        var reply = await client.PostAsync(origin + "/oauth/line/revoke", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["access_token"] = accessToken,
            ["client_id"] = Kranova.Hall.OAuth.TestOAuthProvider.ClientId,
        }));
        return reply.StatusCode;
    }
}
