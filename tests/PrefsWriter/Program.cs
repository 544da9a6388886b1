using Sluice.Engine;

// A second process on a preference folder, for the tests that need one.
//
// PrefsWriter <data folder> [rounds]
//   Writes preferences in a loop until killed, for the test that kills a writer mid-stream and checks that
//   every write reported as done is in the file. Round n writes three keys and a counter; the line
//   "done <n>;" is printed only after all four writes of round n have returned.
//
// PrefsWriter <data folder> batches
//   As above, but round n is one batch that sets "coins" to 500 × (n + 1), "level" to n + 2 and "note" to
//   "level <n + 2>", so the three always agree in a store where batches are whole. "done <n>;" follows the batch.
//
// PrefsWriter <data folder> hold [key=value ...]
//   Prints "ready;", waits for a line "go" on stdin, opens the store and prints "open;" (then sets the int
//   keys given and prints "set;") or "in use;" when another process has the folder, or "<mode>;" for any
//   other outcome. It then holds the store until stdin closes.

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PrefsWriter <data folder> [rounds] | PrefsWriter <data folder> hold [key=value ...]");
    return 2;
}

// protocol lines go to stdout; keep the store's own messages off it
Log.ConsoleLevel = LogLevel.Error;

if (args.Length > 1 && args[1] == "hold") return Hold(args[0], args[2..]);
bool batches = args.Length > 1 && args[1] == "batches";

int rounds = args.Length > 1 && !batches ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000;

// when the test that started us goes away, its end of stdin closes: stop instead of writing on forever
var parentGone = new Thread(() =>
{
    try { while (Console.In.Read() >= 0) { } }
    catch (IOException) { }
    Environment.Exit(3);
}) { IsBackground = true };
parentGone.Start();

var store = SqlitePreferences.Open(args[0]);
if (store is not SqlitePreferences)
{
    Console.Error.WriteLine("the store did not open on a file");
    return 1;
}
Console.Out.WriteLine("open;");
Console.Out.Flush();

// rounds go on from what an earlier, killed writer left
int from = batches ? store.GetInt("level", 1) - 1 : 0;
for (int n = from; n < rounds; n++)
{
    if (batches)
    {
        int round = n;
        store.Batch(() =>
        {
            store.SetInt("coins", 500 * (round + 1));
            store.SetInt("level", round + 2);
            store.SetString("note", $"level {round + 2}");
        });
        Console.Out.WriteLine($"done {n};");
        Console.Out.Flush();
        continue;
    }
    store.SetInt($"int{n}", n);
    store.SetFloat($"float{n}", n * 0.25f);
    store.SetString($"string{n}", $"value {n} ✓");
    store.SetInt("counter", n);
    Console.Out.WriteLine($"done {n};");
    Console.Out.Flush();
}
((IDisposable)store).Dispose();
return 0;

static int Hold(string folder, string[] sets)
{
    Say("ready");
    if (Console.In.ReadLine() != "go") return 3;
    var opening = SqlitePreferences.OpenFolder(folder);
    using var close = opening.Store as IDisposable;
    switch (opening.Mode)
    {
        case PrefsMode.InUse:
            Say("in use");
            break;
        case PrefsMode.Saving:
            Say("open");
            foreach (var set in sets)
            {
                var parts = set.Split('=', 2);
                opening.Store!.SetInt(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            if (sets.Length > 0) Say("set");
            break;
        default:
            Say(opening.Mode.ToString());
            break;
    }
    try { while (Console.In.Read() >= 0) { } }
    catch (IOException) { }
    return opening.Mode == PrefsMode.InUse ? 4 : 0;
}

static void Say(string line)
{
    Console.Out.WriteLine(line + ";");
    Console.Out.Flush();
}
