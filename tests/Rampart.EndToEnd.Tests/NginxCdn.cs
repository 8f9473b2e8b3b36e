using System.Diagnostics;
using System.Globalization;
using Rampart.Testing;

namespace Rampart.EndToEnd.Tests;

/// <summary>
/// A real nginx on a free loopback port serving a folder as a CDN would: ranges, ETags and If-Range as nginx
/// answers them. Its config, logs and temp files live in a folder of their own; it is stopped on dispose.
/// Under "/slow/" the same files come at 64 KiB/s unless the request asks for a range, so that a transfer can be
/// caught half-way and its resume is quick.
/// </summary>
internal sealed class NginxCdn : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    /// <summary>The nginx executable, or null when this machine has none.</summary>
    public static string? executable { get; } = Find();

    public NginxCdn(string root)
    {
        _folder = TempFolder.Create("rampart-nginx");
        var config = Path.Combine(_folder, "nginx.conf");
        var errorLog = Path.Combine(_folder, "error.log");
        // The free port may be taken by another process before nginx binds it: then it is tried on another.
        for (var attempt = 1; ; attempt++)
        {
            port = FreePort.Next();
            File.WriteAllText(config, Config(Path.GetFullPath(root), port));
            File.Delete(errorLog);
            _process = Process.Start(new ProcessStartInfo(executable!, ["-p", _folder + "/", "-e", errorLog, "-c", config])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            if (Started()) break;
            var error = ReadError();
            _process.Dispose();
            if (attempt == 5 || !error.Contains("Address already in use", StringComparison.Ordinal))
                throw new InvalidOperationException($"nginx did not start: {error}");
        }
    }

    // nginx writes its pid file once its listening socket is bound; probing the port with connections instead
    // could meet a connection to itself on the free port and take the port from nginx.
    private bool Started()
    {
        var deadline = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(_folder, "nginx.pid")))
        {
            if (_process.HasExited) return false;
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException($"nginx did not start within 30 s: {ReadError()}");
            Thread.Sleep(10);
        }
        return true;
    }

    public int port { get; }
    public string baseUrl => $"http://127.0.0.1:{port}";

    /// <summary>The access log: "URI STATUS RANGE IF-RANGE ETAG" per request ("-" for none).</summary>
    public string[] accessLog => File.Exists(Path.Combine(_folder, "access.log")) ? File.ReadAllLines(Path.Combine(_folder, "access.log")) : [];

    private static string Config(string root, int port) => string.Create(CultureInfo.InvariantCulture, $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid nginx.pid;
        error_log error.log warn;
        events { worker_connections 64; }
        http {
            log_format cdn '$request_uri $status $http_range "$http_if_range" $sent_http_etag';
            access_log access.log cdn;
            client_body_temp_path tmp-body;
            proxy_temp_path tmp-proxy;
            fastcgi_temp_path tmp-fastcgi;
            uwsgi_temp_path tmp-uwsgi;
            scgi_temp_path tmp-scgi;
            types { }
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location /slow/ {
                    alias {{root}}/;
                    if ($http_range = "") { set $limit_rate 64k; }
                }
            }
        }
        """);

    private string ReadError()
    {
        var log = Path.Combine(_folder, "error.log");
        return File.Exists(log) ? File.ReadAllText(log).Trim() : "no error log";
    }

    private static string? Find()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/usr/local/sbin"))
        {
            var candidate = Path.Combine(folder, "nginx");
            if (folder.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
        TempFolder.Delete(_folder);
    }
}

/// <summary>A test that needs nginx: skipped, saying so, on a machine where it is not installed.</summary>
internal sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxCdn.executable is null)
            Skip = "nginx is not installed (.ci/run installs it; on Debian/Ubuntu: apt-get install nginx), so the CDN test cannot run";
    }
}
