namespace Halvora.DevServer.Tables;

public static class TableServiceFactory
{
    /// <summary>The template catalog of the service (both games, every variant).</summary>
    public static ITemplateCatalog CreateCatalog() => throw new InvalidOperationException("the table server is not built yet");

    public static ITableService Create(TableServiceDeps deps) => throw new InvalidOperationException("the table server is not built yet");
}
