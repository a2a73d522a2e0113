namespace Halvora.DevServer.Tables;

public static class TableServiceFactory
{
    /// <summary>The template catalog of the service (both games, every variant).</summary>
    public static ITemplateCatalog CreateCatalog() => new TemplateCatalog();

    public static ITableService Create(TableServiceDeps deps) => new TableService(deps);
}
