using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>What the scripted server received from the app: an event and its arguments.</summary>
public sealed record ReceivedEvent(string Name, JArray Args)
{
    /// <summary>The first argument, compact, as the server parsed it (keys in the order sent).</summary>
    public string First => Args.Count > 0 ? Args[0].ToString(Formatting.None) : "";
}

/// <summary>
/// A real Socket.IO v2 server (npm socket.io@2.5.0 under node) on 127.0.0.1 over HTTPS with a fresh self-signed
/// certificate, whose every emit the test scripts and which records everything the app sends.
/// </summary>
public sealed class ScriptedSocketServer : IDisposable
{
    readonly Process _process;
    readonly string _folder;
    readonly BlockingCollection<JObject> _lines = new();
    readonly List<string> _stderr = [];
    int _pings;

    ScriptedSocketServer(Process process, string folder, string certificatePath)
    {
        _process = process;
        _folder = folder;
        CertificatePath = certificatePath;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            JObject line;
            try { line = JObject.Parse(e.Data); }
            catch (JsonException) { lock (_stderr) _stderr.Add("stdout: " + e.Data); return; }
            switch ((string?)line["event"])
            {
                case "recv": Received.Enqueue(new ReceivedEvent((string)line["name"]!, (JArray?)line["args"] ?? [])); break;
                case "connection": Interlocked.Increment(ref _connections); break;
                case "disconnect": Interlocked.Increment(ref _disconnections); break;
                default: _lines.Add(line); break;
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    int _connections;
    int _disconnections;

    /// <summary>The PEM file of the server's certificate (what the app pins).</summary>
    public string CertificatePath { get; }

    /// <summary>"127.0.0.1:PORT".</summary>
    public string Host { get; private set; } = "";

    /// <summary>Everything received, in arrival order.</summary>
    public ConcurrentQueue<ReceivedEvent> Received { get; } = new();

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Connections that ended so far.</summary>
    public int Disconnections => Volatile.Read(ref _disconnections);

    /// <summary>Starts the server with its Socket.IO endpoint at <paramref name="path"/>.</summary>
    public static ScriptedSocketServer Start(string path = "/socketio") => Start(path, MakeCertificate());

    /// <summary>Starts the server presenting a given certificate (PEM texts of the certificate and its key).</summary>
    public static ScriptedSocketServer Start(string path, (string Cert, string Key) certificate)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-sio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var (cert, key) = certificate;
        var certPath = Path.Combine(folder, "server.pem");
        var keyPath = Path.Combine(folder, "server.key");
        File.WriteAllText(certPath, cert);
        File.WriteAllText(keyPath, key);

        var root = RepositoryRoot;
        var modules = Path.Combine(root, "tools", "node", "node_modules");
        if (!Directory.Exists(Path.Combine(modules, "socket.io")))
            throw new InvalidOperationException("npm packages missing: run scripts/setup.sh");
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(root, "tests", "Kranova.Tests", "game", "node", "scripted-server.js"));
        info.ArgumentList.Add(certPath);
        info.ArgumentList.Add(keyPath);
        info.ArgumentList.Add(path);
        info.Environment["NODE_PATH"] = modules;
        var server = new ScriptedSocketServer(Process.Start(info)!, folder, certPath);
        var listening = server.Next("listening", TimeSpan.FromSeconds(20));
        server.Host = "127.0.0.1:" + (int)listening["port"]!;
        return server;
    }

    /// <summary>The repository's root folder (where Kranova.sln is).</summary>
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kranova.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Kranova.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Emits an event with JSON arguments to every connected app.</summary>
    public void Emit(string eventName, params object?[] args) =>
        Command(new JObject { ["op"] = "emit", ["event"] = eventName, ["args"] = JArray.FromObject(args.Select(a => a ?? JValue.CreateNull())) });

    /// <summary>Emits an event whose single argument is raw JSON text.</summary>
    public void EmitRaw(string eventName, string json) =>
        Command(new JObject { ["op"] = "emit", ["event"] = eventName, ["args"] = new JArray(JToken.Parse(json)) });

    /// <summary>Emits an event with one binary attachment.</summary>
    public void EmitBinary(string eventName, byte[] data) =>
        Command(new JObject { ["op"] = "binary", ["event"] = eventName, ["hex"] = Convert.ToHexString(data) });

    /// <summary>Emits an event <paramref name="count"/> times, its sequence number appended to the arguments.</summary>
    public void Burst(string eventName, int count, params object[] args) =>
        Command(new JObject { ["op"] = "burst", ["event"] = eventName, ["count"] = count, ["args"] = JArray.FromObject(args) });

    /// <summary>Disconnects every app from the server side.</summary>
    public void Kick() => Command(new JObject { ["op"] = "kick" });

    /// <summary>Closes every app's transport without a goodbye; the apps' client library reconnects.</summary>
    public void Drop() => Command(new JObject { ["op"] = "drop" });

    /// <summary>Waits until the server has carried out every command sent before.</summary>
    public void Sync()
    {
        var id = Interlocked.Increment(ref _pings);
        Command(new JObject { ["op"] = "ping", ["id"] = id });
        while (true)
        {
            var pong = Next("pong", TimeSpan.FromSeconds(20));
            if ((int)pong["id"]! == id) return;
        }
    }

    /// <summary>The events named <paramref name="name"/> received so far.</summary>
    public List<ReceivedEvent> All(string name) => Received.Where(e => e.Name == name).ToList();

    void Command(JObject command)
    {
        lock (_process) _process.StandardInput.WriteLine(command.ToString(Formatting.None));
    }

    JObject Next(string eventName, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                throw new TimeoutException($"node sent no \"{eventName}\"; stderr: {Diagnostics()}");
            if ((string?)line["event"] == "fail") throw new InvalidOperationException("node: " + line["why"]);
            if ((string?)line["event"] == eventName) return line;
        }
    }

    string Diagnostics()
    {
        lock (_stderr) return string.Join("\n", _stderr);
    }

    static (string Cert, string Key) MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Kranova scripted socket server", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        return (cert.ExportCertificatePem(), key.ExportPkcs8PrivateKeyPem());
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(3000)) _process.Kill(entireProcessTree: true);
        }
        catch (Exception) { /* already gone */ }
        _process.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
