using Halvora.DevServer.Assets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvora.DevServer.Rest;

/// <summary>
/// Downloads and pictures. Every file is generated or held in memory and found by exact name, so no request
/// path ever reaches the file system.
/// </summary>
public static class StaticEndpoints
{
    private const string CachedFor = "public, max-age=86400";

    public static void Map(IEndpointRouteBuilder routes, ServiceContext service)
    {
        routes.MapGet("/downloads/{name}", (string name) =>
        {
            if (name == service.Bundle.FileName)
                return Results.Bytes(service.Bundle.ZipBytes, "application/zip", name);
            if (name == service.Package.FileName && service.Package.Bytes is { } package)
                return new PackageDownload(package, name, service.Options.PackageRateKib);
            return NotFound();
        });

        routes.MapGet("/assets/avatars/{file}", (string file, HttpContext http) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal) || !AvatarPicture.IsCode(file[..^4]))
                return NotFound();
            http.Response.Headers.CacheControl = CachedFor;
            return Results.Bytes(service.Pictures.Get(file, () => AvatarPicture.Render(file[..^4])), "image/png");
        });

        routes.MapGet("/assets/snakeladder/{file}", (string file, HttpContext http) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal) || !RulePicture.TryParse(file[..^4], out var kind, out var a, out var b))
                return NotFound();
            http.Response.Headers.CacheControl = CachedFor;
            return Results.Bytes(service.Pictures.Get(file, () => RulePicture.Render(kind, a, b)), "image/png");
        });

        // The referral code's QR picture that the lobby shows and saves; the code is no secret (it is shared).
        routes.MapGet("/assets/referral/{file}", (string file, HttpContext http) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal) || !ReferralQrPicture.IsCode(file[..^4]))
                return NotFound();
            http.Response.Headers.CacheControl = CachedFor;
            var link = ReferralQrPicture.LinkFor(service.Address.Base, file[..^4]);
            return Results.Bytes(service.Pictures.Get("referral/" + file, () => ReferralQrPicture.Render(link)), "image/png");
        });

        // The lobby itself, for trying it in a plain browser (the app serves its own unpacked copy).
        routes.MapGet("/lobby", () => Results.Redirect("/lobby/index.html"));
        routes.MapGet("/lobby/{**path}", (string? path) =>
        {
            var name = string.IsNullOrEmpty(path) ? "index.html" : path;
            return service.Bundle.TryGetFile(name, out var bytes)
                ? Results.Bytes(bytes, LobbyBundle.ContentTypeOf(name))
                : NotFound();
        });
        routes.MapGet("/", () => Results.Redirect("/lobby/index.html"));
    }

    private static IResult NotFound() => Results.Text("Not found.", "text/plain", statusCode: StatusCodes.Status404NotFound);
}
