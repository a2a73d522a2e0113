using System.Collections;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Table;
using Halvora.Transport;

namespace Halvora.Shell;

/// <summary>
/// Player pictures over the app's HTTP service: downloads run as routines on <paramref name="host"/> (a
/// long-lived component of the table scene); a picture by address goes through the session object's avatar cache.
/// </summary>
public sealed class TablePictures(Component host, IHttp http, Func<string, Image, IEnumerator>? throughCache = null) : ITablePictures
{
    public void DownloadImage(string url, int index, string id, Action<Sprite, int, string, string> callback)
    {
        if (host.IsActiveAndEnabled)
            host.StartRoutine(ServerController.DownloadImage(url, index, id, callback, http));
    }

    public IEnumerator? LoadInto(string url, Image image) => throughCache?.Invoke(url, image);
}
