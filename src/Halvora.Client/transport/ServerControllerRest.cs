using System.Collections;
using Halvora.Engine.Services;

namespace Halvora.Transport;

/// <summary>The table screens' REST helper: <see cref="ServerController"/> over the given HTTP service.</summary>
public sealed class ServerControllerRest(IHttp http) : IRestGet
{
    public IEnumerator MakeRequestGET(string url, string authHeader, Action<bool, string> callback) =>
        ServerController.MakeRequestGET(url, authHeader, callback, http);
}
