/*
 * Checks the blocking calls IsConnectedToInternet and GetApi over HTTP, with a RawHttpServer whose
 * handler picks a canned reply by path. The first turns every outcome tried here into a bool,
 * while the second hands back the body or throws.
 */
using System.Text;
using Halvora.Client.Tests.TestSupport;
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

public class BlockingRequestTests
{
    [Fact]
    public void IsConnectedToInternet_needs_a_2xx_reply_below_299()
    {
        using var server = new RawHttpServer((path, s) => path switch
        {
            "/ok" => RawHttpServer.Reply(s, 200, "OK", Encoding.ASCII.GetBytes(new string('a', 500))),
            "/short" => RawHttpServer.Reply(s, 204, "No Content", []),
            "/299" => RawHttpServer.Reply(s, 299, "Odd", Encoding.ASCII.GetBytes("x")),
            _ => RawHttpServer.Reply(s, 500, "Oops", Encoding.ASCII.GetBytes("x")),
        });
        // A 500-byte body and an empty one both pass, so only the status counts; 299 is refused,
        // which makes the upper bound exclusive.
        Assert.True(ZqCommon_Functions.IsConnectedToInternet(server.Url("/ok")));
        Assert.True(ZqCommon_Functions.IsConnectedToInternet(server.Url("/short")));
        Assert.False(ZqCommon_Functions.IsConnectedToInternet(server.Url("/299")));
        Assert.False(ZqCommon_Functions.IsConnectedToInternet(server.Url("/fail")));
        // Text that is no URL must give false, not an exception.
        Assert.False(ZqCommon_Functions.IsConnectedToInternet("not an address"));
    }

    [Fact]
    public void GetApi_returns_the_body_and_throws_on_an_error_status()
    {
        using var server = new RawHttpServer((path, s) => path == "/v"
            ? RawHttpServer.Reply(s, 200, "OK", Encoding.UTF8.GetBytes("{\"v\":\"₹1\"}"), "application/json")
            : RawHttpServer.Reply(s, 404, "Not Found", []));
        // The currency sign takes three bytes in UTF-8, so decoding the body with a single-byte
        // charset would break this equality.
        Assert.Equal("{\"v\":\"₹1\"}", ZqCommon_Functions.GetApi(server.Url("/v")));
        Assert.Throws<HttpRequestException>(() => ZqCommon_Functions.GetApi(server.Url("/nope")));
    }
}
