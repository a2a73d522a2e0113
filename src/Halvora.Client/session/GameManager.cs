namespace Halvora.Session;

public partial class GameManager
{
    public enum Environment : int
    {
        DevLocal = 0,
        DevLive = 1,
        Staging = 2,
        Production = 3,
    }

    public static GameManager? instance;

    public Environment environment_Select = Environment.DevLocal;
    public bool isDebug;
}
