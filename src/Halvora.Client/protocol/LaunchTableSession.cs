using Halvora.Session;

namespace Halvora.Protocol;

/// <summary>
/// The table session read live from the session object's fields: the launch description, the current
/// table id and the run token. Values are read when a request is built, so later changes count.
/// </summary>
public sealed class LaunchTableSession(
    Func<GameInfo_Response?> launch,
    Func<string?> getTableId,
    Action<string> setTableId,
    Func<string?> uniqueToken) : ITableSession
{
    public bool HasLaunch => launch() is not null;

    public string ClientId => launch()?.clientId ?? "";

    public string AccessToken => launch()?.authorization?.accessToken ?? "";

    public string TemplateId => launch()?.templateId ?? "";

    public string LaunchTableId => launch()?.tableId ?? "";

    public string TableId
    {
        get => getTableId() ?? "";
        set => setTableId(value);
    }

    public string UniqueToken => uniqueToken() ?? "";
}
