using System.Buffers;
using System.Globalization;

namespace Ferry.Bench.DelayLine;

/// <summary>
/// One way of the link: a thread that reads packets from one device and stamps them, and a thread
/// that writes each to the other device once its hold is over. One queue between them, so the
/// packets leave in the order they came.
/// </summary>
internal sealed class Direction(string name, int from, int to, long holdNs, int mtu)
{
    private readonly Queue<(long Due, byte[] Packet, int Length)> held = new();
    private readonly object gate = new();
    private long packets;
    private long bytes;
    private long refused;
    private long lateSumNs;
    private long lateMaxNs;
    private long lateOverMs;
    private int peakHeld;

    public void Start()
    {
        new Thread(Receive) { IsBackground = true, Name = $"receive {name}" }.Start();
        new Thread(Send) { IsBackground = true, Name = $"send {name}" }.Start();
    }

    private void Receive()
    {
        while (true)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(mtu);
            int n;
            while ((n = Tun.Read(from, buffer)) <= 0)
            {
            }
            var due = Tun.Now() + holdNs;
            lock (gate)
            {
                held.Enqueue((due, buffer, n));
                peakHeld = Math.Max(peakHeld, held.Count);
                if (held.Count == 1)
                    Monitor.Pulse(gate);
            }
        }
    }

    private void Send()
    {
        Tun.TightTimers();
        while (true)
        {
            (long Due, byte[] Packet, int Length) next;
            lock (gate)
            {
                while (held.Count == 0)
                    Monitor.Wait(gate);
                next = held.Peek();
            }
            if (Tun.Now() < next.Due)
                Tun.SleepUntil(next.Due);
            var late = Tun.Now() - next.Due;
            lock (gate)
                held.Dequeue();
            if (!Tun.Write(to, next.Packet, next.Length))
                Interlocked.Increment(ref refused);
            ArrayPool<byte>.Shared.Return(next.Packet);
            Interlocked.Increment(ref packets);
            Interlocked.Add(ref bytes, next.Length);
            Interlocked.Add(ref lateSumNs, late);
            if (late > 1_000_000)
                Interlocked.Increment(ref lateOverMs);
            if (late > Interlocked.Read(ref lateMaxNs))
                Interlocked.Exchange(ref lateMaxNs, late);
        }
    }

    /// <summary>One line: packets and bytes carried, how late they left on average, at worst and how many by over a millisecond, the most held at once.</summary>
    public string Report()
    {
        var n = Interlocked.Read(ref packets);
        var mean = n == 0 ? 0 : Interlocked.Read(ref lateSumNs) / n / 1000.0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {n} packets, {Interlocked.Read(ref bytes)} bytes, {Interlocked.Read(ref refused)} refused by the device, released {mean:0.0} us late on average and {Interlocked.Read(ref lateMaxNs) / 1000.0:0.0} us at most, {Interlocked.Read(ref lateOverMs)} more than 1 ms late, at most {peakHeld} held at once");
    }
}
