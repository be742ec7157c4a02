using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Lantern.AssetServer;

/// <summary>Refuses requests whose path, as the client sent it, would climb out of the served folder.</summary>
internal static class PathGuard
{
    public static Task RefuseEscapes(HttpContext context, RequestDelegate next)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        if (Escapes(raw) || Escapes(context.Request.Path.Value ?? ""))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }

        return next(context);
    }

    /// <summary>Whether a request target holds a ".." segment, a back-slash or a NUL, also when percent-encoded.</summary>
    internal static bool Escapes(string target)
    {
        var query = target.IndexOf('?', StringComparison.Ordinal);
        var path = Uri.UnescapeDataString(query < 0 ? target : target[..query]);
        return path.Contains('\\', StringComparison.Ordinal)
            || path.Contains('\0', StringComparison.Ordinal)
            || path.Split('/').Any(segment => segment == "..");
    }
}
