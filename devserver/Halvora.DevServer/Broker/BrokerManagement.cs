using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Halvora.DevServer.Store;

namespace Halvora.DevServer.Broker;

/// <summary>Makes and removes players' broker users on the broker.</summary>
public interface IBrokerManagement
{
    /// <summary>Creates or replaces the player's user with the rights of <see cref="PlayerPermissions"/> for this key.</summary>
    Task PutPlayerUserAsync(BrokerLogin login, string secretKey, CancellationToken cancellationToken);

    /// <summary>Removes a user; one that is not there is no error.</summary>
    Task DeleteUserAsync(string userName, CancellationToken cancellationToken);
}

/// <summary>The broker would not make or remove a user; the message says what it answered.</summary>
public sealed class BrokerManagementException(string message) : Exception(message);

/// <summary>
/// RabbitMQ's management API (the plugin <c>scripts/broker.sh</c> runs on loopback), used with the service's
/// own user. A player's password goes there only as its salted hash; a grant is five small requests (about
/// 50 ms), where <c>rabbitmqctl</c> took close to a second each time and many times that on a busy machine.
/// </summary>
public sealed class RabbitManagementApi : IBrokerManagement, IDisposable
{
    private readonly HttpClient http;
    private readonly BrokerInfo broker;

    public RabbitManagementApi(Uri baseAddress, BrokerInfo broker)
    {
        this.broker = broker;
        http = new HttpClient { BaseAddress = new Uri(baseAddress.ToString().TrimEnd('/') + "/api/"), Timeout = TimeSpan.FromSeconds(20) };
        var credentials = Convert.ToBase64String(Encoding.UTF8.GetBytes(broker.UserName + ":" + broker.Password));
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", credentials);
    }

    public async Task PutPlayerUserAsync(BrokerLogin login, string secretKey, CancellationToken cancellationToken)
    {
        var user = Uri.EscapeDataString(login.UserName);
        var vhost = Uri.EscapeDataString(broker.VirtualHost);
        await PutAsync($"users/{user}", new
        {
            password_hash = PlayerPermissions.PasswordHash(login.Password),
            hashing_algorithm = "rabbit_password_hashing_sha256",
            tags = "",
        }, cancellationToken, carriesSecret: true);
        await PutAsync($"user-limits/{user}/max-connections", new { value = PlayerPermissions.MaxConnections }, cancellationToken);
        await PutAsync($"user-limits/{user}/max-channels", new { value = PlayerPermissions.MaxChannels }, cancellationToken);
        var resources = PlayerPermissions.ResourcePattern(broker.Exchange);
        await PutAsync($"permissions/{vhost}/{user}",
            new { configure = PlayerPermissions.ConfigurePattern, write = resources, read = resources }, cancellationToken);
        await PutAsync($"topic-permissions/{vhost}/{user}", new
        {
            exchange = broker.Exchange,
            write = PlayerPermissions.TopicWritePattern,
            read = PlayerPermissions.TopicReadPattern(secretKey),
        }, cancellationToken, carriesSecret: true);
    }

    public async Task DeleteUserAsync(string userName, CancellationToken cancellationToken)
    {
        using var response = await SendAsync(() => http.DeleteAsync($"users/{Uri.EscapeDataString(userName)}", cancellationToken), "delete_user");
        if (response.StatusCode != HttpStatusCode.NotFound) await EnsureAsync(response, "delete_user", cancellationToken);
    }

    /// <summary>Puts one resource. The error of a refused request whose body carries a secret (a password's hash,
    /// a pattern holding the secret key) names the request and the status only: the broker may quote the value back.</summary>
    private async Task PutAsync(string path, object body, CancellationToken cancellationToken, bool carriesSecret = false)
    {
        using var response = await SendAsync(() => http.PutAsJsonAsync(path, body, cancellationToken), path.Split('/')[0]);
        await EnsureAsync(response, path.Split('/')[0], cancellationToken, quoteReply: !carriesSecret);
    }

    private static async Task<HttpResponseMessage> SendAsync(Func<Task<HttpResponseMessage>> send, string what)
    {
        try
        {
            return await send();
        }
        catch (HttpRequestException e)
        {
            throw new BrokerManagementException($"the broker's management API does not answer ({what}): {e.Message}");
        }
        catch (TaskCanceledException e) when (e.InnerException is TimeoutException)
        {
            throw new BrokerManagementException($"the broker's management API did not answer in time ({what})");
        }
    }

    private static async Task EnsureAsync(HttpResponseMessage response, string what, CancellationToken cancellationToken,
        bool quoteReply = true)
    {
        if (response.IsSuccessStatusCode) return;
        if (!quoteReply) throw new BrokerManagementException($"the broker refused {what} ({(int)response.StatusCode})");
        var said = await response.Content.ReadAsStringAsync(cancellationToken);
        var line = new string(said.Take(300).Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        throw new BrokerManagementException($"the broker refused {what} ({(int)response.StatusCode}): {line}");
    }

    public void Dispose() => http.Dispose();
}
