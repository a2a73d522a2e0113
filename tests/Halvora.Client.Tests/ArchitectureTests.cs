using System.Reflection;
using Halvora.Client.Tests.TestSupport;
using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Client.Tests;

/// <summary>
/// The dependency rules of the client, read from the built assemblies: what each kind of code may name. A
/// violation is listed as "type names type".
/// </summary>
public class ArchitectureTests
{
    static readonly Assembly Engine = typeof(FrameLoop).Assembly;
    static readonly Assembly Client = typeof(GameManager).Assembly;
    static readonly Assembly Desktop = typeof(Halvora.Desktop.Tables.LudoTableRoot).Assembly;

    static IEnumerable<Type> TypesOf(params Assembly[] assemblies) => assemblies.SelectMany(a => a.GetTypes());

    static string Namespace(Type t) => (t.IsNested ? Outermost(t) : t).Namespace ?? "";

    static Type Outermost(Type t)
    {
        while (t.DeclaringType is { } outer) t = outer;
        return t;
    }

    static bool In(Type t, string ns) => Namespace(t) == ns || Namespace(t).StartsWith(ns + ".", StringComparison.Ordinal);

    // Halvora.Ludo, Halvora.Desktop.Scenes.Ludo: the game a namespace belongs to, if any
    static string? GameOf(Type t)
    {
        var parts = Namespace(t).Split('.');
        return parts.Contains("Ludo") ? "Ludo" : parts.Contains("SnakeLadder") ? "SnakeLadder" : null;
    }

    static List<string> Violations(IEnumerable<Type> types, Func<Type, Type, bool> forbidden) =>
        types.SelectMany(t => TypeReferences.Of(t).Where(named => forbidden(t, named)).Select(named => $"{t.FullName} names {named.FullName}"))
            .Distinct().Order().ToList();

    [Fact]
    public void The_reader_sees_what_method_bodies_and_lambdas_name()
    {
        // the composition root names the waiting room's view in a body and the request sender in a lambda
        var named = TypesOf(Desktop).Where(t => Outermost(t) == typeof(Halvora.Desktop.Tables.LudoTableRoot))
            .SelectMany(TypeReferences.Of).ToHashSet();
        Assert.Contains(typeof(Halvora.Desktop.Scenes.Shared.WaitingRoomView), named);
        Assert.Contains(typeof(Halvora.Ludo.GamePlayRequest), named);
    }

    [Fact]
    public void The_engine_names_no_game_and_no_session_type()
    {
        Assert.DoesNotContain(Engine.GetReferencedAssemblies(), a => a.Name!.StartsWith("Halvora.", StringComparison.Ordinal));
        Assert.Empty(Violations(TypesOf(Engine), (_, named) => In(named, "Halvora") && !In(named, "Halvora.Engine")));
    }

    [Fact]
    public void The_two_games_never_name_each_other()
    {
        Assert.Empty(Violations(TypesOf(Client, Desktop), (t, named) =>
            GameOf(t) is { } game && GameOf(named) is { } other && other != game));
    }

    // The table protocol: the shared namespace, and each game's pump, dispatch, request sender and records,
    // which close its generic bases.
    static bool IsProtocol(Type t)
    {
        if (Namespace(t) == "Halvora.Protocol") return true;
        for (var outer = t; outer is not null; outer = outer.DeclaringType)
            for (var b = outer.BaseType; b is not null; b = b.BaseType)
                if (b.IsGenericType && b.GetGenericTypeDefinition().Namespace == "Halvora.Protocol") return true;
        return false;
    }

    [Fact]
    public void Protocol_code_names_no_concrete_board_or_shell_view()
    {
        var protocol = TypesOf(Client).Where(IsProtocol).ToList();
        Assert.Contains(typeof(Halvora.Ludo.GamePlayCommunication), protocol);
        Assert.Contains(typeof(Halvora.SnakeLadder.SnakeLadderDispatch), protocol);
        Assert.Empty(Violations(protocol, (_, named) =>
            In(named, "Halvora.Shell") || In(named, "Halvora.Lobby") || In(named, "Halvora.Desktop") ||
            // a board, seat, token or waiting room is a component of its game; the pump sees them through interfaces
            (GameOf(named) is not null && !named.IsInterface && typeof(Component).IsAssignableFrom(named) && !IsProtocol(named))));
    }

    [Fact]
    public void Transport_names_nothing_above_it()
    {
        Assert.Empty(Violations(TypesOf(Client).Where(t => In(t, "Halvora.Transport")), (_, named) =>
            In(named, "Halvora.Protocol") || In(named, "Halvora.Table") || In(named, "Halvora.Shell") || In(named, "Halvora.Lobby") ||
            GameOf(named) is not null));
    }
}
