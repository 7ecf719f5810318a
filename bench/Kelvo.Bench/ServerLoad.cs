/*
 * Starts the server as a child process on free ports with a temporary data directory, then drives
 * it over HTTP and prints one table row per scenario. RunAsync owns the whole sequence: wait until
 * GET / succeeds, sign in one guest per client, run the scenarios one after another, then kill the
 * process and delete its data. Scenario calls Run twice, first to warm up and then to measure, and
 * Run keeps one request in flight per client. The sign-in, port and option helpers are also used
 * by ServerWrk.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Kelvo.Bench;

/// <summary>
/// Load harness for the stand-in servers: starts the built server as its own process, signs in one guest
/// per connection, then keeps N connections busy with one command each for a fixed time and reports
/// requests per second and latency percentiles. GET / is the ceiling of the same server.
/// <code>dotnet run -c Release --project bench/Kelvo.Bench -- server-load [--connections 16] [--seconds 10] [--content DIR]</code>
/// </summary>
public static class ServerLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        var connections = IntOption(args, "--connections", 16);
        var seconds = IntOption(args, "--seconds", 10);
        var content = Option(args, "--content");
        var data = Directory.CreateTempSubdirectory("kelvo-load").FullName;
        var (port, poemPort) = (FreePort(), FreePort());
        var api = $"http://127.0.0.1:{port}";
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Kelvo.Server.dll"), "--urls", api,
                "--poem-urls", $"http://127.0.0.1:{poemPort}", "--data", data },
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (content != null)
        {
            start.ArgumentList.Add("--content");
            start.ArgumentList.Add(content);
        }
        using var server = Process.Start(start)!;
        // Standard output is read and dropped because a redirected pipe that nobody empties fills
        // up and would block the server. Errors are passed on to this console.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // One handler per client, limited to a single connection that is never recycled, makes
            // the number of clients equal the number of open connections and keeps reconnects out
            // of the latencies.
            var clients = Enumerable.Range(0, connections).Select(_ => new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = 1, PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            })).ToArray();
            await WaitReadyAsync(clients[0], api, server);
            var guests = new (string Uid, string Token)[connections];
            // Guest i is used only by client i from here on, so the request factories below can
            // look up the learner by client index.
            for (var i = 0; i < connections; i++)
                guests[i] = await SignInGuestAsync(clients[i], api);

            Console.WriteLine($"{connections} connections, {seconds} s per scenario, server process {server.Id}");
            Console.WriteLine($"{"scenario",-12} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
            await Scenario("GET /", clients, i => new HttpRequestMessage(HttpMethod.Get, api + "/"), seconds);
            await Scenario("Login", clients, i => Xml(api, $"<root name=\"Login\"><Uid>{guests[i].Uid}</Uid></root>", guests[i].Token), seconds);
            await Scenario("startLearn", clients, i => Xml(api, $"<root name=\"startLearn\"><Uid>{guests[i].Uid}</Uid><Tag></Tag></root>", guests[i].Token), seconds);
            foreach (var client in clients)
                client.Dispose();
            return 0;
        }
        finally
        {
            // The order matters: the process must be gone before its data directory is deleted,
            // since it may still hold files open there. Being in the finally block, this also runs
            // when a scenario throws.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(data, recursive: true);
        }
    }

    // Signed as the app signs its XML commands, so the load includes the signature check.
    private static HttpRequestMessage Xml(string api, string xml, string token)
    {
        var body = Kelvo.Platform.Net.HttpTransport.FormBody(xml);
        var request = new HttpRequestMessage(HttpMethod.Post, api + "/dorva.ashx") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        request.Headers.Add(Kelvo.Net.WebRequestDownloadItem.XmlSignatureHeader,
            Kelvo.Net.WebRequestDownloadItem.SignXml(body, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), token));
        return request;
    }

    private static async Task Scenario(string name, HttpClient[] clients, Func<int, HttpRequestMessage> request, int seconds)
    {
        await Run(clients, request, TimeSpan.FromSeconds(2)); // warm-up: JIT, connections, SQLite cache
        var (latencies, errors, elapsed) = await Run(clients, request, TimeSpan.FromSeconds(seconds));
        latencies.Sort();
        // Takes the sample at index p × count of the ascending list and converts Stopwatch ticks
        // to milliseconds. With 1000 samples, p50 reads index 500 and p99 index 990; with one
        // sample both read index 0, and with none the result is 0.
        double Percentile(double p) => latencies.Count == 0 ? 0 : latencies[(int)Math.Min(latencies.Count - 1, p * latencies.Count)] * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"{name,-12} {latencies.Count / elapsed.TotalSeconds,10:F0} {Percentile(0.50),8:F2} {Percentile(0.99),8:F2} {errors,7}");
    }

    /// <summary>
    /// Each client loops on its own task, sending its next request only after the last reply has
    /// been read in full. An exception from SendAsync is not counted as an error: it ends that
    /// client's loop and comes out of WhenAll once the other clients finish.
    /// </summary>
    private static async Task<(List<long> Latencies, int Errors, TimeSpan Elapsed)> Run(
        HttpClient[] clients, Func<int, HttpRequestMessage> request, TimeSpan duration)
    {
        var all = new List<long>[clients.Length];
        var errors = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select((client, i) => Task.Run(async () =>
        {
            // Each task writes only its own slot, so the samples need no lock; the large starting
            // capacity keeps list growth out of most of the run.
            var mine = all[i] = new List<long>(100_000);
            // The time is checked only before a request starts, so the last ones may finish after
            // the duration. The elapsed time returned includes that tail, and the rate is divided
            // by it.
            while (clock.Elapsed < duration)
            {
                // A request message can be sent only once, so each pass builds a new one. It is
                // built before the timestamp, which keeps signing out of the latency, though it
                // still takes up time within the run.
                using var message = request(i);
                var begin = Stopwatch.GetTimestamp();
                using var response = await client.SendAsync(message);
                var body = await response.Content.ReadAsStringAsync();
                mine.Add(Stopwatch.GetTimestamp() - begin);
                // A GET is judged by its status alone; a POST must also report success in its
                // body. Failed replies stay in the latency list, so they count towards the rate as
                // well.
                if (response.StatusCode != HttpStatusCode.OK || (message.Method == HttpMethod.Post && !body.Contains("<Success>1</Success>")))
                    Interlocked.Increment(ref errors);
            }
        })));
        return (all.SelectMany(l => l).ToList(), errors, clock.Elapsed);
    }

    /// <summary>
    /// Takes two calls: the first returns a new login name in Data, and the second signs in with
    /// that name to get the Uid and Token that signed commands need.
    /// </summary>
    internal static async Task<(string Uid, string Token)> SignInGuestAsync(HttpClient client, string api)
    {
        var name = await PostJson(client, api + "/api/Account/GetUserName", "{\"comefrom\":\"zb\",\"platform\":\"pc\"}");
        var login = name.GetProperty("Data").GetString();
        var signIn = await PostJson(client, api + "/api/Account/Login", $"{{\"PassPort\":\"{login}\",\"Password\":\"246810\",\"platform\":\"android\"}}");
        return (signIn.GetProperty("Uid").GetString()!, signIn.GetProperty("Token").GetString()!);
    }

    internal static async Task<JsonElement> PostJson(HttpClient client, string address, string body)
    {
        using var response = await client.PostAsync(address, new StringContent(body, Encoding.UTF8, "application/json"));
        // Clone gives the element its own copy of the data, so it does not depend on the parsed
        // document's lifetime.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static async Task WaitReadyAsync(HttpClient client, string api, Process server)
    {
        // 300 attempts with 100 ms between them make the 30 s in the message, not counting the
        // time the requests take. A refused connection only means the server is not listening yet,
        // while a process that has exited fails at once.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            if (server.HasExited)
                throw new InvalidOperationException("the server exited before it was ready");
            try
            {
                using var response = await client.GetAsync(api + "/");
                if (response.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not answer GET / within 30 s");
    }

    /// <summary>
    /// Port 0 makes the system choose; the port is released again on return so that the server can
    /// bind it.
    /// </summary>
    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Returns the argument after the first exact match of the name, or null if the name is absent
    /// or comes last: ["--seconds", "5", "--content"] gives "5" for --seconds and null for
    /// --content.
    /// </summary>
    internal static string? Option(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }

    /// <summary>
    /// A missing or unparsable value gives the fallback, so "--seconds abc" runs with 10; zero and
    /// negative numbers are passed through.
    /// </summary>
    internal static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(Option(args, name), out var value) ? value : fallback;
}
