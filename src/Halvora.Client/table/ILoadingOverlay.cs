namespace Halvora.Table;

/// <summary>The table's loading overlay as the pump drives it: shown while connecting or while the server is lost.</summary>
public interface ILoadingOverlay
{
    void Show(bool show);

    /// <summary>The progress text ("Loading...", "Server not connected...").</summary>
    void SetText(string text);
}
