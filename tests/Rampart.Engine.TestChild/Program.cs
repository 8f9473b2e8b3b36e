using Rampart.Engine;
using Rampart.Engine.Storage;
using Rampart.Engine.Timing;

// Usage: <data folder> hold | loop
//   hold: frame 1 writes "committed", frame 2 writes "uncommitted" without ending; prints "ready" and waits to be killed.
//   loop: frame n writes counter = copy = n and a text of n; prints n after each frame end, until killed.
if (args.Length != 2 || args[1] is not ("hold" or "loop"))
{
    Console.Error.WriteLine("usage: Rampart.Engine.TestChild <data folder> hold|loop");
    return 2;
}

using var host = EngineHost.Start(new EngineOptions { dataPath = args[0], clock = new ManualClock { frameStep = 1.0 / 60 } });
if (args[1] == "hold")
{
    Preferences.SetInt("committed", 1);
    Preferences.SetString("both", "frame 1");
    host.Step();
    Preferences.SetInt("uncommitted", 2);
    Preferences.SetString("both", "frame 2");
    Console.WriteLine("ready");
    Console.ReadLine();
    Environment.FailFast("the test should have killed this process");
}

for (var n = 1; ; n++)
{
    Preferences.SetInt("counter", n);
    Preferences.SetString("text", new string('x', n % 5000));
    Preferences.SetInt("copy", n);
    host.Step();
    Console.WriteLine(n);
}
