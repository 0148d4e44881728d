using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Standoff.Leaderboard;

/// <summary>
/// How many connections are open, in all and per address (<see cref="AddressKey"/>). A connection over
/// either limit is refused, so that idle connections cannot use up the process's file descriptors: a
/// process out of descriptors fails wherever it next opens one, and the runtime aborts.
/// </summary>
public sealed class ConnectionGate(int total, int perAddress, Func<IPAddress?, bool> unlimitedAddress, long? openFileLimit = null)
{
    /// <summary>
    /// A connection whose descriptor is numbered this high is refused whatever the counts say: the system
    /// hands out the lowest free number, so a high one means the descriptors are running out (the cap set
    /// too high for the limit, or descriptors held elsewhere), and the last few are kept for the server's own use.
    /// </summary>
    public long HighestDescriptor { get; } = openFileLimit is long l ? l - Math.Clamp(l / 8, 16, 256) : long.MaxValue;

    public int Total { get; } = Math.Max(1, total);
    public int PerAddress { get; } = Math.Max(1, perAddress);
    private readonly ConcurrentDictionary<string, int> byAddress = new(StringComparer.Ordinal);
    private int open;

    public int Open => Volatile.Read(ref open);

    /// <summary>Counts the connection in, or answers why it is refused (and counts nothing).</summary>
    public string? TryEnter(IPAddress? address)
    {
        if (Interlocked.Increment(ref open) > Total)
        {
            Interlocked.Decrement(ref open);
            return "the server has all the connections it can take: try again later";
        }
        if (unlimitedAddress(address)) return null;
        var key = AddressKey.Of(address);
        if (byAddress.AddOrUpdate(key, 1, (_, n) => n + 1) > PerAddress)
        {
            LeaveAddress(key);
            Interlocked.Decrement(ref open);
            return "too many connections from this address: close some and try again";
        }
        return null;
    }

    /// <summary>Counts out a connection that <see cref="TryEnter"/> let in.</summary>
    public void Leave(IPAddress? address)
    {
        if (!unlimitedAddress(address)) LeaveAddress(AddressKey.Of(address));
        Interlocked.Decrement(ref open);
    }

    private void LeaveAddress(string key)
    {
        // Down by one; an address with none left is dropped, so the table holds only open addresses.
        while (true)
        {
            if (!byAddress.TryGetValue(key, out int n)) return;
            if (n <= 1)
            {
                if (byAddress.TryRemove(KeyValuePair.Create(key, n))) return;
            }
            else if (byAddress.TryUpdate(key, n - 1, n)) return;
        }
    }

    /// <summary>
    /// The listener that admits connections: one over a limit hears a 503 with the reason and is closed inside
    /// the accept loop, before the next accept, so a flood holds at most one descriptor beyond the limit
    /// (closing it later, on the thread pool, let a burst outrun the closing and use up every descriptor).
    /// </summary>
    public IConnectionListenerFactory Listen(IConnectionListenerFactory transport, ILogger log) => new GatedFactory(this, transport, log);

    /// <summary>The connection middleware that counts out, at its end, a connection the listener let in.</summary>
    public Func<ConnectionDelegate, ConnectionDelegate> CountOut() => next => async connection =>
    {
        try { await next(connection); }
        finally { if (connection.Items.Remove(enteredKey)) Leave((connection.RemoteEndPoint as IPEndPoint)?.Address); }
    };

    private const string enteredKey = "Standoff.Leaderboard.ConnectionCounted";

    private sealed class GatedFactory(ConnectionGate gate, IConnectionListenerFactory transport, ILogger log)
        : IConnectionListenerFactory, IConnectionListenerFactorySelector
    {
        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken token = default) =>
            new GatedListener(gate, await transport.BindAsync(endpoint, token), log);

