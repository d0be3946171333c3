namespace Dozzle.Server.Hosting;

/// <summary>Refuses a request body over the limit before anything parses it, whether or not it says its length.</summary>
public sealed class BodyLimit(RequestDelegate next, int maxBytes)
{
    public async Task InvokeAsync(HttpContext http)
    {
        if (http.Request.ContentLength > maxBytes)
        {
            await TooLarge(http);
            return;
        }
        if (http.Request.ContentLength is null && (HttpMethods.IsPost(http.Request.Method) || HttpMethods.IsPut(http.Request.Method)))
        {
            // No length given: read at most one byte past the limit into memory and parse from there.
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                {
                    await TooLarge(http);
                    return;
                }
            }
            buffer.Position = 0;
            http.Request.Body = buffer;
            http.Request.ContentLength = buffer.Length;
        }
        await next(http);
    }

    static Task TooLarge(HttpContext http) =>
        Results.Problem("the request body is too large", statusCode: StatusCodes.Status413PayloadTooLarge).ExecuteAsync(http);
}
