using System.Globalization;
using System.Runtime.InteropServices;
using Ferry.Bench.DelayLine;

// A link with a fixed one-way delay between two network devices of this program's own: every IP
// packet read from one is written to the other once it has been held for the delay, in the order it
// came, packet by packet. The bench moves the two devices into two network namespaces, so whatever
// runs there talks through the delay at the packet level: connection set-up, acknowledgements and
// retransmissions all pay the round trip, as on a real link. Bandwidth and loss are the kernel's
// (a rate-limiting qdisc on each device, a filter that drops).
//   DelayLine --near NAME --far NAME --delay-ms MS [--mtu BYTES]
// Prints "ready" once both devices exist; runs until SIGINT or SIGTERM, then prints what it carried.

string? near = null, far = null;
double delayMs = -1;
var mtu = 1500;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--near" when i + 1 < args.Length: near = args[++i]; break;
        case "--far" when i + 1 < args.Length: far = args[++i]; break;
        case "--delay-ms" when i + 1 < args.Length: delayMs = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--mtu" when i + 1 < args.Length: mtu = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"delay-line: unknown or incomplete option '{args[i]}'");
            return Usage();
    }
}
if (near is null || far is null || delayMs < 0 || mtu < 576 || mtu > 65535)
    return Usage();

int nearFd, farFd;
try
{
    nearFd = Tun.Open(near);
    farFd = Tun.Open(far);
}
catch (IOException e)
{
    Console.Error.WriteLine($"delay-line: {e.Message}");
    return 1;
}
var hold = (long)(delayMs * 1_000_000);
var outward = new Direction($"{near} -> {far}", nearFd, farFd, hold, mtu);
var back = new Direction($"{far} -> {near}", farFd, nearFd, hold, mtu);
using var stop = new ManualResetEventSlim();
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
outward.Start();
back.Start();
Console.WriteLine("ready");
Console.Out.Flush();
stop.Wait();
Console.WriteLine(outward.Report());
Console.WriteLine(back.Report());
return 0;

static int Usage()
{
    Console.Error.WriteLine("Usage: DelayLine --near NAME --far NAME --delay-ms MS [--mtu BYTES]");
    return 2;
}