        public bool CanBind(EndPoint endpoint) => transport is not IConnectionListenerFactorySelector s || s.CanBind(endpoint);
    }

    private sealed class GatedListener(ConnectionGate gate, IConnectionListener inner, ILogger log) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken token = default)
        {
            while (true)
            {
                var connection = await inner.AcceptAsync(token);
                if (connection == null) return null;
                var refusal = Descriptor(connection) > gate.HighestDescriptor
                    ? "the server is out of file descriptors: try again later"
                    : gate.TryEnter((connection.RemoteEndPoint as IPEndPoint)?.Address);
                if (refusal == null)
                {
                    connection.Items[enteredKey] = true;
                    return connection;
                }
                gate.NoteRefusal(log, refusal);
                await Refuse(connection, refusal);
            }
        }

        private static long Descriptor(ConnectionContext connection)
        {
            var socket = connection.Features.Get<IConnectionSocketFeature>()?.Socket;
            return socket == null || !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() ? -1 : (long)socket.SafeHandle.DangerousGetHandle();
        }

        public ValueTask UnbindAsync(CancellationToken token = default) => inner.UnbindAsync(token);
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    private static readonly byte[] answerHead = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json; charset=utf-8\r\nRetry-After: 10\r\nConnection: close\r\n");

    private static async Task Refuse(ConnectionContext connection, string reason)
    {
        var body = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new { error = reason });
        var answer = answerHead.Concat(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n")).Concat(body).ToArray();
        try
        {
            // A few hundred bytes fit in a new socket's buffer: the write does not wait on the client.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await connection.Transport.Output.WriteAsync(answer, limit.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException or InvalidOperationException) { }
        await connection.DisposeAsync();
    }

    // A flood of refusals is one line every few seconds, with the count, not a line each.
    private long refusedSinceLine;
    private long lastLineTicks = long.MinValue / 2;
    private static readonly long lineEvery = TimeSpan.FromSeconds(5).Ticks;

    internal void NoteRefusal(ILogger log, string reason)
    {
        long count = Interlocked.Increment(ref refusedSinceLine);
        long now = Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
        long last = Interlocked.Read(ref lastLineTicks);
        if (now - last < lineEvery || Interlocked.CompareExchange(ref lastLineTicks, now, last) != last) return;
        count = Interlocked.Exchange(ref refusedSinceLine, 0);
        log.LogWarning("Refused {Count} connections ({Open} open, at most {Total}, {PerAddress} from one address): {Reason}",
            count, Open, Total, PerAddress, reason);
    }
}

/// <summary>The process's open-file limit and the connections that fit under it.</summary>
public static class DescriptorLimit
{
    /// <summary>Without a limit to read (not Linux nor macOS), this many connections.</summary>
    public const int unknownLimitConnections = 10_000;

    /// <summary>
    /// Connections that leave room under the limit for what the server itself opens: what is open at start
    /// (the runtime's files), then a quarter of what is left, and at least 128, for the storage's files and
    /// pooled database connections, the log and assemblies loaded later.
    /// </summary>
    public static int FittedConnections(long limit, int openAtStart)
    {
        long free = limit - openAtStart;
        long reserve = Math.Max(128, free / 4);
        return (int)Math.Clamp(free - reserve, 8, 1_000_000);
    }

    /// <summary>The soft limit on open files, or null where it cannot be read.</summary>
    public static long? OpenFileLimit()
    {
        int resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() ? 8 : -1;   // RLIMIT_NOFILE
        if (resource < 0) return null;
        try
        {
            if (getrlimit(resource, out var limit) != 0) return null;
            // RLIM_INFINITY is all bits set.
            return limit.current > long.MaxValue ? long.MaxValue : (long)limit.current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Descriptors the process has open now (Linux), or a typical count elsewhere.</summary>
    public static int OpenNow()
    {
        try { return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 256; }
    }

    public static int DefaultConnections()
    {
        var limit = OpenFileLimit();
        return limit == null ? unknownLimitConnections : FittedConnections(limit.Value, OpenNow());
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong current;
        public ulong max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
