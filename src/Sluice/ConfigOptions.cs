using System.Globalization;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Game;

namespace Sluice;

/// <summary>
/// The configuration options of the play command and the serve-config command. The settings file gives the
/// defaults; the command line overrides the addresses, or takes the game offline. With no configuration address
/// set the game serves its own sample documents on a free loopback port and reads them from there, through the
/// same downloads a real server would get.
/// </summary>
public sealed class ConfigOptions
{
    public const string PlayUsage =
        "configuration: --config-url URL       base of the common and menu-ad documents (URL/ads2018/allcomman.xml)\n" +
        "               --game-config-url URL  base of this game's override document (URL<application id>.xml), ends with /\n" +
        "               --location-url URL     the coarse-location service\n" +
        "               --offline              behave as with no network connection: nothing is downloaded\n" +
        "               without --config-url (and none in settings.yaml) the game serves content/config itself on loopback";

    public const string ServeUsage =
        "       sluice serve-config [--port P] [--dir D]              serve the configuration documents (content/config) on 127.0.0.1";

    public string? ConfigUrl, GameConfigUrl, LocationUrl;
    public bool Offline;

    /// <summary>Takes the configuration options out of <paramref name="args"/>; false with a message for a bad value.</summary>
    public static bool TryTake(List<string> args, out ConfigOptions options, out string? error)
    {
        options = new ConfigOptions();
        error = null;
        try
        {
            options.ConfigUrl = Program.TakeOption(args, "--config-url");
            options.GameConfigUrl = Program.TakeOption(args, "--game-config-url");
            options.LocationUrl = Program.TakeOption(args, "--location-url");
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return false;
        }
        options.Offline = args.Remove("--offline");
        foreach (var (name, value) in new[] { ("--config-url", options.ConfigUrl), ("--game-config-url", options.GameConfigUrl), ("--location-url", options.LocationUrl) })
        {
            if (value != null && !Sluice.Engine.Net.WebDownloads.IsWebAddress(value, out _))
            {
                error = $"{name} expects an http or https address, got '{value}'";
                return false;
            }
        }
        return true;
    }

    /// <summary>The settings file of the content folder with these options applied.</summary>
    public GameSettings Settings(string contentRoot)
    {
        var settings = GameSettings.Load(new ContentLibrary(contentRoot));
        if (ConfigUrl != null) settings.ConfigUrl = ConfigUrl;
        if (GameConfigUrl != null) settings.GameConfigUrl = GameConfigUrl;
        if (LocationUrl != null) settings.LocationUrl = LocationUrl;
        if (Offline) settings.Offline = true;
        return settings;
    }

    /// <summary>
    /// Starts the game's own configuration server when no configuration address is set and the game is not
    /// offline, and points the settings at it; null when the settings name a server already.
    /// </summary>
    public static ConfigServer? StartOwnServer(GameSettings settings, string contentRoot)
    {
        if (settings.Offline || settings.ConfigUrl.Length > 0) return null;
        var folder = Path.Combine(contentRoot, ConfigServer.DefaultFolder);
        if (!Directory.Exists(folder))
        {
            Log.Warning($"no configuration address set and no {folder} to serve; the game runs on its defaults");
            return null;
        }
        var server = ConfigServer.Start(folder);
        settings.ConfigUrl = server.BaseUrl;
        Log.Info($"configuration served from {folder} at {server.BaseUrl}");
        return server;
    }

    /// <summary><c>sluice serve-config [--port P] [--dir D]</c>: serves until interrupted.</summary>
    public static int Serve(List<string> args, string contentRoot, Func<string, int> usageError)
    {
        string? portText, dir;
        try
        {
            portText = Program.TakeOption(args, "--port");
            dir = Program.TakeOption(args, "--dir");
        }
        catch (ArgumentException e)
        {
            return usageError(e.Message);
        }
        if (args.Count > 0) return usageError($"unknown option '{args[0]}'");
        int port = 0;
        if (portText != null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            return usageError($"--port expects a port number, got '{portText}'");
        var folder = dir ?? Path.Combine(contentRoot, ConfigServer.DefaultFolder);
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"sluice: no folder {Path.GetFullPath(folder)} to serve");
            return 1;
        }

        ConfigServer server;
        try { server = ConfigServer.Start(folder, port); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"sluice: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        using (server)
        {
            server.Served += line => Console.WriteLine(line);
            using var stopped = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stopped.Set();
            };
            Console.WriteLine($"serving {server.Folder} at {server.BaseUrl}/ (Ctrl+C stops)");
            Console.WriteLine($"play against it: sluice --config-url {server.BaseUrl}");
            stopped.Wait();
        }
        return 0;
    }
}
