namespace Ferry.WebFetch;

/// <summary>
/// A connection that never leaves the process: every request written to it, once its header block
/// has ended, is answered with the same bytes. A read waits for the next answer as a read of a
/// socket waits for the server, and ends with 0 bytes once the stream is disposed. Requests with a
/// body are not told apart from the headers that follow them: it serves bodiless requests, sent
/// asynchronously, only.
/// </summary>
internal sealed class CannedAnswerStream : Stream
{
    private readonly byte[] answer;
    private readonly Lock gate = new();

    /// <summary>How far the end-of-headers sequence (CR LF CR LF) has been matched in the bytes written.</summary>
    private int matched;

    private int answersDue;

    /// <summary>Where the next read starts in <see cref="answer"/>, or -1 between answers.</summary>
    private int answerAt = -1;

    private TaskCompletionSource? arrival;
    private bool closed;

    public CannedAnswerStream(byte[] answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        ArgumentOutOfRangeException.ThrowIfZero(answer.Length);
        this.answer = answer;
    }

    /// <summary>Requests whose header block has ended: each one is answered once.</summary>
    public int Requests { get; private set; }

    public override bool CanRead => true;

    public override bool CanWrite => true;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Flush()
    {
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Take(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer) => Take(buffer);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        Take(buffer.AsSpan(offset, count));
        return Task.CompletedTask;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Take(buffer.Span);
        return ValueTask.CompletedTask;
    }

    /// <summary>Only asynchronous reads wait for an answer.</summary>
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (true)
        {
            Task arrived;
            lock (gate)
            {
                if (closed)
                    return 0;
                if (answerAt < 0 && answersDue > 0)
                {
                    answersDue--;
                    answerAt = 0;
                }
                if (answerAt >= 0)
                {
                    var count = Math.Min(buffer.Length, answer.Length - answerAt);
                    answer.AsSpan(answerAt, count).CopyTo(buffer.Span);
                    answerAt += count;
                    if (answerAt == answer.Length)
                        answerAt = -1;
                    return count;
                }
                arrival ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                arrived = arrival.Task;
            }
            await arrived.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    protected override void Dispose(bool disposing)
    {
        TaskCompletionSource? waiting;
        lock (gate)
        {
            closed = true;
            waiting = arrival;
            arrival = null;
        }
        waiting?.TrySetResult();
        base.Dispose(disposing);
    }

    private void Take(ReadOnlySpan<byte> bytes)
    {
        TaskCompletionSource? waiting = null;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closed, this);
            foreach (var b in bytes)
            {
                // CR LF CR LF: an odd step wants CR, an even one LF; a CR out of step starts the sequence over.
                matched = b == (matched % 2 == 0 ? (byte)'\r' : (byte)'\n') ? matched + 1 : b == '\r' ? 1 : 0;
                if (matched == 4)
                {
                    matched = 0;
                    answersDue++;
                    Requests++;
                }
            }
            if (answersDue > 0)
            {
                waiting = arrival;
                arrival = null;
            }
        }
        waiting?.TrySetResult();
    }
}
