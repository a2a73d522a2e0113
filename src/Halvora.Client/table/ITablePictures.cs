using System.Collections;
using Halvora.Engine;

namespace Halvora.Table;

/// <summary>Player pictures for the waiting room's boxes and the seats.</summary>
public interface ITablePictures
{
    /// <summary>Calls back on the main thread with the picture and the three values unchanged, on success only.</summary>
    void DownloadImage(string url, int index, string id, Action<Sprite, int, string, string> callback);

    /// <summary>A routine that puts the picture at <paramref name="url"/> into <paramref name="image"/> through the
    /// session's avatar cache; null when there is nothing to load.</summary>
    IEnumerator? LoadInto(string url, Image image);
}
