using System.Collections;
using Halvora.Engine;
using Halvora.Engine.Services;

namespace Halvora.Transport;

/// <summary>
/// HTTP helpers of the table screens. Each is a routine the caller runs on one of its own components, over the
/// HTTP service it is given (the loop's, in the app); the result comes back on the main thread. Without a service
/// a request fails at once.
/// </summary>
public static class ServerController
{
    /// <summary>GET with "accept: */*" and the given Authorization value (passed unchanged). Calls back exactly
    /// once: (true, body) for a status below 400, otherwise (false, a description of the error).</summary>
    public static IEnumerator MakeRequestGET(string url, string authToken, Action<bool, string>? callback, IHttp? http)
    {
        var service = http;
        if (service == null)
        {
            callback?.Invoke(false, "no HTTP service");
            yield break;
        }
        var headers = new Dictionary<string, string> { ["accept"] = "*/*" };
        if (!string.IsNullOrEmpty(authToken)) headers["Authorization"] = authToken;
        HttpResult? result = null;
        service.Get(url, headers, r => result = r);
        yield return Wait.Until(() => result != null);
        var r = result!;
        if (r.Error == null && r.Status is > 0 and < 400) callback?.Invoke(true, r.Text);
        else callback?.Invoke(false, r.Error ?? DescribeStatus(r.Status));
    }

    /// <summary>Downloads a picture; calls back with it on success only.</summary>
    public static IEnumerator DownloadImage(string pUrl, Action<Sprite>? callback, IHttp? http)
    {
        Sprite? picture = null;
        bool done = false;
        var service = http;
        if (service == null) yield break;
        service.DownloadSprite(pUrl, PictureHeaders, (s, _) => { picture = s; done = true; });
        yield return Wait.Until(() => done);
        if (picture != null) callback?.Invoke(picture);
    }

    /// <summary>Downloads a picture; on success calls back with it and <paramref name="index"/>, <paramref name="pUrl"/>
    /// and <paramref name="id"/> unchanged, so the caller knows where it belongs.</summary>
    public static IEnumerator DownloadImage(string pUrl, int index, string id, Action<Sprite, int, string, string>? callback, IHttp? http)
    {
        Sprite? picture = null;
        yield return DownloadImage(pUrl, s => picture = s, http);
        if (picture != null) callback?.Invoke(picture, index, pUrl, id);
    }

    private static readonly IReadOnlyDictionary<string, string> PictureHeaders =
        new Dictionary<string, string> { ["Access-Control-Allow-Origin"] = "*" };

    private static string DescribeStatus(int status) => status switch
    {
        0 => "no answer",
        _ => $"HTTP/1.1 {status} {ReasonOf(status)}".TrimEnd(),
    };

    // "NotFound" -> "Not Found"
    private static string ReasonOf(int status) =>
        Enum.IsDefined(typeof(System.Net.HttpStatusCode), status)
            ? System.Text.RegularExpressions.Regex.Replace(((System.Net.HttpStatusCode)status).ToString(), "(?<=[a-z])(?=[A-Z])", " ")
            : "";
}
