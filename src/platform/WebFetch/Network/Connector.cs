using System.Net.Sockets;

namespace Ferry.WebFetch;

/// <summary>
/// Opens the TCP connections of every HTTP handler of the shell, within a connect timeout measured
/// on the clock it is given. Running out of time throws a <see cref="TimeoutException"/>, which the
/// handler hands on inside its <see cref="HttpRequestException"/> and <see cref="NetworkFaults"/>
/// reads as <see cref="NetworkFault.ConnectTimeout"/>. The TLS handshake that follows is the
/// callers' idle timeout's to bound.
/// </summary>
internal static class Connector
{
    /// <summary>A connect callback for a <see cref="SocketsHttpHandler"/>.</summary>
    public static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> Within(TimeSpan connectTimeout, TimeProvider time) =>
        (context, cancel) => ConnectAsync(context, connectTimeout, time, cancel);

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, TimeSpan connectTimeout, TimeProvider time, CancellationToken cancel)
    {
        using var timeout = new CancellationTokenSource(connectTimeout, time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token);
#pragma warning disable CA2000 // The stream returned owns the socket; every failure disposes it below.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
#pragma warning restore CA2000
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, either.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"no connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {connectTimeout.TotalSeconds:0.###} s (connect timeout)", e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
