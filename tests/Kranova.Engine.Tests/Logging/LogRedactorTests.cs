using Kranova.Engine.Logging;

namespace Kranova.Engine.Tests.Logging;

public sealed class LogRedactorTests
{
    [Theory]
    [InlineData("https://api.example.com/v1/users?token=abc123", "https://api.example.com/v1/users?token=***")]
    [InlineData("https://h/p?a=1&token=abc&b=2", "https://h/p?a=1&token=***&b=2")]
    [InlineData("https://h/p?TOKEN=abc#frag", "https://h/p?TOKEN=***#frag")]
    [InlineData("https://h/p?access_token=x.y.z&app_key=K1", "https://h/p?access_token=***&app_key=***")]
    [InlineData("https://h/p?apiToken=t1&tokenizer=keep", "https://h/p?apiToken=***&tokenizer=keep")]
    [InlineData("mail=a%40b.jp&password=p%26ss&passwd=pw", "mail=a%40b.jp&password=***&passwd=***")]
    [InlineData("https://h/p?token=&page=2", "https://h/p?token=&page=2")]
    [InlineData("Authorization: Bearer eyJhbGciOi", "Authorization: ***")]
    [InlineData("cookie: session=abc; theme=dark", "cookie: ***")]
    [InlineData("Set-Cookie: sid=1; HttpOnly\nContent-Type: text/html", "Set-Cookie: ***\nContent-Type: text/html")]
    [InlineData("GET /x\r\nUser-Agent: app/1.0\r\nProxy-Authorization: Basic dXNlcg==\r\n", "GET /x\r\nUser-Agent: app/1.0\r\nProxy-Authorization: ***\r\n")]
    [InlineData("{\"token\":\"abc\",\"name\":\"太郎\"}", "{\"token\":\"***\",\"name\":\"太郎\"}")]
    [InlineData("{\"user\": \"a\", \"Password\" : \"p\\\"w\"}", "{\"user\": \"a\", \"Password\" : \"***\"}")]
    [InlineData("https://user:hunter2@example.com/path", "https://user:***@example.com/path")]
    [InlineData("url is kranova://open?id=5&session_cookie=zz", "url is kranova://open?id=5&session_cookie=***")]
    [InlineData("nothing secret here: booth=3&page=2", "nothing secret here: booth=3&page=2")]
    [InlineData("", "")]
    public void Secrets_are_masked_and_the_rest_is_kept(string text, string expected)
    {
        Assert.Equal(expected, LogRedactor.Redact(text));
    }
}
