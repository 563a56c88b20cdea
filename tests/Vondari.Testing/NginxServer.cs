using System.Diagnostics;
using System.Net.Sockets;

namespace Vondari.Testing;

/// <summary>
/// The system's nginx serving one directory on a free loopback port, as one foreground process
/// whose configuration, pid, logs and temporary files all live in a directory of its own.
/// Stops on dispose.
/// </summary>
public sealed class NginxServer : IContentServer
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    private readonly TempDir home;
    private readonly Process process;
    private readonly List<string> stderr = new();

    private NginxServer(string root, int port, string serverConfig)
    {
        Root = Path.GetFullPath(root);
        Port = port;
        home = new TempDir("vondari-nginx-");
        home.Write("nginx.conf", Config(home.Path, Root, port, serverConfig));
        process = ChildProcess.Start(FindNginx(), ["-p", home.Path, "-c", home["nginx.conf"], "-e", home["error.log"]],
            null, stderr);
    }

    public string Root { get; }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string ErrorLog => File.Exists(home["error.log"]) ? File.ReadAllText(home["error.log"]) : "";

    public string AccessLog => File.Exists(home["access.log"]) ? File.ReadAllText(home["access.log"]) : "";

    /// <summary>Empties the access log; nginx keeps appending to the same file.</summary>
    public void ClearAccessLog()
    {
        if (File.Exists(home["access.log"])) File.WriteAllText(home["access.log"], "");
    }

    /// <summary>Serves <paramref name="root"/>; <paramref name="serverConfig"/> is added to the server block (extra locations).</summary>
    public static NginxServer Start(string root, string serverConfig = "")
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException(root);
        string failure = "";
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var server = new NginxServer(root, FreePort.Next(), serverConfig);
            if (server.WaitUntilListening()) return server;
            failure = server.ErrorLog + string.Join('\n', server.stderr);
            server.Dispose();
            // Another process may have taken the port between the probe and nginx's bind.
            if (!failure.Contains("Address already in use", StringComparison.Ordinal)) break;
        }
        throw new InvalidOperationException("nginx did not start: " + failure);
    }

    public void Dispose()
    {
        ChildProcess.Stop(process);
        home.Dispose();
    }

    private bool WaitUntilListening()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartLimit)
        {
            if (process.HasExited) return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect("127.0.0.1", Port);
                return true;
            }
            catch (SocketException)
            {
                // not bound yet; give the process a moment or notice that it died
                process.WaitForExit(TimeSpan.FromMilliseconds(10));
            }
        }
        return false;
    }

    private static string FindNginx()
    {
        foreach (var dir in new[] { "/usr/sbin", "/usr/local/sbin", "/usr/bin" }
                     .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')))
        {
            var candidate = Path.Combine(dir, "nginx");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("nginx is not installed (./vondari test installs it)");
    }

    private static string Config(string home, string root, int port, string serverConfig) => $$"""
        daemon off;
        master_process off;
        pid "{{home}}/nginx.pid";
        error_log "{{home}}/error.log" warn;
        events { worker_connections 256; }
        http {
            access_log "{{home}}/access.log";
            client_body_temp_path "{{home}}/client_body";
            proxy_temp_path "{{home}}/proxy";
            fastcgi_temp_path "{{home}}/fastcgi";
            uwsgi_temp_path "{{home}}/uwsgi";
            scgi_temp_path "{{home}}/scgi";
            types {
                text/html html;
                text/plain txt;
                application/json json;
                image/png png;
                image/jpeg jpg;
            }
            default_type application/octet-stream;
            sendfile on;
            keepalive_timeout 65;
            server {
                listen 127.0.0.1:{{port}};
                root "{{root}}";
                autoindex off;
        {{serverConfig}}
            }
        }
        """;
}
