using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;

namespace Ferry.WebFetch.Tests;

public sealed class ConnectTimeoutTests
{
    [Fact]
    public async Task A_connection_that_never_opens_ends_at_the_connect_timeout_of_the_given_clock()
    {
        // A listener that accepts nothing, with its backlog filled: the system drops further
        // connection attempts, so they neither open nor fail.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try
                {
                    filler.Connect(IPAddress.Loopback, port);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
                {
                }
                fillers.Add(filler);
            }
            var clock = new FakeTimeProvider();
            var limits = FetchLimits.Default with { ConnectTimeout = TimeSpan.FromSeconds(10), IdleTimeout = TimeSpan.FromMinutes(10) };
            var address = $"http://127.0.0.1:{port}/catalogue.json";
            var polls = 0;

            // Ten polls of real time pass before the clock moves, so the attempt is surely under way.
            var request = await Fetching.RunAsync(address, limits, clock, () =>
            {
                if (++polls > 10)
                    clock.Advance(TimeSpan.FromSeconds(1));
            });

            Assert.Equal(FetchStatus.ConnectionError, request.Status);
            Assert.Equal($"Cannot fetch {address}: no connection within 10 s (connect timeout)", request.Error);
            // Ended by the test clock's ten seconds, a few polls after it started moving, not by real time.
            Assert.InRange(polls, 11, 1000);
        }
        finally
        {
            foreach (var filler in fillers)
                filler.Dispose();
        }
    }
}
