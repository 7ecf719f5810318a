using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvo.Bench;

/// <summary>
/// The stand-in servers under wrk (Debian package "wrk"), side by side in one run: a bare Kestrel POST endpoint as
/// the ceiling (and the same endpoint with a reply as large as startLearn's), then the learning server's "Login" and "startLearn" on SQLite, on PostgreSQL, and on two instances
/// sharing one PostgreSQL database (one wrk per instance, at the same time). Every command is signed as the app
/// signs it (signed-command.lua). Servers are the built program run as their own processes, all started before
/// the first row; PostgreSQL is a private cluster started for the run.
/// <para>
/// A shared machine's load drifts within seconds, so the rows take turns: each round runs every row once, and
/// the table gives each row's median over the rounds and the median of its ratio to the bare row of the same round.
/// A warm-up round (tiered JIT, caches, pools) is not counted. Beside them: the bytes wrk read per reply (headers
/// included), and the CPU time the row's server processes spent per request, spinning threads included.
/// </para>
/// <code>dotnet run -c Release --project bench/Kelvo.Bench -- server-wrk [--seconds 4] [--rounds 5] [--connections 16]
///     [--stores sqlite,postgres,postgres-2] [--compare PATH/Kelvo.Server.dll] [--content DIR] [--pin K]</code>
/// <c>--compare</c> adds rows for each store served by another build of the server (an older one, for before and after).
/// <para>
/// <c>--pin K</c> models separate machines on one host, for a fair measure of two instances against one: each
/// server instance runs on a CPU set of its own of K cores (the first instance, the bare peer and the SQLite
/// server on cores 0…K-1, the second instance on K…2K-1), PostgreSQL with every connection's process on the next
/// K, and wrk on the rest. Without it every process may run on every core, so two instances mostly take cores
/// from PostgreSQL and wrk rather than adding their own.
/// </para>
/// </summary>
public static class ServerWrk
{
    private const int Threads = 4;

    // Commands are signed when a row runs: the server's window for a signature's time is ten minutes.
    private sealed record Row(string Name, Server[] Servers, string Command, List<(string Uid, string Token)> Learners)
    {
        public string[] Addresses => Servers.Select(s => s.Address + "/dorva.ashx").ToArray();

        public string Signed => Learners.Count == 0 ? "100000000000,0.0" : ServerWrk.Signed(Learners, Command);
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = ServerLoad.IntOption(args, "--seconds", 4);
        var rounds = ServerLoad.IntOption(args, "--rounds", 5);
        var connections = ServerLoad.IntOption(args, "--connections", 16);
        var stores = (ServerLoad.Option(args, "--stores") ?? "sqlite,postgres,postgres-2").Split(',');
        var compare = ServerLoad.Option(args, "--compare");
        var content = ServerLoad.Option(args, "--content");
        var pin = ServerLoad.IntOption(args, "--pin", 0);
        var cpus = pin > 0 ? CpuSets.Split(pin) : null;
        var script = Path.Combine(AppContext.BaseDirectory, "ServerWrk", "signed-command.lua");
        var current = Path.Combine(AppContext.BaseDirectory, "Kelvo.Server.dll");

