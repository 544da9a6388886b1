using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Game;
using Sluice.Raylib;
using Sluice.Raylib.Audio;

namespace Sluice;

public static class Program
{
    private const string Usage =
        "usage: sluice [play] [--data-dir DIR] [--level N [--watch]] [window options]   play the game (--level: open level N once;\n" +
        "                                                    --watch: play it again whenever its files are saved, showing their errors)\n" +
        "       sluice validate                                     check every content file; exit 1 on any error\n" +
        "       sluice check-levels [--level N] [--csv] [--no-explore] [--jobs N] [--write-fingerprints]\n" +
        "                                                    play each level's sequences headless, check its fingerprint and framing,\n" +
        "                                                    explore its moves, and report a table of the levels\n" +
        "       sluice check-levels --full-run                      play the whole level set from a fresh store through the result pages\n" +
        ConfigOptions.ServeUsage + "\n" +
        "       sluice --crash-test frame:N|thread:N                play, stopped by a forced error at frame N (tries the crash report)\n" +
        "       sluice --version                                    print the version and the commit it was built from\n" +
        "       sluice --help\n" +
        "window " + HostOptions.Usage + "\n" +
        ConfigOptions.PlayUsage + "\n" +
        AdOptions.Usage + "\n" +
        "The content folder is found beside the program or up the source tree, or set SLUICE_CONTENT.\n" +
        "Progress is kept in --data-dir, else $SLUICE_DATA_DIR, else $XDG_DATA_HOME/sluice or ~/.local/share/sluice.\n" +
        "While playing, the console shows warnings and errors only; every line of the game's log goes to\n" +
        "the file " + LogFileName + " in that data folder (the run before is kept as " + LogFileName + ".1).\n" +
        "SLUICE_LOG=info|warning|error sets what the console shows.";

