using System.Diagnostics;

namespace TestSupport;

/// <summary>An nginx of our own: its configuration, pid, logs and temp folders inside a temp folder, bound to 127.0.0.1 on a free
/// port, run in the foreground as the current user and stopped by its process id.</summary>
public sealed class NginxHost : IDisposable
{
    private readonly Process process;

    /// <summary>The nginx binary, or null when it is not installed (scripts/test.sh installs it).</summary>
    public static string? Binary =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Starts nginx serving <paramref name="root"/>; "/api/v1/getVersionInfo" answers with root/version.json.</summary>
    public NginxHost(string root, string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        Directory.CreateDirectory(Path.Combine(folder, "logs"));
        Port = LocalPorts.Free();
        var conf = Path.Combine(folder, "nginx.conf");
        var t = Path.Combine(folder, "temp");
        File.WriteAllText(conf, $$"""
            user {{Environment.UserName}};
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/logs/error.log warn;
            events { worker_connections 512; }
            http {
                access_log {{folder}}/logs/access.log;
                client_body_temp_path {{t}}/body;
                proxy_temp_path {{t}}/proxy;
                fastcgi_temp_path {{t}}/fastcgi;
                uwsgi_temp_path {{t}}/uwsgi;
                scgi_temp_path {{t}}/scgi;
                default_type application/octet-stream;
                types { text/plain txt; application/json json; }
                sendfile on;
                keepalive_requests 100000;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                    location = /api/v1/getVersionInfo { default_type application/json; try_files /version.json =404; }
                    location / { }
                }
            }
            """);
        var psi = new ProcessStartInfo(Binary ?? throw new InvalidOperationException("nginx is not installed"))
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-p", folder, "-c", conf, "-e", Path.Combine(folder, "logs", "error.log"), "-g", "daemon off;" }) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        BaseUrl = "http://127.0.0.1:" + Port;
        AccessLog = Path.Combine(folder, "logs", "access.log");
        var watch = Stopwatch.StartNew();
        while (!LocalPorts.Answers(Port))
        {
            if (process.HasExited) throw new InvalidOperationException("nginx did not start: " + process.StandardError.ReadToEnd());
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("nginx did not listen on " + BaseUrl);
            Thread.Sleep(20);
        }
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }
    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }
    /// <summary>The access log's path.</summary>
    public string AccessLog { get; }

    /// <summary>Request paths from the access log, in order.</summary>
    public string[] RequestedPaths() => File.Exists(AccessLog)
        ? File.ReadAllLines(AccessLog).Select(l => l.Split('"')).Where(p => p.Length > 1).Select(p => p[1].Split(' ')[1]).ToArray()
        : [];

    /// <summary>Stops nginx (its process tree) by its process id.</summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
