using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.UI;
using Sluice.Game;

// Wins levels one after another through the game's own HUD and level complete page, in the headless host,
// on the progress store of a real data folder, until it is killed: for the test that kills it at random
// moments and checks that the store never holds a win's coins without its unlock and key, or the other way.
//
// ProgressWriter <data folder>
//   Prints "open;" once the store is open, then "won <level>;" each time the level complete page of a won
//   level has opened (the page stores the win as it opens). Each run goes on from the stored LEVELSUNLOCK.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ProgressWriter <data folder>");
    return 2;
}
Log.ConsoleLevel = LogLevel.Error;

// when the test that started us goes away, its end of stdin closes: stop instead of winning on forever
new Thread(() =>
{
    try { while (Console.In.Read() >= 0) { } }
    catch (IOException) { }
    Environment.Exit(3);
}) { IsBackground = true }.Start();

var content = ContentRoot.Find();
if (content == null) return 1;

var opening = SqlitePreferences.OpenFolder(args[0]);
if (opening.Mode != PrefsMode.Saving)
{
    Console.Error.WriteLine($"the store did not open on its file: {opening.Mode}");
    return 1;
}
using var store = (SqlitePreferences)opening.Store!;

using var host = new HeadlessHost(strict: false);
host.Runtime.SetService<IPreferences>(store);
SluiceGame.RegisterTypes();
SluiceGame.ResetRun();
var scenes = host.Runtime.Scenes;
scenes.Register("Menu", new CodeSceneSource(_ => { }));
scenes.Register(SluiceGame.GameSceneName, new CodeSceneSource(_ => { }));

// a level set as long as any run gets, so no win is the last level
var levels = new GameObject("Levels");
for (int i = 1; i <= 10_000; i++) new GameObject("Level" + i).Transform.SetParent(levels.Transform, false);
var set = new GameObject("LevelSet");
set.SetActive(false);
set.AddComponent<Levelshandler>().Alllevels = levels.Transform.Children.Select(c => c.GameObject).ToArray();
set.SetActive(true);

var library = new ContentLibrary(content);
var errors = new List<ContentError>();
Console.Out.WriteLine("open;");
Console.Out.Flush();

while (true)
{
    int level = Math.Max(1, store.GetInt(StoreManager.LEVELS_UNLOCK, 1));
    Levelshandler.Levelnumber = level;
    var hud = ContentLoader.InstantiateTemplate(library, "ui/hud", null, null, errors);
    if (hud == null || errors.Count > 0)
    {
        Console.Error.WriteLine("the HUD did not load: " + string.Join("; ", errors));
        return 1;
    }
    host.Frame();
    hud.GetComponent<IngameUIhandler>()!.ShowLevelCompletePage();
    if (!host.Until(() => Levelcompletehandler.Instance is { } page && page.GameObject.ActiveInHierarchy, 5))
    {
        Console.Error.WriteLine($"the level complete page of level {level} never opened");
        return 1;
    }
    Console.Out.WriteLine($"won {level};");
    Console.Out.Flush();
    GameObject.Destroy(hud);
    host.Frame();
}
