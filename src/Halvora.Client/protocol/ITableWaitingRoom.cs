namespace Halvora.Protocol;

/// <summary>A table's waiting room (<c>PlayerJoining</c>).</summary>
public interface ITableWaitingRoom<TResponse>
{
    /// <summary>Makes the waiting room's object visible.</summary>
    void Show();

    /// <summary>Makes it visible and switches its component on.</summary>
    void ShowAndEnable();

    void Hide();
    void ShowData(TResponse response);
    void ShowTemplateData(TResponse message);
}
