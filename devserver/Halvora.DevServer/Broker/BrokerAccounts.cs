using System.Collections.Concurrent;
using System.Security.Cryptography;
using Halvora.DevServer.Store;

namespace Halvora.DevServer.Broker;

/// <summary>The broker login each player's client gets: its own user, never the service's.</summary>
public interface IBrokerAccounts
{
    /// <summary>The player's broker login, with its permissions granted for the current secret key.</summary>
    Task<BrokerLogin> LoginForAsync(PlayerAccount player, CancellationToken cancellationToken);

    /// <summary>Removes the player's broker user (the player logged out).</summary>
    Task RevokeAsync(string playerId, CancellationToken cancellationToken);
}

/// <summary>
/// Makes one broker user per player through the broker's management API. A grant is made once per secret key
/// (each login issues a new key), with a new generated password each time; the login is kept sealed in the
/// store. The password reaches the broker only as a salted hash.
/// </summary>
public sealed class BrokerAccounts : IBrokerAccounts
{
    private readonly BrokerAccountStore store;
    private readonly IBrokerManagement management;
    private readonly Action<string> log;
    private readonly ConcurrentDictionary<string, SemaphoreSlim> perPlayer = new();

    public BrokerAccounts(BrokerAccountStore store, IBrokerManagement management, Action<string> log)
    {
        this.store = store;
        this.management = management;
        this.log = log;
        store.ForgetGrants();
    }

    public async Task<BrokerLogin> LoginForAsync(PlayerAccount player, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(player.SecretKey)) throw new InvalidOperationException("the player is not logged in");
        var gate = perPlayer.GetOrAdd(player.PlayerId, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(cancellationToken);
        try
        {
            if (store.Granted(player.PlayerId, player.SecretKey) is { } granted) return granted;
            var login = new BrokerLogin(BrokerAccountStore.UserNameFor(player.PlayerId), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)));
            await management.PutPlayerUserAsync(login, player.SecretKey, cancellationToken);
            store.Save(player.PlayerId, login, player.SecretKey);
            log($"broker user {login.UserName} granted for player {player.PlayerId}");
            return login;
        }
        finally { gate.Release(); }
    }

    public async Task RevokeAsync(string playerId, CancellationToken cancellationToken)
    {
        var gate = perPlayer.GetOrAdd(playerId, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(cancellationToken);
        try
        {
            store.Forget(playerId);
            await management.DeleteUserAsync(BrokerAccountStore.UserNameFor(playerId), cancellationToken);
        }
        catch (BrokerManagementException e)
        {
            log($"broker user of player {playerId} not removed: {e.Message}");
        }
        finally { gate.Release(); }
    }
}
