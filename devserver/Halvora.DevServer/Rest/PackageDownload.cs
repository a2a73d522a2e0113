using System.Diagnostics;
using System.Net.Http.Headers;
using Halvora.DevServer.Assets;
using Microsoft.AspNetCore.Http;

namespace Halvora.DevServer.Rest;

/// <summary>
/// The app package as an attachment under its own name (the client keeps its extension), sent at most
/// <c>rateKib</c> KiB a second when a rate is set, so the update's progress bar can be watched.
/// </summary>
public sealed class PackageDownload(byte[] bytes, string fileName, int? rateKib) : IResult
{
    private const int Chunk = 16 * 1024;

    public async Task ExecuteAsync(HttpContext http)
    {
        var response = http.Response;
        response.ContentType = AppPackage.ContentType;
        response.ContentLength = bytes.Length;
        response.Headers.ContentDisposition = new ContentDispositionHeaderValue("attachment") { FileName = fileName }.ToString();
        if (rateKib is not { } rate)
        {
            await response.Body.WriteAsync(bytes, http.RequestAborted);
            return;
        }
        double bytesPerSecond = rate * 1024.0;
        var clock = Stopwatch.StartNew();
        for (int sent = 0; sent < bytes.Length;)
        {
            int n = Math.Min(Chunk, bytes.Length - sent);
            await response.Body.WriteAsync(bytes.AsMemory(sent, n), http.RequestAborted);
            await response.Body.FlushAsync(http.RequestAborted);
            sent += n;
            var due = TimeSpan.FromSeconds(sent / bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, http.RequestAborted);
        }
    }
}
