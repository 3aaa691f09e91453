/*
 * Runs a private nginx that serves one folder, for the length of a benchmark. The constructor
 * finds the binary, picks a port, writes the configuration, starts the process and returns only
 * once a connection succeeds, so BaseUrl can be used straight away. Dispose ends the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Update.Bench;

/// <summary>nginx with a configuration of its own in a temp folder, bound to 127.0.0.1 on a free port, stopped by its process id.</summary>
internal sealed class NginxHost : IDisposable
{
    private readonly Process process;

    public NginxHost(string root, string folder)
    {
        var binary = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (scripts/test.sh installs it)");
        var t = Directory.CreateDirectory(Path.Combine(folder, "temp")).FullName;
        // Port 0 lets the system choose a free port. The listener must stop before nginx starts,
        // or nginx could not bind the same port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var conf = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(conf, $$"""
            user {{Environment.UserName}};
            worker_processes 2;
            pid {{folder}}/nginx.pid;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{t}}/body;
                proxy_temp_path {{t}}/proxy;
                fastcgi_temp_path {{t}}/fastcgi;
                uwsgi_temp_path {{t}}/uwsgi;
                scgi_temp_path {{t}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                keepalive_requests 100000;
                server { listen 127.0.0.1:{{Port}}; root {{root}}; location / { } }
            }
            """);
        var psi = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true };
        // "daemon off" keeps nginx in the foreground as the started child. Otherwise that child
        // would exit at once, and HasExited and Kill would no longer refer to the server.
        foreach (var a in new[] { "-p", folder, "-c", conf, "-e", Path.Combine(folder, "error.log"), "-g", "daemon off;" }) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                // Refused connections are retried every 20 ms. After 10 s, or once nginx has
                // exited, the filter is false and the SocketException leaves the constructor.
                break;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited) { Thread.Sleep(20); }
        }
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    public void Dispose()
    {
        // Passing true ends the whole process tree, which takes the worker processes along with
        // the master.
        if (!process.HasExited) process.Kill(true);
        process.WaitForExit(5000);
        process.Dispose();
    }
}
