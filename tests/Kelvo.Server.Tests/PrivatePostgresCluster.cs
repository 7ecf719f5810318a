using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Kelvo.Server.Testing;

/// <summary>
/// A private PostgreSQL cluster for a test or benchmark run: a temp data folder, a free loopback port, a random
/// password, started on first use and stopped when the process ends. A watchdog outside the process stops it
/// and removes its folder should the process be killed. Each user takes a schema of its own.
/// <para>
/// PostgreSQL refuses to run as root; as root the cluster runs as the <c>postgres</c> user (Debian's package
/// creates it). The binaries come from <c>KELVO_PG_BIN</c>, else the newest <c>/usr/lib/postgresql/*/bin</c>.
/// </para>
/// </summary>
public sealed class PrivatePostgresCluster
{
    private static readonly Lazy<PrivatePostgresCluster> shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int schemas;

    private readonly string root;
    private readonly string data;
    private readonly string bin;
    private readonly string baseConnection;
    private readonly NpgsqlDataSource admin;

    private PrivatePostgresCluster(string root, string data, string bin, string baseConnection)
    {
        this.root = root;
        this.data = data;
        this.bin = bin;
        this.baseConnection = baseConnection;
        admin = NpgsqlDataSource.Create(baseConnection);
    }

    public static PrivatePostgresCluster Shared => shared.Value;

    /// <summary>A connection string to a new empty schema of the test database.</summary>
    public string NewSchema()
    {
        var name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref schemas)}";
        using (var command = admin.CreateCommand($"CREATE SCHEMA {name}"))
            command.ExecuteNonQuery();
        return new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = name }.ToString();
    }

    /// <summary>The process id of the cluster's server (the postmaster), the parent of every connection's process.</summary>
    public int ServerProcessId => int.Parse(File.ReadLines(Path.Combine(data, "postmaster.pid")).First());

    private static PrivatePostgresCluster Start()
    {
        var bin = FindBin();
        var root = Directory.CreateTempSubdirectory("kelvo-pg").FullName;
        var asRoot = Environment.UserName == "root";
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(root, "password");
        File.WriteAllText(passwordFile, password + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (asRoot)
            Run("chown", "-R", "postgres:postgres", root);
        var data = Path.Combine(root, "data");
        var port = FreePort();
        AsOwner(asRoot, Path.Combine(bin, "initdb"), "-D", data, "-U", "kelvo", "--auth=scram-sha-256",
            "--pwfile=" + passwordFile, "-E", "UTF8", "--locale=C", "--no-sync");
        // Durability does not matter for a throwaway cluster; speed does.
        AsOwner(asRoot, Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(root, "log"), "-w", "-t", "60", "-o",
            $"-p {port} -k {root} -h 127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400",
            "start");
        StartWatchdog(asRoot, bin, root, data);
        var cluster = new PrivatePostgresCluster(root, data, bin, new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = port, Username = "kelvo", Password = password, Database = "postgres",
        }.ToString());
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop(asRoot, data);
        return cluster;
    }

    private void Stop(bool asRoot, string data)
    {
        admin.Dispose();
        NpgsqlConnection.ClearAllPools();
        try
        {
            AsOwner(asRoot, Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "fast", "-w", "stop");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // In a session of its own, so that a Ctrl-C or a kill of the test process's group leaves it to clean up.
    private static void StartWatchdog(bool asRoot, string bin, string root, string data)
    {
        var stop = $"{Path.Combine(bin, "pg_ctl")} -D {data} -m immediate stop";
        if (asRoot)
            stop = "runuser -u postgres -- " + stop;
        var script = "exec </dev/null >/dev/null 2>&1; " +
                     $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
                     $"[ -f {data}/postmaster.pid ] && {stop} >/dev/null 2>&1; rm -rf {root}";
        var start = new ProcessStartInfo("setsid", ["bash", "-c", script])
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        Process.Start(start)!.Dispose();
    }

    private static string FindBin()
    {
        var given = Environment.GetEnvironmentVariable("KELVO_PG_BIN");
        if (!string.IsNullOrEmpty(given))
            return given;
        var found = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0).FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException(
            "no PostgreSQL server found for the storage tests: install Debian's postgresql package (.ci/run does) or set KELVO_PG_BIN");
    }

    private static void AsOwner(bool asRoot, string program, params string[] args)
    {
        if (asRoot)
            Run("runuser", ["-u", "postgres", "--", program, .. args]);
        else
            Run(program, args);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/",
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}):\n{output.Result}{errors.Result}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
