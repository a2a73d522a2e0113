namespace Halvora.Protocol;

/// <summary>What a table screen needs of the session to build its requests.</summary>
public interface ITableSession
{
    /// <summary>A launch description is present.</summary>
    bool HasLaunch { get; }

    /// <summary>The launch description's <c>clientId</c>, "" without one.</summary>
    string ClientId { get; }

    /// <summary>The launch description's <c>authorization.accessToken</c>, "" without one.</summary>
    string AccessToken { get; }

    /// <summary>The launch description's <c>templateId</c>, "" without one.</summary>
    string TemplateId { get; }

    /// <summary>The launch description's <c>tableId</c>, "" without one.</summary>
    string LaunchTableId { get; }

    /// <summary>The session's current table id (<c>GameManager.tableId</c>).</summary>
    string TableId { get; set; }

    /// <summary>The run token (<c>GameManager.Guid</c>).</summary>
    string UniqueToken { get; }
}
