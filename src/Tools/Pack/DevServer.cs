// A local content server for development: the files of a content-server folder, and the version-info endpoint
// answering the reply file (read again for every request, so versions can change while the player runs).
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Pack;

internal static class DevServer
{
    /// <summary>The path of the version-info endpoint.</summary>
    public const string VersionInfoPath = "/api/v1/getVersionInfo";

    /// <summary>Starts the server on 127.0.0.1; returns it with its address (port 0 picks a free port).</summary>
    public static async Task<(WebApplication App, string Address)> StartAsync(string cdn, string replyFile, int port, Action<string> say)
    {
        string root = Path.GetFullPath(cdn);
        if (!Directory.Exists(root)) throw new PackException($"content folder '{cdn}' does not exist", PackExit.NoInput);
        string reply = Path.GetFullPath(replyFile);
        if (!File.Exists(reply)) throw new PackException($"reply file '{replyFile}' does not exist", PackExit.NoInput);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            await next();
            say($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} -> {context.Response.StatusCode}");
        });
        app.MapGet(VersionInfoPath, async context =>
        {
            string text;
            try { text = await File.ReadAllTextAsync(reply); }
            catch (IOException e)
            {
                context.Response.StatusCode = 500;
                await context.Response.WriteAsync("reply file unreadable: " + e.Message);
                return;
            }
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(text);
        });
        // Static files stay inside the content folder: the file provider refuses paths that leave it, and links
        // inside it that lead out are refused here.
        app.Use(async (context, next) =>
        {
            if (!StaysInside(root, context.Request.Path.Value ?? "")) { context.Response.StatusCode = 404; return; }
            await next();
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync();
        string address = app.Urls.First();
        return (app, address);
    }

    // Walks the request path part by part from the content folder, following links, and checks it never leaves.
    private static bool StaysInside(string root, string requestPath)
    {
        string current = root;
        foreach (var part in requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.GetFullPath(Path.Combine(current, part));
            if (!IsUnder(root, current)) return false;
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !IsUnder(root, target.FullName)) return false;
            current = target.FullName;
        }
        return true;
    }

    private static bool IsUnder(string root, string path) =>
        path == root || path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
