using System.Collections;

namespace Halvora.Transport;

/// <summary>The table screens' REST helper.</summary>
public interface IRestGet
{
    /// <summary>A routine that GETs <paramref name="url"/> with the Authorization header and calls back exactly
    /// once on the main thread: (true, body) on success, (false, what went wrong) otherwise.</summary>
    IEnumerator MakeRequestGET(string url, string authHeader, Action<bool, string> callback);
}
