namespace Halvora.DevServer.Tests;

/// <summary>The game service is a peer of the client, not part of it: it speaks the protocol, it shares no code.</summary>
public class ArchitectureTests
{
    [Fact]
    public void The_game_service_references_no_client_project()
    {
        var service = typeof(Halvora.DevServer.Program).Assembly;
        Assert.Equal("Halvora.DevServer", service.GetName().Name);
        Assert.DoesNotContain(service.GetReferencedAssemblies(), a =>
            a.Name is "Halvora.Engine" or "Halvora.Client" or "Halvora.Desktop" or "Halvora.WebShell");
    }
}
