using Sluice.Engine;
using Sluice.Engine.Video;

// A game that plays videos, as a process of its own, for the test that kills it.
//
// VideoHolder <video file> [players]
//   Plays the file looping in that many players (1 by default), prints "playing;" once every one shows a picture,
//   then keeps playing until killed, or until its input closes (the test that started it is gone).

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: VideoHolder <video file> [players]");
    return 2;
}
Log.ConsoleLevel = LogLevel.Error;
int count = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;

var parentGone = new Thread(() =>
{
    try { while (Console.In.Read() >= 0) { } }
    catch (IOException) { }
    Environment.Exit(3);
}) { IsBackground = true };
parentGone.Start();

using var host = new HeadlessHost();
var players = Enumerable.Range(0, count).Select(i =>
{
    var p = new GameObject("screen " + i).AddComponent<VideoPlayer>();
    p.Source = Path.GetFullPath(args[0]);
    p.IsLooping = true;
    p.Play();
    return p;
}).ToList();

bool said = false;
while (true)
{
    host.Frame();
    if (players.Any(p => p.State == VideoState.Failed))
    {
        Console.Error.WriteLine("a video failed: " + players.First(p => p.State == VideoState.Failed).Player.Problem);
        return 1;
    }
    if (!said && players.All(p => p.IsPrepared))
    {
        Console.Out.WriteLine("playing;");
        Console.Out.Flush();
        said = true;
    }
    Thread.Sleep(16);
}