    /// <summary>The game's log file, in the data folder.</summary>
    public const string LogFileName = "sluice.log";

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (UsageException e)
        {
            return UsageError(e.Message);
        }
        catch (Exception e)
        {
            // one line for the player; the whole story for whoever reads the log file
            Console.Error.WriteLine($"sluice: {e.Message}");
            Log.Info($"sluice stopped: {e}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
            if (heldThreadExit is { } code) Environment.Exit(code);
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
        if (list.Contains("--version") || command == "version")
        {
            Console.WriteLine($"sluice {GameVersion.OfThisBuild.Version}\ncommit {GameVersion.OfThisBuild.Commit}");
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

    internal static int UsageError(string message)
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
        string? dataDir = TakeOption(args, DataFolder.OptionName);
        // an empty value would quietly fall back to the player's own progress
        if (dataDir != null && string.IsNullOrWhiteSpace(dataDir)) return UsageError($"{DataFolder.OptionName} expects a folder, got an empty value");
        var levelOption = TakeOption(args, "--level");
        bool watch = args.Remove("--watch");
        int startLevel = 0;
        if (levelOption != null &&
            (!int.TryParse(levelOption, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out startLevel) || startLevel < 1))
            return UsageError($"--level expects a level number, got '{levelOption}'");
        if (watch && startLevel < 1) return UsageError("--watch needs the level to watch: --level N --watch");
        // an author edits the sources, not the copy a build puts beside the program
        if (watch) content = SourceContent(content);
        if (!CrashTest.TryParse(TakeOption(args, CrashTest.OptionName), out var crashTest, out var crashTestError)) return UsageError(crashTestError!);
        if (!ConfigOptions.TryTake(args, out var configOptions, out var configError)) return UsageError(configError!);
        if (!AdOptions.TryTake(args, out var adOptions, out var adError)) return UsageError(adError!);
        // the authoring loop opens on the level: no ad at start stands in front of it
        if (watch) adOptions.NoAppOpen = true;
        if (!HostOptions.TryParse(args, out var options, out var rest, out var error)) return UsageError(error!);
        if (rest.Count > 0) return UsageError($"unknown option '{rest[0]}'");
        if (StartProblem(content) is { } problem)
        {
            Console.Error.WriteLine($"sluice: {problem}");
            return 1;
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"sluice: cannot open the game window: {reason}");
            return 1;
        }

        var folder = DataFolder.Resolve(dataDir);
        QuietConsole();
        // the store takes the folder's lock for the whole run: a second copy touches nothing of it
        var opening = SqlitePreferences.OpenFolder(folder);
        if (opening.Mode == PrefsMode.InUse) return AlreadyRunning(opening.Folder, options);
        OpenLogFile(opening.Folder);
        // The folder is ours now (a second copy left above, before it could write the sound cache there).
        // Opening the window is most of a start and must happen on this thread; meanwhile other cores load the
        // graphics libraries and read the content and the sounds the menu needs. A screenshot run does without
        // the sound cache and the after-start work, so its picture is the same from run to run.
        bool screenshot = options.ScreenshotPath != null;
        var soundCache = screenshot ? null : SoundCache.InDataFolder(opening.Folder);
        _ = Task.Run(RaylibHost.LoadGraphicsLibraries);
        var preparation = Task.Run(() => SluiceGame.Prepare(content, soundCache));

        var prefs = opening.Store!;
        using var closePrefs = prefs as IDisposable;
        var settings = configOptions.Settings(content);
        adOptions.Apply(settings);
        using var configServer = ConfigOptions.StartOwnServer(settings, content);
        using var runtime = new Runtime();
        runtime.SetService(prefs);
        runtime.SetService(settings);
        runtime.SetService(new PersistentFiles(opening.Folder));
        runtime.SetService<IWallClock>(SystemWallClock.Instance);
        // the window opens as the player left it (a screenshot run is a tool's: always as the command line says)
        using var host = new RaylibHost(runtime, options with
        {
            Splash = true,
            StateFile = screenshot ? null : Path.Combine(opening.Folder, WindowState.FileName),
        });
        runtime.SetService<IDevice>(new DesktopDevice(host.Quit, host.Minimize, settings.ApplicationId,
            // the game's own server is on loopback, which is there with or without a network
            configServer != null ? () => true : null, settings.Offline));
        using var audio = new RaylibAudioOutput();
        runtime.SetService<IAudioOutput>(audio);

        var game = SluiceGame.Install(runtime, content, SoundLoading.Lazy, Prepared(preparation));
        GameAds.Install(runtime);
        // a screenshot run shows the game, not the movie that covers its first seconds; nor does the authoring loop
        if (!screenshot && !watch) runtime.SetService<ISplashMovie>(new SplashMovie(runtime, content));
        StartupLoader.RequestedLevel = startLevel;
        Log.Info(opening.Mode switch
        {
            PrefsMode.Saving => $"progress kept in {opening.Folder}",
            PrefsMode.ReadOnly => $"progress read from {opening.Folder}; changes are not kept",
            _ => $"progress is not kept (data folder {opening.Folder})",
        });
        runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        if (runtime.Scenes.ActiveScene.BuildIndex != SluiceGame.MenuScene)
        {
            Console.Error.WriteLine($"sluice: the menu scene could not be loaded from {content}; see {Log.FilePath ?? "the log above"}");
            return 1;
        }
        // the last run stopped on an error: the player hears of its report once
        var lastCrash = CrashReports.Unannounced(opening.Folder);
        if (lastCrash != null) Log.Warning($"The game stopped because of an error last time; its report is {lastCrash}");
        var banner = string.Join("\n", new[] { opening.Notice, lastCrash == null ? null : $"The game stopped unexpectedly last time. A report is in {lastCrash}" }
            .Where(t => t != null));
        if (banner.Length > 0) Notice.ShowBanner(banner);
        if (watch) LevelWatch.Start(runtime, content, startLevel);
        if (!screenshot) host.FirstGameFrameShown += () => AfterStart(host, game);

        using var guard = new CrashGuard(opening.Folder, host);
        if (crashTest is { } test) CrashTest.Install(host, test);
        int code;
        try { code = host.Run(); }
        catch (Exception e)
        {
            guard.Caught(e, "the window's frame loop");
            code = CrashGuard.ExitCode;
        }
        if (!guard.Crashed) return code;
        code = guard.ShowMessage();
        // a failed background thread is held until now; letting it go would end the process before the store is closed
        if (guard.ThreadHeld) heldThreadExit = code;
        return code;
    }

    /// <summary>Set when a background thread failed and is held: Main ends the process itself, once all is closed.</summary>
    private static int? heldThreadExit;

    /// <summary>Another copy of the game has the progress folder: says so on stderr and in a window of its own,
    /// touches nothing, and ends (exit status 1) when the player closes it.</summary>
    private static int AlreadyRunning(string folder, HostOptions options)
    {
        Console.Error.WriteLine($"sluice: another copy of the game is already running with the progress folder {folder}; " +
                                "close it first, or start this one with another --data-dir");
        using var runtime = new Runtime();
        using var host = new RaylibHost(runtime, options);
        runtime.SetService<IDevice>(new DesktopDevice(host.Quit, host.Minimize, new GameSettings().ApplicationId));
        Notice.ShowPage("Sluice is already running",
            $"Another copy of the game is using your progress folder:\n{folder}\n\nClose it first, or start this one with another --data-dir.",
            "Quit");
        host.Run();
        return 1;
    }

    private static GamePreparation? Prepared(Task<GamePreparation> preparation)
    {
        try { return preparation.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Error($"Reading the content ahead of the window failed, reading it again: {e}");
            return null;
        }
    }

    /// <summary>What the menu does not need, once it is on screen: the shaders of the liquids, a frame at a time,
    /// and every sound the menu did not ask for, on half the cores (into the sound cache, read back when used).
    /// When both are done, the garbage of the start (parsed files, scratch buffers) is handed back to the system.</summary>
    private static void AfterStart(RaylibHost host, GameContent game)
    {
        host.CompileShadersAfterStart();
        var sounds = game.Sounds?.PrepareRemaining(Math.Max(1, Environment.ProcessorCount / 2)) ?? Task.CompletedTask;
        void TrimWhenDone()
        {
            if (!sounds.IsCompleted)
            {
                host.AfterStart(TrimWhenDone);
                return;
            }
            StartupMarks.Mark(StartupMarks.SoundsReady);
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        host.AfterStart(TrimWhenDone);
    }

    /// <summary>Plain play keeps the console for warnings and errors; every line goes to the log file.</summary>
    private static void QuietConsole()
    {
        if (Environment.GetEnvironmentVariable("SLUICE_LOG") == null) Log.ConsoleLevel = LogLevel.Warning;
    }

    /// <summary>Opened once the folder is this copy's, so a second copy never turns the first one's log over.</summary>
    private static void OpenLogFile(string folder)
    {
        if (!Log.OpenFile(Path.Combine(folder, LogFileName), out var problem, $"Sluice {GameVersion.OfThisBuild.Display}"))
            Log.Warning($"The log file cannot be written in {folder} ({problem}); the log goes to the console only");
    }

    /// <summary>Why the game cannot start from <paramref name="content"/> (no project file, no menu scene), or null.
    /// Asked before the window opens, so a broken install says so instead of showing an empty window.</summary>
    internal static string? StartProblem(string content)
    {
        var projectFile = Path.Combine(content, ContentRoot.ProjectFile);
        if (!File.Exists(projectFile)) return $"there is no {ContentRoot.ProjectFile} in the content folder {content}";
        var project = new ContentLibrary(content).LoadProject();
        var menu = project.Scenes.Count > SluiceGame.MenuScene ? project.Scenes[SluiceGame.MenuScene] : null;
        if (menu == null) return $"{projectFile} lists no scenes; the game starts on the first one";
        var menuFile = Path.Combine(content, menu.File);
        if (!File.Exists(menuFile)) return $"the first scene '{menu.Name}' of {projectFile} is the file {menu.File}, which is not in {content}";
        return null;
    }

    /// <summary>
    /// The content folder an author edits: the one given, unless it is the copy a build puts beside the program, in
    /// which case the sources' own content/ above it (what is written there survives the next build).
    /// </summary>
    internal static string SourceContent(string content)
    {
        var beside = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content"));
        if (!string.Equals(Path.GetFullPath(content).TrimEnd('/'), beside.TrimEnd('/'), StringComparison.Ordinal)) return content;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory).Parent; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, Sluice.Engine.Content.ContentRoot.ProjectFile)) &&
                !string.Equals(Path.GetFullPath(candidate), beside, StringComparison.Ordinal))
                return candidate;
        }
        return content;
    }

    /// <summary>Removes "--name value" from the arguments and returns the value, or null when absent.</summary>
    internal static string? TakeOption(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0) return null;
        if (i + 1 >= args.Count) throw new UsageException($"{name} expects a value");
        var value = args[i + 1];
        args.RemoveRange(i, 2);
        return value;
    }
}

/// <summary>The command line asks for something the program does not take; reported with the usage, exit 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