        var data = Directory.CreateTempSubdirectory("kelvo-wrk").FullName;
        var servers = new List<Server>();
        try
        {
            var peer = await Server.StartAsync("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kelvo.Bench.dll"), "bare-kestrel"],
                cpus: cpus?.Instance(0));
            servers.Add(peer);
            // The same script and body as the other rows, so that wrk's own share of the work is the same.
            // The same peer answering as many bytes as a startLearn reply, to tell the cost of sending a larger reply
            // from the cost of making it.
            var largePeer = await Server.StartAsync("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kelvo.Bench.dll"), "bare-kestrel",
                "--reply-bytes", "4096"], cpus: cpus?.Instance(0));
            servers.Add(largePeer);
            var rows = new List<Row> { new("bare Kestrel POST", [peer], "Login", []), new("bare Kestrel POST, 4 KiB reply", [largePeer], "Login", []) };
            var setups = stores.Select(store => (Store: store, Name: store, Dll: current)).ToList();
            if (compare != null)
                setups.InsertRange(0, stores.Select(store => (store, store + ", compared build", compare)));
            foreach (var (store, name, dll) in setups)
            {
                var instances = store == "postgres-2" ? 2 : 1;
                var database = store.StartsWith("postgres") ? Kelvo.Server.Testing.PrivatePostgresCluster.Shared.NewSchema() : null;
                var group = new List<Server>();
                var sessionKey = Path.Combine(data, $"session-{servers.Count}.key"); // one per group: its instances share it
                for (var i = 0; i < instances; i++)
                    group.Add(await StartServerAsync(dll, Path.Combine(data, $"{servers.Count}"), sessionKey, database, content, cpus?.Instance(i)));
                servers.AddRange(group);
                using var http = new HttpClient();
                var learners = new List<(string Uid, string Token)>();
                for (var i = 0; i < Threads; i++)
                    learners.Add(await ServerLoad.SignInGuestAsync(http, group[i % group.Count].Address));
                foreach (var command in new[] { "Login", "startLearn" })
                    rows.Add(new($"{command} {name}", group.ToArray(), command, learners));
            }

            if (cpus != null && stores.Any(s => s.StartsWith("postgres")))
                CpuSets.PinProcessTree(Kelvo.Server.Testing.PrivatePostgresCluster.Shared.ServerProcessId, cpus.Database);
            Console.WriteLine($"wrk -t{Threads} -c{connections}, {rounds} rounds of {seconds} s per row; {Environment.ProcessorCount} cores, " +
                              $"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the start");
            if (cpus != null)
                Console.WriteLine($"pinned: instance 1, bare peer and SQLite on cores {cpus.Instance(0)}, instance 2 on {cpus.Instance(1)}, " +
                                  $"PostgreSQL on {cpus.Database}, wrk on {cpus.Load}");
            foreach (var row in rows)
                await Wrk(row.Addresses, connections, 2, row.Command, row.Signed, script, cpus?.Load);
            var results = rows.ToDictionary(r => r, _ => new List<WrkResult>());
            for (var round = 0; round < rounds; round++)
                foreach (var row in rows)
                {
                    var cpuBefore = row.Servers.Sum(s => s.CpuTime.TotalMicroseconds);
                    var result = await Wrk(row.Addresses, connections, seconds, row.Command, row.Signed, script, cpus?.Load);
                    var cpu = row.Servers.Sum(s => s.CpuTime.TotalMicroseconds) - cpuBefore;
                    results[row].Add(result with { CpuPerRequest = cpu / (result.RequestsPerSecond * seconds) });
                }

            Console.WriteLine($"{"row",-40} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"failures",9} {"× bare",7} {"reply B",8} {"CPU µs/req",10}");
            var bare = results[rows[0]];
            foreach (var row in rows)
            {
                var mine = results[row];
                Console.WriteLine($"{row.Name,-40} {Median(mine.Select(r => r.RequestsPerSecond)),10:F0} {Median(mine.Select(r => r.P50)),8:F2} " +
                                  $"{Median(mine.Select(r => r.P99)),8:F2} {mine.Sum(r => r.Failures),9} " +
                                  $"{Median(mine.Select((r, i) => r.RequestsPerSecond / bare[i].RequestsPerSecond)),7:F2} " +
                                  $"{Median(mine.Select(r => r.BytesPerReply)),8:F0} {Median(mine.Select(r => r.CpuPerRequest)),10:F1}");
            }
            return 0;
        }
        finally
        {
            foreach (var server in servers)
                await server.DisposeAsync();
            Directory.Delete(data, recursive: true);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// The bare peer: Kestrel with one POST endpoint answering a fixed reply, set up as the servers are;
    /// <c>--reply-bytes N</c> pads the reply to N bytes.
    /// </summary>
    public static async Task<int> RunBareKestrelAsync(string[] args)
    {
        var size = ServerLoad.IntOption(args, "--reply-bytes", 0);
        var reply = "<root><Success>1</Success>" + new string(' ', Math.Max(0, size - 33)) + "</root>";
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{ServerLoad.FreePort()}");
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var app = builder.Build();
        app.MapGet("/", () => Results.Text("ready\n"));
        app.MapPost("/dorva.ashx", () => Results.Text(reply, "text/xml; charset=utf-8", Encoding.UTF8));
        await app.StartAsync();
        Console.WriteLine("listening " + app.Urls.First());
        await app.WaitForShutdownAsync();
        return 0;
    }

    private static Task<Server> StartServerAsync(string dll, string data, string sessionKey, string? database, string? content, string? cpus)
    {
        List<string> arguments = [dll, "--urls", $"http://127.0.0.1:{ServerLoad.FreePort()}", "--poem-urls", $"http://127.0.0.1:{ServerLoad.FreePort()}", "--data", data];
        if (database != null)
            arguments.AddRange(["--database", database, "--session-key", sessionKey]);
        if (content != null)
            arguments.AddRange(["--content", content]);
        return Server.StartAsync("dotnet", arguments, arguments[2], cpus);
    }

    // One "UID,HEADER" per learner, signed now over the body the script sends; the server's window is ten minutes.
    private static string Signed(List<(string Uid, string Token)> learners, string command) =>
        string.Join(' ', learners.Select(l =>
        {
            var xml = command == "Login"
                ? $"<root name=\"Login\"><Uid>{l.Uid}</Uid></root>"
                : $"<root name=\"{command}\"><Uid>{l.Uid}</Uid><Tag></Tag></root>";
            var body = Kelvo.Platform.Net.HttpTransport.FormBody(xml);
            return l.Uid + "," + Kelvo.Net.WebRequestDownloadItem.SignXml(body, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), l.Token);
        }));

    /// <summary>One wrk run; <see cref="BytesPerReply"/> is what wrk read per request, headers included.</summary>
    private sealed record WrkResult(double RequestsPerSecond, double P50, double P99, long Failures, double BytesPerReply)
    {
        /// <summary>The CPU time the row's server processes spent per request served, in µs.</summary>
        public double CpuPerRequest { get; init; }
    }

    // Runs one wrk per address at once; adds their rates, takes the worst percentiles.
    private static async Task<WrkResult> Wrk(string[] addresses, int connections, int seconds, string command, string signed, string script,
        string? cpus)
    {
        var runs = addresses.Select(address =>
        {
            var start = CpuSets.On(cpus, "wrk", [$"-t{Threads}", $"-c{connections}", $"-d{seconds}s", "--latency"]);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add(script);
            start.ArgumentList.Add(address);
            start.Environment["KELVO_COMMANDS"] = signed;
            start.Environment["COMMAND"] = command;
            return Task.Run(async () =>
            {
                using var wrk = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start (apt-get install wrk)");
                var output = await wrk.StandardOutput.ReadToEndAsync();
                await wrk.WaitForExitAsync();
                return Parse(output);
            });
        }).ToArray();
        var results = await Task.WhenAll(runs);
        return new WrkResult(results.Sum(r => r.RequestsPerSecond), results.Max(r => r.P50), results.Max(r => r.P99), results.Sum(r => r.Failures),
            results.Average(r => r.BytesPerReply));
    }

    private static WrkResult Parse(string output)
    {
        double Latency(string percentile)
        {
            var match = Regex.Match(output, $@"^\s*{percentile}%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
            if (!match.Success)
                throw new InvalidOperationException("wrk gave no " + percentile + "% latency:\n" + output);
            var value = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            return match.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
        }
        var rate = Regex.Match(output, @"Requests/sec:\s+([\d.]+)");
        var failures = Regex.Match(output, @"failures: (\d+)");
        var non2xx = Regex.Match(output, @"Non-2xx or 3xx responses: (\d+)");
        var transfer = Regex.Match(output, @"Transfer/sec:\s+([\d.]+)(B|KB|MB|GB)");
        if (!rate.Success || !transfer.Success)
            throw new InvalidOperationException("wrk gave no rate:\n" + output);
        var requestsPerSecond = double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture);
        var bytesPerSecond = double.Parse(transfer.Groups[1].Value, CultureInfo.InvariantCulture) * transfer.Groups[2].Value switch
        {
            "KB" => 1024, "MB" => 1024 * 1024, "GB" => 1024 * 1024 * 1024, _ => 1,
        };
        return new WrkResult(requestsPerSecond, Latency("50"), Latency("99"),
            (failures.Success ? long.Parse(failures.Groups[1].Value) : 0) + (non2xx.Success ? long.Parse(non2xx.Groups[1].Value) : 0),
            bytesPerSecond / requestsPerSecond);
    }

    /// <summary>A server process; its address is given, or the first "http://…" it prints.</summary>
    private sealed class Server : IAsyncDisposable
    {
        private readonly Process process;

        private Server(Process process, string address)
        {
            this.process = process;
            Address = address;
        }

        public string Address { get; }

        /// <summary>The CPU time the process has used so far, all its threads, user and kernel.</summary>
        public TimeSpan CpuTime
        {
            get
            {
                process.Refresh();
                return process.TotalProcessorTime;
            }
        }

        public static async Task<Server> StartAsync(string program, IEnumerable<string> arguments, string? address = null, string? cpus = null)
        {
            var start = CpuSets.On(cpus, program, arguments);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            var process = Process.Start(start)!;
            var printed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && Regex.Match(e.Data, @"http://127\.0\.0\.1:\d+") is { Success: true } m)
                    printed.TrySetResult(m.Value);
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new Server(process, address ?? await printed.Task.WaitAsync(TimeSpan.FromSeconds(60)));
            using var http = new HttpClient();
            for (var attempt = 0; ; attempt++)
            {
                if (process.HasExited)
                    throw new InvalidOperationException($"{string.Join(' ', arguments)} exited before it was ready");
                try
                {
                    using var ready = await http.GetAsync(server.Address + "/");
                    if (ready.IsSuccessStatusCode)
                        return server;
                }
                catch (HttpRequestException) when (attempt < 300)
                {
                }
                await Task.Delay(100);
            }
        }

        public async ValueTask DisposeAsync()
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }

    /// <summary>The CPU sets of a pinned run (<c>--pin K</c>): K cores per server instance, K for PostgreSQL, the rest for wrk.</summary>
    private sealed record CpuSets(int PerInstance)
    {
        public static CpuSets Split(int perInstance)
        {
            if (Environment.ProcessorCount - 3 * perInstance < 2)
                throw new ArgumentException($"--pin {perInstance} leaves fewer than 2 of {Environment.ProcessorCount} cores for wrk");
            return new CpuSets(perInstance);
        }

        public string Instance(int index) => Range(index * PerInstance, PerInstance);

        public string Database => Range(2 * PerInstance, PerInstance);

        public string Load => Range(3 * PerInstance, Environment.ProcessorCount - 3 * PerInstance);

        private static string Range(int first, int count) => count == 1 ? $"{first}" : $"{first}-{first + count - 1}";

        /// <summary>A start of <paramref name="program"/>, through taskset when a CPU set is given.</summary>
        public static ProcessStartInfo On(string? cpus, string program, IEnumerable<string> arguments) =>
            cpus == null ? new ProcessStartInfo(program, arguments) : new ProcessStartInfo("taskset", ["-c", cpus, program, .. arguments]);

        /// <summary>Pins a process, its threads and its children; processes it starts later inherit the set.</summary>
        public static void PinProcessTree(int pid, string cpus)
        {
            var children = Directory.EnumerateDirectories("/proc")
                .Select(Path.GetFileName).Where(name => name!.All(char.IsAsciiDigit))
                .Where(name => ParentOf(name!) == pid).Select(name => int.Parse(name!));
            foreach (var process in children.Prepend(pid))
            {
                using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-p", "-c", cpus, process.ToString()])
                {
                    RedirectStandardOutput = true,
                })!;
                taskset.WaitForExit();
            }
        }

        private static int ParentOf(string pid)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                // "pid (name) state ppid …": the name may hold spaces, so count from its closing parenthesis.
                return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
            }
            catch (IOException)
            {
                return -1; // gone meanwhile
            }
        }
    }
}
