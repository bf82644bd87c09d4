using System.Text;

namespace Ferry.WebFetch.Tests;

/// <summary>The HTTP warm-up runs a conditional request twice over one in-process connection.</summary>
public sealed class WarmUpTests
{
    [Fact]
    public async Task The_warm_up_answers_both_requests_over_one_connection_so_the_second_runs_the_reuse_path()
    {
        // Two connections would mean the stack found the first answer unfit for reuse: the reused
        // connection's code, which the warm-up is for, would then stay cold.
        Assert.Equal(1, await HttpConnectionPool.WarmUpExchangeAsync().WaitAsync(TimeSpan.FromSeconds(30)));

        using var pool = new HttpConnectionPool(TimeProvider.System, TimeSpan.FromSeconds(10));
        await pool.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    public static TheoryData<string[], int> Writes => new()
    {
        { ["GET / HTTP/1.1\r\nHost: a\r\n\r\n"], 1 },
        // The end of the header block split across writes, and a CR out of step before it.
        { ["GET / HTTP/1.1\r\nHost: a\r", "\r\n", "\r", "\n"], 1 },
        { ["GET / HTTP/1.1\r\n\r\nGET / HTTP/1.1\r\n\r\n"], 2 },
        { ["GET / HTTP/1.1\r\nHost: a\r\n"], 0 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Each_request_whose_header_block_has_ended_is_answered_once(string[] writes, int answers)
    {
        var answer = "HTTP/1.1 304 Not Modified\r\n\r\n"u8.ToArray();
        using var stream = new CannedAnswerStream(answer);
        foreach (var write in writes)
            await stream.WriteAsync(Encoding.ASCII.GetBytes(write));

        Assert.Equal(answers, stream.Requests);
        var buffer = new byte[7];
        var read = new MemoryStream();
        while (read.Length < answers * answer.Length)
        {
            // Small reads take an answer in pieces.
            var count = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            read.Write(buffer, 0, count);
        }
        Assert.Equal(Enumerable.Repeat(answer, answers).SelectMany(b => b), read.ToArray());
        // Nothing more is due: the next read waits, as a socket's does, until the stream closes.
        var waiting = stream.ReadAsync(buffer).AsTask();
        await Task.Delay(20);
        Assert.False(waiting.IsCompleted);
        stream.Dispose();
        Assert.Equal(0, await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_read_waiting_for_an_answer_takes_it_once_the_request_is_written()
    {
        var answer = "HTTP/1.1 304 Not Modified\r\n\r\n"u8.ToArray();
        using var stream = new CannedAnswerStream(answer);
        var buffer = new byte[64];
        var waiting = stream.ReadAsync(buffer).AsTask();
        Assert.False(waiting.IsCompleted);

        await stream.WriteAsync("GET / HTTP/1.1\r\n\r\n"u8.ToArray());

        Assert.Equal(answer.Length, await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(answer, buffer[..answer.Length]);
    }
}
