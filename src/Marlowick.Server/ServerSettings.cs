/*
 * Builds the server's configuration in layers and refuses to return a bad one. Load starts from
 * the property defaults, applies a JSON file through ApplyFile and Apply, then the switches
 * through ApplyArgs, and checks the result once in Validate. The order matters, since a later
 * layer overwrites an earlier one: port 9000 in the file with --port 9100 gives 9100. Failures
 * that these steps recognise surface as SettingsException, which Program prints before exiting
 * with 64.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Marlowick.Championship.Protocol;
using Marlowick.Championship.Rules;

namespace Marlowick.Server;

/// <summary>Bad settings or switches: the server does not start and says why.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message) : base(message) { }
}

/// <summary>
/// The server's settings: defaults, then a JSON file (--settings PATH, or marlowick.server.json beside the
/// executable), then the command line.
/// </summary>
public sealed class ServerSettings
{
    public const string DefaultFileName = "marlowick.server.json";

    /// <summary>Loopback by default: logins carry no credentials, so the server is not offered to the network unless asked.</summary>
    public string Bind { get; set; } = "127.0.0.1";
    public int Port { get; set; } = ProtocolInfo.DefaultPort;
    public string Zone { get; set; } = ProtocolInfo.DefaultZone;
    /// <summary>
    /// Null gives each room an unseeded generator; otherwise RoomGrain mixes the seed with the room
    /// id, so seed 1 in room 2 yields 1 * 7919 + 2 = 7921.
    /// </summary>
    public int? Seed { get; set; }
    public string? CatalogueFolder { get; set; }
    public double TimeScale { get; set; } = 1;
    public int TickMilliseconds { get; set; } = 100;
    public int MaxRequestsPerSecond { get; set; } = 20;
    public int DisconnectAfterDroppedRequests { get; set; } = 200;
    public int IdleSeconds { get; set; } = 60;
    public int LoginSeconds { get; set; } = 10;
    /// <summary>"Information" writes one line per significant event; "Warning" keeps a loaded server quiet.</summary>
    public string LogLevel { get; set; } = "Information";

    /// <summary>"localhost" (one machine, the first node is the primary) is the only clustering built in.</summary>
    public string Clustering { get; set; } = "localhost";
    public string ClusterId { get; set; } = "marlowick";
    /// <summary>Orleans silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; set; } = 11111;
    public int GatewayPort { get; set; } = 30000;
    /// <summary>The silo endpoint of the cluster's first node ("127.0.0.1:11111"); empty on the first node itself.</summary>
    public string? PrimarySilo { get; set; }

    /// <summary>
    /// Both the file and the switches replace this record by a with-copy, so setting one value
    /// keeps those set before it.
    /// </summary>
    public RoomSettings Room { get; set; } = new();

    /// <summary>
    /// Parsed on each read; a host name such as "localhost" does not parse and throws.
    /// </summary>
    public IPAddress BindAddress => IPAddress.TryParse(Bind, out var a) ? a : throw new SettingsException($"\"{Bind}\" is not an IP address.");

    public string ResolveCatalogueFolder() =>
        CatalogueFolder ?? Path.Combine(AppContext.BaseDirectory, "Content", "StaticData");

    public static ServerSettings Load(string[] args)
    {
        var settings = new ServerSettings();
        string? file = null;
        // The file has to be known before the switches are applied, so this first pass looks for
        // --settings alone; if it is repeated, the last path wins.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--settings") file = Value(args, ref i);
        // A missing default file is simply skipped, while a missing file named by --settings is an
        // error raised in ApplyFile.
        file ??= File.Exists(Path.Combine(AppContext.BaseDirectory, DefaultFileName)) ? Path.Combine(AppContext.BaseDirectory, DefaultFileName) : null;
        if (file != null) settings.ApplyFile(file);
        settings.ApplyArgs(args);
        settings.Validate();
        return settings;
    }

    public void ApplyFile(string path)
    {
        if (!File.Exists(path)) throw new SettingsException($"Settings file \"{path}\" not found.");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new SettingsException($"Settings file \"{path}\" is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A getter throws InvalidOperationException for the wrong JSON kind and
                // FormatException for a number that does not fit, such as 1.5 for a port. The
                // SettingsException for an unknown name passes through unchanged.
                try
                {
                    Apply(p.Name, p.Value);
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException)
                {
                    throw new SettingsException($"Setting \"{p.Name}\" in \"{path}\" has the wrong type.");
                }
            }
        }
    }

    /// <summary>
    /// Names match whatever their case, so "matchSeconds" and "MATCHSECONDS" are the same setting;
    /// the case labels must therefore stay in lower case.
    /// </summary>
    private void Apply(string name, JsonElement v)
    {
        switch (name.ToLowerInvariant())
        {
            case "bind": Bind = v.GetString()!; break;
            case "port": Port = v.GetInt32(); break;
            case "zone": Zone = v.GetString()!; break;
            // GetInt32 would throw on a JSON null, so null is tested first and clears the seed.
            case "seed": Seed = v.ValueKind == JsonValueKind.Null ? null : v.GetInt32(); break;
            case "cataloguefolder": CatalogueFolder = v.GetString(); break;
            case "timescale": TimeScale = v.GetDouble(); break;
            case "tickmilliseconds": TickMilliseconds = v.GetInt32(); break;
            case "maxrequestspersecond": MaxRequestsPerSecond = v.GetInt32(); break;
            case "idleseconds": IdleSeconds = v.GetInt32(); break;
            case "loglevel": LogLevel = v.GetString()!; break;
            case "clustering": Clustering = v.GetString()!; break;
            case "clusterid": ClusterId = v.GetString()!; break;
            case "siloport": SiloPort = v.GetInt32(); break;
            case "gatewayport": GatewayPort = v.GetInt32(); break;
            case "primarysilo": PrimarySilo = v.GetString(); break;
            case "matchseconds": Room = Room with { MatchSeconds = v.GetInt32() }; break;
            case "gatherseconds": Room = Room with { GatherSeconds = v.GetDouble() }; break;
            case "revealseconds": Room = Room with { RevealSeconds = v.GetDouble() }; break;
            case "strikechance": Room = Room with { StrikeChance = v.GetDouble() }; break;
            case "echobobbertosender": Room = Room with { EchoBobberToSender = v.GetBoolean() }; break;
            // ToList runs the query now; left lazy, it would read the document after ApplyFile had
            // disposed it.
            case "botnames": Room = Room with { BotNames = v.EnumerateArray().Select(e => e.GetString() ?? "").ToList() }; break;
            default: throw new SettingsException($"Unknown setting \"{name}\".");
        }
    }

    /// <summary>
    /// Value and Int move the index onto the argument they consume, and the loop's own step then
    /// lands on the next switch: with --port 9000 --seed 5 the port is read at 0 and 1, the seed at
    /// 2 and 3. Switches match in exact case, unlike the file's names.
    /// </summary>
    public void ApplyArgs(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Load has already used this path; it is consumed here so that it is not taken for
                // an unknown switch.
                case "--settings": Value(args, ref i); break;
                case "--port": Port = Int(args, ref i); break;
                case "--bind": Bind = Value(args, ref i); break;
                case "--zone": Zone = Value(args, ref i); break;
                case "--match-seconds": Room = Room with { MatchSeconds = Int(args, ref i) }; break;
                case "--seed": Seed = Int(args, ref i); break;
                case "--catalogue": CatalogueFolder = Value(args, ref i); break;
                case "--time-scale": TimeScale = double.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                case "--tick-ms": TickMilliseconds = Int(args, ref i); break;
                case "--log-level": LogLevel = Value(args, ref i); break;
                case "--max-requests": MaxRequestsPerSecond = Int(args, ref i); break;
                case "--silo-port": SiloPort = Int(args, ref i); break;
                case "--gateway-port": GatewayPort = Int(args, ref i); break;
                case "--primary": PrimarySilo = Value(args, ref i); break;
                default: throw new SettingsException($"Unknown switch \"{args[i]}\". Known: --settings, --port, --bind, --zone, --match-seconds, --seed, --catalogue, --time-scale, --tick-ms, --max-requests, --log-level, --silo-port, --gateway-port, --primary.");
            }
        }
    }

    public void Validate()
    {
        // Read for its exception alone: a bad address fails here rather than at first use.
        _ = BindAddress;
        if (Port is < 0 or > 65535) throw new SettingsException($"Port {Port} is out of range.");
        if (Room.MatchSeconds < 1) throw new SettingsException("The match lasts at least one second.");
        // NaN slips past the first comparison, since NaN <= 0 is false, so the finite test is what
        // rejects it along with infinity.
        if (TimeScale <= 0 || !double.IsFinite(TimeScale)) throw new SettingsException("The time scale must be above 0.");
        if (TickMilliseconds < 1) throw new SettingsException("The tick must be at least 1 ms.");
        if (!string.Equals(Clustering, "localhost", StringComparison.OrdinalIgnoreCase))
            throw new SettingsException($"Unknown clustering \"{Clustering}\" (\"localhost\" is built in).");
        if (!Enum.TryParse<Microsoft.Extensions.Logging.LogLevel>(LogLevel, true, out _)) throw new SettingsException($"Unknown log level \"{LogLevel}\".");
        if (PrimarySilo != null && !IPEndPoint.TryParse(PrimarySilo, out _)) throw new SettingsException($"\"{PrimarySilo}\" is not an address:port.");
    }

    /// <summary>
    /// Steps the caller's index onto the value and returns it; when the switch is the last
    /// argument, it throws before the index moves, so the message names the switch.
    /// </summary>
    private static string Value(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new SettingsException($"{args[i]} needs a value.");

    private static int Int(string[] args, ref int i)
    {
        // Kept before Value moves the index, or the error would quote the bad value instead of the
        // switch.
        string name = args[i];
        return int.TryParse(Value(args, ref i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw new SettingsException($"{name} needs a whole number.");
    }
}
