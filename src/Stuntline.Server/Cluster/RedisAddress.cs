using StackExchange.Redis;

namespace Stuntline.Server.Cluster;

/// <summary>
/// A Redis given as redis://HOST:PORT (or redis://:PASSWORD@HOST:PORT). Only host and port are ever
/// shown; a password stays out of logs and messages.
/// </summary>
public sealed class RedisAddress
{
    private RedisAddress(string host, int port, string? password)
    {
        Host = host;
        Port = port;
        Password = password;
    }

    public string Host { get; }

    public int Port { get; }

    private string? Password { get; }

    /// <summary>True when the setting names a Redis (a redis:// address).</summary>
    public static bool IsRedis(string? setting) =>
        setting is not null && setting.StartsWith("redis://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the address; throws <see cref="InvalidOperationException"/> when it is not one.</summary>
    public static RedisAddress Parse(string setting, string settingName)
    {
        if (!Uri.TryCreate(setting, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0
            || uri.AbsolutePath is not ("" or "/") || uri.Query.Length > 0)
        {
            throw new InvalidOperationException($"{settingName} must look like redis://HOST:PORT");
        }

        var info = Uri.UnescapeDataString(uri.UserInfo);
        var colon = info.IndexOf(':', StringComparison.Ordinal);
        var password = colon >= 0 ? info[(colon + 1)..] : null;
        return new RedisAddress(uri.Host, uri.IsDefaultPort || uri.Port <= 0 ? 6379 : uri.Port, string.IsNullOrEmpty(password) ? null : password);
    }

    public override string ToString() => $"redis://{Host}:{Port}";

    /// <summary>
    /// Connects, or throws <see cref="InvalidOperationException"/> with one clear sentence when the
    /// Redis does not answer. Once connected, the connection comes back by itself after an outage.
    /// </summary>
    public ConnectionMultiplexer Connect(string clientName, string purpose)
    {
        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = true,
            ConnectRetry = 2,
            ConnectTimeout = 2000,
            SyncTimeout = 1000,
            AsyncTimeout = 2000,
            KeepAlive = 1,
            ClientName = clientName,
            Password = Password,
        };
        options.EndPoints.Add(Host, Port);
        try
        {
            return ConnectionMultiplexer.Connect(options);
        }
        catch (RedisConnectionException e)
        {
            throw new InvalidOperationException($"the {purpose} at {this} cannot be reached ({FirstLine(e.Message)})", e);
        }
    }

    private static string FirstLine(string s)
    {
        var end = s.IndexOfAny(['\r', '\n', '.']);
        return end > 0 ? s[..end] : s;
    }
}
