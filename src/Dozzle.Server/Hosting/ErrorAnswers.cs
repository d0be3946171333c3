using System.Text.Json;
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Dozzle.Server.Hosting;

/// <summary>
/// Every failure answered as problem details with a reason: a request that cannot be read (400, 413, with what
/// was wrong), the store away (503 with Retry-After), anything else 500 with the fault in the log only.
/// </summary>
public sealed class ErrorAnswers(IProblemDetailsService problems, ILogger<ErrorAnswers> log) : IExceptionHandler
{
    public const int StoreRetrySeconds = 5;

    public async ValueTask<bool> TryHandleAsync(HttpContext httpContext, Exception exception, CancellationToken cancellationToken)
    {
        var (http, e) = (httpContext, exception);
        if (http.RequestAborted.IsCancellationRequested) return true;
        int status;
        string detail;
        if (e is BadHttpRequestException bad)
        {
            status = bad.StatusCode;
            detail = e.InnerException is JsonException json ? $"{bad.Message} {JsonReason(json)}" : bad.Message;
        }
        else if (StoreOutage.Is(e))
        {
            status = StatusCodes.Status503ServiceUnavailable;
            detail = "the leaderboard store cannot be reached just now; try again shortly";
            http.Response.Headers.RetryAfter = StoreRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            log.LogWarning("The store is away: {Reason}", e.Message);
        }
        else
        {
            status = StatusCodes.Status500InternalServerError;
            detail = "the server failed to answer this request";
            log.LogError(e, "Request {Method} {Path} failed", http.Request.Method, http.Request.Path);
        }
        http.Response.StatusCode = status;
        return await problems.TryWriteAsync(new ProblemDetailsContext
        {
            HttpContext = http,
            ProblemDetails = { Status = status, Detail = detail },
        });
    }

    // The parser's own words up to where it says where: "The JSON value could not be converted to System.Int32. Path: $.level".
    static string JsonReason(JsonException e)
    {
        var text = e.Message;
        var cut = text.IndexOf(" | ", StringComparison.Ordinal);
        return cut > 0 ? text[..cut] : text;
    }
}
