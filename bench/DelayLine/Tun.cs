using System.Runtime.InteropServices;
using System.Text;

namespace Ferry.Bench.DelayLine;

/// <summary>The system calls the delay line makes: IP devices backed by a file, a monotonic clock, absolute sleeps.</summary>
internal static partial class Tun
{
    private const int ReadWrite = 2;
    private const ulong SetInterface = 0x400454ca; // TUNSETIFF
    private const short IpPackets = 0x0001; // IFF_TUN
    private const short NoPacketInfo = 0x1000; // IFF_NO_PI
    private const int MonotonicClock = 1;
    private const int AbsoluteTime = 1;
    private const int SetTimerSlack = 29;
    private const int Interrupted = 4;

    /// <summary>Creates the IP device NAME (it lasts as long as this process holds it) and returns its descriptor.</summary>
    public static int Open(string name)
    {
        var ascii = Encoding.ASCII.GetBytes(name);
        if (ascii.Length is 0 or > 15)
            throw new IOException($"device name '{name}' must be 1 to 15 characters");
        var fd = open("/dev/net/tun", ReadWrite);
        if (fd < 0)
            throw new IOException($"cannot open /dev/net/tun: {Marshal.GetLastPInvokeErrorMessage()}");
        var request = new byte[40]; // struct ifreq: the name, then the flags
        ascii.CopyTo(request, 0);
        BitConverter.TryWriteBytes(request.AsSpan(16), (short)(IpPackets | NoPacketInfo));
        if (ioctl(fd, SetInterface, request) < 0)
            throw new IOException($"cannot create device '{name}': {Marshal.GetLastPInvokeErrorMessage()}");
        return fd;
    }

    /// <summary>Reads one packet; 0 or less on an interrupted call.</summary>
    public static int Read(int fd, byte[] buffer)
    {
        var n = (int)read(fd, buffer, buffer.Length);
        if (n < 0 && Marshal.GetLastPInvokeError() != Interrupted)
            throw new IOException($"reading a packet: {Marshal.GetLastPInvokeErrorMessage()}");
        return n;
    }

    /// <summary>Writes one packet; false when the system refused it (a device taken down, say).</summary>
    public static bool Write(int fd, byte[] buffer, int length) => write(fd, buffer, length) == length;

    public static long Now()
    {
        clock_gettime(MonotonicClock, out var t);
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }

    /// <summary>Sleeps until the monotonic clock reads AT (nanoseconds).</summary>
    public static void SleepUntil(long at)
    {
        var t = new TimeSpec { Seconds = at / 1_000_000_000, Nanoseconds = at % 1_000_000_000 };
        while (clock_nanosleep(MonotonicClock, AbsoluteTime, ref t, IntPtr.Zero) == Interrupted)
        {
        }
    }

    /// <summary>Lets this thread's sleeps end when asked rather than up to 50 microseconds later.</summary>
    public static void TightTimers() => _ = prctl(SetTimerSlack, 1, 0, 0, 0);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ioctl(int fd, ulong request, byte[] argument);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint read(int fd, byte[] buffer, nint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, byte[] buffer, nint count);

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    // Returns the error number itself rather than setting errno.
    [LibraryImport("libc")]
    private static partial int clock_nanosleep(int clock, int flags, ref TimeSpec request, IntPtr remaining);

    [LibraryImport("libc")]
    private static partial int prctl(int option, ulong a, ulong b, ulong c, ulong d);
}
