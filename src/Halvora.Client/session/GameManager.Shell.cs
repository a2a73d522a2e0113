namespace Halvora.Session;

public partial class GameManager
{
    /// <summary>The active scene's name, " : " and its build index, set by the start-up and lobby screens.</summary>
    public string sceneName_ID = "";
}
