using System.Net;

namespace Ferry.Content.Tests.Support;

/// <summary>
/// Answers the content system's requests from the test, with no network, so that a test can hold a
/// transfer at an exact point: each bundle request goes to the answer registered for a part of its path.
/// </summary>
internal sealed class ScriptedHandler : HttpMessageHandler
{
    private readonly List<(string PathPart, Func<CancellationToken, Task<HttpResponseMessage>> Answer)> answers = new();

    public const string BaseUrl = "http://content.invalid/";

    public void On(string pathPart, Func<CancellationToken, Task<HttpResponseMessage>> answer) => answers.Add((pathPart, answer));

    public static HttpResponseMessage Ok(Stream body, long length)
    {
        var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(body) };
        response.Content.Headers.ContentLength = length;
        response.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue("\"fixed\"");
        return response;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        foreach (var (part, answer) in answers)
        {
            if (path.Contains(part, StringComparison.Ordinal))
                return answer(cancellationToken);
        }
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound) { RequestMessage = request });
    }
}

/// <summary>
/// A response body that gives its first <c>released</c> bytes, then holds the reader until the test
/// releases more or the reader cancels; after a cancellation it lingers before it lets go, as a slow
/// disk or socket would, and only then counts as ended.
/// </summary>
internal sealed class HeldBody(byte[] bytes, int releasedAtStart, TimeSpan lingerAfterCancel) : Stream
{
    private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource more = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int released = releasedAtStart;
    private int position;

    /// <summary>Completes once the reader has reached the held point.</summary>
    public Task Held => started.Task;

    /// <summary>True once a cancelled read has let go.</summary>
    public bool Ended { get; private set; }

    public void ReleaseAll()
    {
        released = bytes.Length;
        more.TrySetResult();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (position >= released && position < bytes.Length)
        {
            started.TrySetResult();
            var waiting = more.Task;
            try
            {
                await waiting.WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                await Task.Delay(lingerAfterCancel, CancellationToken.None);
                Ended = true;
                throw;
            }
            more = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        var count = Math.Min(buffer.Length, released - position);
        bytes.AsMemory(position, count).CopyTo(buffer);
        position += count;
        return count;
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => bytes.Length;

    public override long Position { get => position; set => throw new NotSupportedException(); }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
