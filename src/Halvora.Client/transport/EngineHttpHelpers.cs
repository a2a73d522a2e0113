/*
 * Adapts the engine's callback-based IHttp: EngineRestGet wraps a GET in a coroutine that waits
 * for the result, while EnginePictureLoader forwards a finished sprite with the caller's own
 * values.
 */
using System.Collections;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Protocol;

namespace Halvora.Transport;

/// <summary>The table screens' REST GET over the engine's HTTP service.</summary>
public sealed class EngineRestGet(IHttp http) : IRestGet
{
    public IEnumerator MakeRequestGET(string url, string authHeader, Action<bool, string> callback)
    {
        var headers = new Dictionary<string, string> { ["accept"] = "*/*" };
        if (!string.IsNullOrEmpty(authHeader))
            headers["Authorization"] = authHeader;
        // Set by the lambda and polled by the wait below. Without an error, status 1 to 399
        // succeeds; 404 reports "HTTP 404".
        HttpResult? result = null;
        http.Get(url, headers, r => result = r);
        yield return Wait.Until(() => result is not null);
        if (result!.Error is null && result.Status is > 0 and < 400)
            callback(true, result.Text);
        else
            callback(false, result.Error ?? "HTTP " + result.Status);
    }
}

/// <summary>Player pictures over the engine's HTTP service.</summary>
public sealed class EnginePictureLoader(IHttp http) : IPictureLoader
{
    public void DownloadImage(string url, int index, string id, Action<Sprite, int, string, string> callback) =>
        http.DownloadSprite(url, null, (picture, _) =>
        {
            // With no picture the callback is not run, so callers get no failure signal.
            if (picture is not null)
                callback(picture, index, url, id);
        });
}
