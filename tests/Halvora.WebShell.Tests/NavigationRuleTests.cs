namespace Halvora.WebShell.Tests;

public sealed class NavigationRuleTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080/index.html", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("HTTP://127.0.0.1:8080/a?b#c", true)]
    [InlineData("about:blank", true)]
    [InlineData("http://127.0.0.1:8081/index.html", false)]
    [InlineData("https://127.0.0.1:8080/index.html", false)]
    [InlineData("http://localhost:8080/index.html", false)]
    [InlineData("http://127.0.0.1:8080@evil.example/", false)]
    [InlineData("http://user@127.0.0.1:8080/", false)]
    [InlineData("http://127.0.0.1/index.html", false)]
    [InlineData("file:///index.html", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,hi", false)]
    [InlineData("index.html", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_exact_origin_is_allowed(string? url, bool allowed) =>
        Assert.Equal(allowed, new NavigationRule("http://127.0.0.1:8080").Allows(url));

    [Theory]
    [InlineData("http://127.0.0.1:8080")]
    [InlineData("http://127.0.0.1:8080/")]
    public void An_origin_is_normalised(string origin) =>
        Assert.Equal("http://127.0.0.1:8080", new NavigationRule(origin).Origin);

    [Theory]
    [InlineData("127.0.0.1:8080")]
    [InlineData("ftp://127.0.0.1:8080")]
    [InlineData("http://127.0.0.1:8080/index.html")]
    [InlineData("http://me@127.0.0.1:8080")]
    [InlineData("file:///tmp")]
    public void Anything_but_a_bare_http_origin_is_refused(string origin) =>
        Assert.Throws<ArgumentException>(() => new NavigationRule(origin));
}
