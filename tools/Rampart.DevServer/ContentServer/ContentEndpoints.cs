using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Rampart.DevServer.ContentServer;

/// <summary>The bundle tool's output as static files under "/content/", with range requests and the failing-bundle switch.</summary>
internal static class ContentEndpoints
{
    public const string PathPrefix = "/content";

    /// <summary>Serves <paramref name="contentDir"/>, with the files of <paramref name="overrideDir"/> (signed manifests) in place of theirs.</summary>
    public static void Map(WebApplication app, string contentDir, string? overrideDir, DevSwitches switches, TimeProvider time)
    {
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path;
            if (path.StartsWithSegments(PathPrefix) && switches.failingBundle is { Length: > 0 } failing
                && path.Value!.EndsWith("/" + Uri.EscapeDataString(failing), StringComparison.Ordinal))
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await context.Response.WriteAsync($"bundle '{failing}' is switched to fail");
                return;
            }
            // Read once: a test may change the switch while the request runs.
            var bytesPerSecond = switches.contentBytesPerSecond;
            if (path.StartsWithSegments(PathPrefix) && bytesPerSecond > 0)
                context.Response.Body = new ThrottledStream(context.Response.Body, bytesPerSecond, time);
            await next(context);
        });
        // The file provider refuses paths that leave the folder; ranges and ETags come with the middleware.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = overrideDir is null
                ? new PhysicalFileProvider(Path.GetFullPath(contentDir))
                : new CompositeFileProvider(new PhysicalFileProvider(Path.GetFullPath(overrideDir)), new PhysicalFileProvider(Path.GetFullPath(contentDir))),
            RequestPath = PathPrefix,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }
}
