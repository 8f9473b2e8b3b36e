/*
 * Checks the relay test endpoint, which listens on a list of loopback addresses that share one
 * port, by real HTTP requests and socket binds. Start(0) lets a free port be chosen, which is then
 * read from relay.port. Two kinds of bind failure are kept apart: a port in use makes Start throw
 * and release what it had bound, while an address missing from the machine shortens the list and
 * sets a warning.
 */
using System.Net;
using System.Net.Sockets;
using Rampart.DevServer.Relay;

namespace Rampart.DevServer.Tests.Relay;

public sealed class RelayTestEndpointTests : IDisposable
{
    private readonly HttpClient _http = new();

    public void Dispose() => _http.Dispose();

    [Fact]
    public async Task GET_test_answers_200_on_one_port_of_every_loopback_address_and_other_paths_404()
    {
        using var relay = RelayTestEndpoint.Start(0);

        Assert.Equal(RelayTestEndpoint.LoopbackAddresses.Select(a => a.ToString()), relay.addresses);
        Assert.Equal("127.0.0.1", relay.addresses[0]);
        Assert.Null(relay.warning);
        foreach (var address in relay.addresses)
        {
            using var reply = await _http.GetAsync($"http://{address}:{relay.port}/test");
            Assert.Equal((HttpStatusCode.OK, "ok"), (reply.StatusCode, await reply.Content.ReadAsStringAsync()));
        }
        using (var other = await _http.GetAsync($"http://127.0.0.5:{relay.port}/other")) Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        // The path alone is not enough: a POST to /test is answered with 404 as well.
        using (var post = await _http.PostAsync($"http://127.0.0.5:{relay.port}/test", new StringContent("")))
            Assert.Equal(HttpStatusCode.NotFound, post.StatusCode);
    }

    [Fact]
    public async Task Disposing_it_closes_every_address()
    {
        var relay = RelayTestEndpoint.Start(0);
        relay.Dispose();

        // The addresses and the port stay readable after Dispose, and a refused connection on each
        // shows that its listener is gone.
        foreach (var address in relay.addresses)
        {
            using var late = new TcpClient();
            await Assert.ThrowsAsync<SocketException>(() => late.ConnectAsync(IPAddress.Parse(address), relay.port));
        }
    }

    [Fact]
    public void A_given_port_taken_on_one_of_the_addresses_is_an_IOException_naming_it_and_leaves_nothing_listening()
    {
        // Holding a port on the fourth address only lets the binds before it succeed, so there is
        // something to undo when this one fails.
        using var taken = new TcpListener(IPAddress.Parse("127.0.0.4"), 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var error = Assert.Throws<IOException>(() => RelayTestEndpoint.Start(port));

        Assert.StartsWith($"127.0.0.4:{port} cannot be bound: ", error.Message);
        // 127.0.0.1 to 127.0.0.3 were bound before the fault and are free again.
        using var again = new TcpListener(IPAddress.Loopback, port);
        // Start would throw here if the failed attempt still held the port on 127.0.0.1.
        again.Start();
    }

    [Fact]
    public async Task An_address_the_machine_does_not_have_ends_the_list_there_with_one_warning()
    {
        // 192.0.2.1 (a documentation address) is on no interface, as 127.0.0.2 is on none on macOS; binding it sends nothing.
        using var relay = RelayTestEndpoint.Start(0, [IPAddress.Loopback, IPAddress.Parse("127.0.0.2"), IPAddress.Parse("192.0.2.1"), IPAddress.Parse("127.0.0.4")]);

        Assert.Equal(["127.0.0.1", "127.0.0.2"], relay.addresses);
        Assert.StartsWith($"relay test endpoint: 192.0.2.1:{relay.port} cannot be bound: ", relay.warning);
        Assert.EndsWith("; it listens on 127.0.0.1, 127.0.0.2 only", relay.warning);
        using var reply = await _http.GetAsync($"http://127.0.0.2:{relay.port}/test");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }
}
