using System.Collections.Concurrent;

namespace Halvora.DevServer.Assets;

/// <summary>Generated pictures, drawn on first request and kept by name, up to a bound (then it starts over).</summary>
public sealed class PictureCache(int maxEntries = 400)
{
    private readonly ConcurrentDictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    public byte[] Get(string name, Func<byte[]> render)
    {
        if (_pictures.TryGetValue(name, out var png)) return png;
        png = render();
        if (_pictures.Count >= maxEntries) _pictures.Clear();
        _pictures[name] = png;
        return png;
    }
}
