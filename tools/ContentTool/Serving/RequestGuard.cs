using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Ferry.ContentTool.Serving;

/// <summary>
/// Answers 400 to a request whose target could reach outside the served folder (see
/// <see cref="RequestPath"/>) and 405 to any method other than GET and HEAD, before the static
/// files middleware sees it. A Range header in a unit other than bytes is dropped, since a range
/// in an unknown unit must be ignored and the static files middleware would read it as bytes.
/// </summary>
internal sealed class RequestGuard(string rootFullPath)
{
    public Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            return WriteText(context.Response, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD are served");
        }

        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        if (RequestPath.Resolve(rootFullPath, rawTarget, context.Request.Path.Value ?? "/", out var problem) is null)
        {
            return problem is null
                ? WriteText(context.Response, StatusCodes.Status404NotFound, "not found")
                : WriteText(context.Response, StatusCodes.Status400BadRequest, problem);
        }

        var range = context.Request.Headers.Range.ToString();
        if (range.Length > 0 && !range.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            context.Request.Headers.Remove("Range");
        return next(context);
    }

    public static Task WriteText(HttpResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(text + "\n");
    }
}
