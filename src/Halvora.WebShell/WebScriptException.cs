namespace Halvora.WebShell;

/// <summary>A script run in the page threw; the message is the page's error message.</summary>
public sealed class WebScriptException(string message) : Exception(message);
