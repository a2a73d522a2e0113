using Halvora.Engine;

namespace Halvora.Session;

/// <summary>One cached avatar: its address, its owner (empty for entries made by the picture lookup) and the
/// picture, which is null when it is not usable (never arrived or unloaded).</summary>
public class ImageData
{
    public string uri = "";
    public string PlayerId = "";
    public Sprite? PlayerSp;
}
