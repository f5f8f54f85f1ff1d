/*
 * Starts the server from its settings, waits for Ctrl+C or process exit, then disposes it; known
 * start-up failures print a message and return their own exit code.
 */
using Marlowick.Server;

ServerSettings settings;
try
{
    settings = ServerSettings.Load(args);
}
catch (SettingsException e)
{
    Console.Error.WriteLine("marlowick-server: " + e.Message);
    return 64;
}

ChampionshipServer server;
try
{
    server = await ChampionshipServer.StartAsync(settings, Enum.Parse<Microsoft.Extensions.Logging.LogLevel>(settings.LogLevel, true));
}
catch (PortInUseException e)
{
    Console.Error.WriteLine("marlowick-server: " + e.Message);
    return 2;
}
catch (Exception e) when (e is DirectoryNotFoundException or InvalidDataException)
{
    Console.Error.WriteLine("marlowick-server: " + e.Message);
    return 66;
}

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default termination lets the code after the await dispose the server.
    e.Cancel = true;
    stop.TrySetResult();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
await server.DisposeAsync();
return 0;
