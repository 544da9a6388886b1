using Sluice.Engine;

// Writes preferences in a loop until killed, for the test that kills a writer mid-stream and checks that
// every write reported as done is in the file. Round n writes three keys and a counter; the line
// "done <n>;" is printed only after all four writes of round n have returned.
// Usage: PrefsWriter <data folder> [rounds]

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PrefsWriter <data folder> [rounds]");
    return 2;
}
int rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000;

// protocol lines go to stdout; keep the store's own messages off it
Log.ConsoleLevel = LogLevel.Error;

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

for (int n = 0; n < rounds; n++)
{
    store.SetInt($"int{n}", n);
    store.SetFloat($"float{n}", n * 0.25f);
    store.SetString($"string{n}", $"value {n} ✓");
    store.SetInt("counter", n);
    Console.Out.WriteLine($"done {n};");
    Console.Out.Flush();
}
((IDisposable)store).Dispose();
return 0;
