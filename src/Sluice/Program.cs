using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Game;
using Sluice.Raylib;
using Sluice.Raylib.Audio;

namespace Sluice;

public static class Program
{
    private const string Usage =
        "usage: sluice [play] [--data-dir DIR] [--level N] [window options]   play the game (--level: open level N once)\n" +
        "       sluice validate                                     check every content file; exit 1 on any error\n" +
        "       sluice check-levels [--level N]                     play each level's solution headless and report\n" +
        "       sluice check-levels --full-run                      play the whole level set from a fresh store through the result pages\n" +
        ConfigOptions.ServeUsage + "\n" +
        "       sluice --help\n" +
        "window " + HostOptions.Usage + "\n" +
        ConfigOptions.PlayUsage + "\n" +
        "The content folder is found beside the program or up the source tree, or set SLUICE_CONTENT.\n" +
        "Progress is kept in --data-dir, else $SLUICE_DATA_DIR, else $XDG_DATA_HOME/sluice or ~/.local/share/sluice.";

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"sluice: {e.Message}");
            Log.Error(e.ToString());
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        var list = args.ToList();
        string command = list.Count > 0 && !list[0].StartsWith('-') ? list[0] : "play";
        if (list.Count > 0 && list[0] == command) list.RemoveAt(0);
        if (list.Contains("--help") || list.Contains("-h") || command == "help")
        {
            Console.WriteLine(Usage);
            return 0;
        }

        var content = SluiceGame.FindContent(out var problem);
        if (content == null)
        {
            Console.Error.WriteLine($"sluice: {problem}");
            return 1;
        }

        return command switch
        {
            "play" => Play(list, content),
            "validate" => Validate(list, content),
            "check-levels" => LevelCheckCommand.Run(list, content),
            "serve-config" => ConfigOptions.Serve(list, content, UsageError),
            _ => UsageError($"unknown command '{command}'"),
        };
    }

    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"sluice: {message}\n{Usage}");
        return 2;
    }

    private static int Validate(List<string> args, string content)
    {
        if (args.Count > 0) return UsageError($"validate takes no arguments, got '{string.Join(' ', args)}'");
        var errors = GameValidation.ValidateAll(content);
        foreach (var e in errors) Console.WriteLine(e.ToString());
        int count = errors.Count(e => !e.IsWarning);
        int warnings = errors.Count - count;
        Console.WriteLine(count == 0
            ? $"content OK ({warnings} warning{(warnings == 1 ? "" : "s")}) in {content}"
            : $"{count} error{(count == 1 ? "" : "s")}, {warnings} warning{(warnings == 1 ? "" : "s")} in {content}");
        return count == 0 ? 0 : 1;
    }

    private static int Play(List<string> args, string content)
    {
        string? dataDir = TakeOption(args, "--data-dir");
        var levelOption = TakeOption(args, "--level");
        int startLevel = 0;
        if (levelOption != null &&
            (!int.TryParse(levelOption, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out startLevel) || startLevel < 1))
            return UsageError($"--level expects a level number, got '{levelOption}'");
        if (!ConfigOptions.TryTake(args, out var configOptions, out var configError)) return UsageError(configError!);
        if (!HostOptions.TryParse(args, out var options, out var rest, out var error)) return UsageError(error!);
        if (rest.Count > 0) return UsageError($"unknown option '{rest[0]}'");
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"sluice: cannot open the game window: {reason}");
            return 1;
        }

        var folder = DataFolder.Resolve(dataDir);
        var prefs = SqlitePreferences.Open(folder);
        using var closePrefs = prefs as IDisposable;
        var settings = configOptions.Settings(content);
        using var configServer = ConfigOptions.StartOwnServer(settings, content);
        using var runtime = new Runtime();
        runtime.SetService(prefs);
        runtime.SetService(settings);
        runtime.SetService(new PersistentFiles(folder));
        using var host = new RaylibHost(runtime, options);
        runtime.SetService<IDevice>(new DesktopDevice(host.Quit, host.Minimize, settings.ApplicationId,
            // the game's own server is on loopback, which is there with or without a network
            configServer != null ? () => true : null, settings.Offline));
        using var audio = new RaylibAudioOutput();
        runtime.SetService<IAudioOutput>(audio);

        // a screenshot run renders its sounds at once, so the picture is the same from run to run
        SluiceGame.Install(runtime, content, options.ScreenshotPath != null ? SoundLoading.Lazy : SoundLoading.Background);
        StartupLoader.RequestedLevel = startLevel;
        Log.Info($"progress kept in {folder}");
        runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        return host.Run();
    }

    /// <summary>Removes "--name value" from the arguments and returns the value, or null when absent.</summary>
    internal static string? TakeOption(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0) return null;
        if (i + 1 >= args.Count) throw new ArgumentException($"{name} expects a value");
        var value = args[i + 1];
        args.RemoveRange(i, 2);
        return value;
    }
}
