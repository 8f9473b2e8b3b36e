using System.Text;
using Rampart.BundleTool;
using Rampart.DevServer.AccountServer;
using Rampart.Testing;

namespace Rampart.DevServer.Tests;

/// <summary>A small content tree built by the bundle tool, served by a running dev server with two game servers.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    private readonly string _root = TempFolder.Create("rampart-devserver");

    public DevServer server { get; private set; } = null!;

    /// <summary>The clock of the content server's speed limit: it moves only when a test advances it.</summary>
    public ManualTimeProvider contentTime { get; } = new();
    public HttpClient http { get; } = new();
    public string outDir => Path.Combine(_root, "out");

    public async Task InitializeAsync()
    {
        Put("Bundles/art/readme.txt", "art");
        Put("Bundles/data/items.csv", string.Concat(Enumerable.Repeat("id,name\n", 2000)));
        Put("Bundles/data/bundle.json", """{"ship": true}""");
        Put("LuaPlugins/game/main.lua.txt", "return {}");
        ContentBuilder.Build(Path.Combine(_root, "content"), outDir, new BuildOptions { version = 3 });
        server = await DevServer.StartAsync(new DevServerOptions
        {
            contentDir = outDir,
            gameServers = [new GameServerEntry(1, "Ashford", "127.0.0.1", 7001), new GameServerEntry(2, "Brimwall", "127.0.0.1", 7002, defaultServer: true)],
            time = contentTime,
        });
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        TempFolder.Delete(_root);
    }

    private void Put(string relative, string text)
    {
        var path = Path.Combine(_root, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // UTF8Encoding(false) writes no byte order mark, so the file holds exactly the bytes of
        // the text.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }
}
