using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Ferry.ContentTool.Serving;

/// <summary>
/// Puts every response body through a <see cref="MeteredStream"/>: it counts the bytes for the
/// request log and, when a rate is set, paces them. The static files middleware sends files
/// through the body feature, so replacing the feature is enough for it to be paced too.
/// </summary>
internal sealed class MeteredBody(long? bytesPerSecond, TimeProvider time, TextWriter? log)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var original = context.Features.Get<IHttpResponseBodyFeature>()!;
        await using var metered = new MeteredStream(original.Stream, bytesPerSecond, time);
        var feature = new StreamResponseBodyFeature(metered, original);
        context.Features.Set<IHttpResponseBodyFeature>(feature);
        try
        {
            await next(context);
            await feature.CompleteAsync();
        }
        finally
        {
            context.Features.Set(original);
            if (log is not null)
            {
                var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value;
                await log.WriteLineAsync($"{context.Request.Method} {target} {context.Response.StatusCode} {metered.BytesWritten}");
            }
        }
    }
}
