namespace CityBus.Engine.Tests.Net;

public sealed class UrlForLogTests
{
    [Theory]
    [InlineData("http://user:s3cret@127.0.0.1:5080/base", "http://127.0.0.1:5080/base")]
    [InlineData("https://token@backend.example", "https://backend.example")]
    [InlineData("https://a:b@c@backend.example/p?q=x@y#f@g", "https://backend.example/p?q=x@y#f@g")]
    [InlineData("ftp://user:s3cret@files.example/x", "ftp://files.example/x")]
    [InlineData("user:s3cret@backend.example/path", "backend.example/path")]
    [InlineData("http://backend.example/mail@box", "http://backend.example/mail@box")]
    [InlineData("http://127.0.0.1:9", "http://127.0.0.1:9")]
    [InlineData("not an address", "not an address")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Addresses_are_logged_without_their_user_name_and_password(string? url, string logged)
        => Assert.Equal(logged, UrlPolicy.ForLog(url));

    [Fact]
    public void A_refused_or_failed_page_is_logged_without_its_password()
    {
        using var dir = new Core.TempDir();
        using var host = new HeadlessHost(new RuntimeOptions { DataPath = dir.Path });
        var captured = host.Runtime.Logger.StartCapture();
        Application.OpenURL("javascript://user:s3cret@x/alert(1)");
        Assert.Single(captured);
        Assert.DoesNotContain("s3cret", captured[0].Message);
        Assert.Contains("javascript://x/alert(1)", captured[0].Message);
    }
}
