using Microsoft.AspNetCore.Http;

namespace Halvora.DevServer.Rest;

/// <summary>
/// The lobby page is served by the client's own loopback web server, so its REST calls are cross-origin.
/// Only pages from http://127.0.0.1, http://localhost or http://[::1] (any port) may call; preflights from
/// other origins are refused, and so is any other cross-origin request that could change something.
/// </summary>
public sealed class LoopbackCors(RequestDelegate next)
{
    private const string AllowedHeaders = "Authorization, Content-Type";
    private const string AllowedMethods = "GET, POST, OPTIONS";

    public async Task InvokeAsync(HttpContext context)
    {
        var origin = context.Request.Headers.Origin.ToString();
        bool preflight = HttpMethods.IsOptions(context.Request.Method)
                         && context.Request.Headers.ContainsKey("Access-Control-Request-Method");
        if (origin.Length == 0)
        {
            await next(context);
            return;
        }
        bool allowed = IsLoopbackOrigin(origin);
        if (allowed)
        {
            var headers = context.Response.Headers;
            headers.AccessControlAllowOrigin = origin;
            headers.Vary = "Origin";
            headers.AccessControlMaxAge = "600";
        }
        // A foreign page can send a "simple" POST without a preflight; it never reaches a handler.
        if (!allowed && !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        if (preflight)
        {
            if (!allowed)
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            context.Response.Headers.AccessControlAllowMethods = AllowedMethods;
            context.Response.Headers.AccessControlAllowHeaders = AllowedHeaders;
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        await next(context);
    }

    public static bool IsLoopbackOrigin(string origin)
    {
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp) return false;
        if (uri.AbsolutePath != "/" || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.UserInfo)) return false;
        if (origin.EndsWith('/')) return false;
        return uri.Host is "127.0.0.1" or "localhost" or "[::1]";
    }
}
