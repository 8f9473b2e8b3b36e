/*
 * Pins down how the startup replies are read from JSON: which defaults stand in for absent
 * members, which number spellings count as integers, and how a bad reply fails. The tests hand
 * literal JSON to the FromJson method of a record and check either the filled fields or the
 * message of the JsonException. Absent and unknown members are tolerated, while a member of the
 * wrong kind rejects the whole reply. The expected messages include the path to the member, so
 * changing their wording means changing the table of bad replies too.
 */
using System.Text.Json;
using Rampart.Shell.startup.records;

namespace Rampart.Shell.Tests.startup;

public sealed class UpdateRecordTests
{
    [Fact]
    public void An_empty_full_info_reply_keeps_every_initial_value()
    {
        var info = VersionInfoData.FromJson("{}");

        // These defaults are part of the contract: code reads 1 when the server leaves it out, so
        // an absent code differs from a sent 0.
        Assert.Equal((1, "", 10000, 1, 0, 0), (info.code, info.msg, info.guid, info.serverId, info.rate, info.fiveRate));
        Assert.Null(info.rstInfo);
    }

    [Fact]
    public void A_full_reply_fills_nested_records_and_skips_unknown_or_differently_cased_members()
    {
        // \"Code\" follows \"code\" on purpose: if names matched regardless of case, the later 7
        // would replace the 0. \"extra\" and \"future\" check that unknown members are skipped at
        // the top and deep inside, nested values included.
        const string json = """
            {"code":0,"Code":7,"msg":"hi","extra":{"deep":[1,2]},"rstInfo":{
              "serverUrl":"http://other/","forceUpdate":true,"urls":["market://a","https://b"],"luaManifest":null,
              "bundleManifest":{"name":"Bundles","version":12,"urls":["http://c/m"],
                "resources":[{"name":"ui","urls":["http://c/ui"],"filelength":2048},{"name":"fx"}]},
              "serverInfos":[{"serverId":3,"serverHost":"10.0.0.3","serverPort":7001,"defaultServer":true,"future":1}]}}
            """;

        var info = VersionInfoData.FromJson(json);

        Assert.Equal((0, "hi"), (info.code, info.msg));
        var detail = info.rstInfo!;
        Assert.Equal(1, detail.serverCode); // absent: reads as open
        // hasUpdate is absent from the JSON and reads false.
        Assert.Equal(("http://other/", true, false), (detail.serverUrl, detail.forceUpdate, detail.hasUpdate));
        Assert.Equal(["market://a", "https://b"], detail.urls);
        // An explicit null is accepted for this nested record, unlike for a string such as msg,
        // where null is rejected.
        Assert.Null(detail.luaManifest);
        var bundles = detail.bundleManifest!;
        Assert.Equal(("Bundles", 12), (bundles.name, bundles.version));
        // The second resource sends only a name, so its length falls back to 1 and its urls to an
        // empty list, not null.
        Assert.Equal([("ui", 2048), ("fx", 1)], bundles.resources.Select(r => (r.name, r.filelength)));
        Assert.Empty(bundles.resources[1].urls);
        var server = Assert.Single(detail.serverInfos!);
        // The last value, serverState, is not in the JSON and comes from its default of 1.
        Assert.Equal((3, "10.0.0.3", 7001, true, 1), (server.serverId, server.serverHost, server.serverPort, server.defaultServer, server.serverState));
    }

    [Fact]
    public void The_small_replies_parse_with_their_own_defaults()
    {
        var state = ServerStateData.FromJson("""{"msg":"down"}""");
        Assert.Equal((1, "down", ""), (state.code, state.msg, state.url));

        var app = AppVersionData.FromJson("""{"version":"2.1.0","forceUpdate":true,"urls":["u"]}""");
        Assert.Equal(("", "2.1.0", true, false, "u"), (app.packageId, app.version, app.forceUpdate, app.hasUpdate, app.urls[0]));

        // Absent lists read as empty, so callers can loop over them without a null check.
        Assert.Empty(ServerInfoData.FromJson("{}").serverInfos);
        Assert.Empty(AssetBundleData.FromJson("{}").resources);
    }

    /// <summary>
    /// Covers the choice of server: none gives null, no mark gives the last (2 of 1 and 2), and
    /// several marks give the first marked (2, not 3).
    /// </summary>
    [Theory]
    [InlineData("[]", null)]
    [InlineData("""[{"serverId":1},{"serverId":2}]""", 2)]
    [InlineData("""[{"serverId":1},{"serverId":2,"defaultServer":true},{"serverId":3,"defaultServer":true}]""", 2)]
    [InlineData("""[{"serverId":1,"defaultServer":true},{"serverId":2}]""", 1)]
    public void The_default_server_is_the_first_marked_else_the_last(string servers, int? expectedId)
    {
        var list = ServerInfoData.FromJson($$"""{"serverInfos":{{servers}}}""");

        // For the empty list defaultServerData is null, and the conditional access turns that into
        // the null the first case expects.
        Assert.Equal(expectedId, list.defaultServerData?.serverId);
    }

    /// <summary>
    /// What counts is the value, not the spelling: 2500e-2 is 25 and -0.0 is 0. The last case has
    /// its 7 in the 58th decimal place, which e58 moves back to exactly 7, so the reader may not
    /// judge by the digits before the exponent.
    /// </summary>
    [Theory]
    [InlineData("1.0", 1)]
    [InlineData("2E0", 2)]
    [InlineData("1e4", 10000)]
    [InlineData("1E+2", 100)]
    [InlineData("1024.000", 1024)]
    [InlineData("-0.0", 0)]
    [InlineData("2500e-2", 25)]
    [InlineData("-2147483648.0", int.MinValue)]
    [InlineData("0.0000000000000000000000000000000000000000000000000000000007e58", 7)]
    public void Whole_numbers_written_with_a_fraction_or_an_exponent_fill_integer_fields(string number, int expected)
    {
        // Three dollar signs make three braces mark an inserted value, so the doubled closing
        // braces of the JSON stay plain text. The number goes in at the top level and inside a
        // nested list, to test both places.
        var info = VersionInfoData.FromJson($$$"""{"guid":{{{number}}},"rstInfo":{"serverInfos":[{"serverPort":{{{number}}}}]}}""");

        Assert.Equal((expected, expected), (info.guid, info.rstInfo!.serverInfos![0].serverPort));
    }

    /// <summary>
    /// Each row gives a parser, a reply and a piece of the expected message. Paths join members
    /// with dots and count list entries from zero, as in rstInfo.urls[1]. The number rows sit at
    /// the edges: 2147483648.0 is whole but one too large, 12.5e-1 is 1.25, and 1e-400 must be
    /// refused although a double would round it to 0.
    /// </summary>
    public static TheoryData<Func<string, object>, string, string> BadReplies => new()
    {
        { VersionInfoData.FromJson, "not json", "VersionInfoData: the reply is not valid JSON" },
        { VersionInfoData.FromJson, """{"code":1""", "not valid JSON" },
        { VersionInfoData.FromJson, "[]", "VersionInfoData: the reply must be an object, found an array" },
        { VersionInfoData.FromJson, "null", "the reply must be an object, found null" },
        { VersionInfoData.FromJson, """{"code":"1"}""", "member 'code' must be a whole number from -2147483648 to 2147483647, found a string" },
        { VersionInfoData.FromJson, """{"code":1.5}""", "member 'code' must be a whole number from -2147483648 to 2147483647, found the number 1.5" },
        { VersionInfoData.FromJson, """{"guid":3000000000}""", "member 'guid' must be a whole number from -2147483648 to 2147483647, found the number 3000000000" },
        { VersionInfoData.FromJson, """{"guid":2147483648.0}""", "member 'guid' must be a whole number from -2147483648 to 2147483647, found the number 2147483648.0" },
        { VersionInfoData.FromJson, """{"guid":1e400}""", "member 'guid' must be a whole number from -2147483648 to 2147483647, found the number 1e400" },
        { VersionInfoData.FromJson, """{"guid":1e-400}""", "member 'guid' must be a whole number from -2147483648 to 2147483647, found the number 1e-400" },
        { VersionInfoData.FromJson, """{"guid":12.5e-1}""", "member 'guid' must be a whole number from -2147483648 to 2147483647, found the number 12.5e-1" },
        { VersionInfoData.FromJson, """{"msg":null}""", "member 'msg' must be a string, found null" },
        { VersionInfoData.FromJson, """{"rstInfo":5}""", "member 'rstInfo' must be an object, found the number 5" },
        { VersionInfoData.FromJson, """{"rstInfo":{"forceUpdate":"yes"}}""", "member 'rstInfo.forceUpdate' must be true or false, found a string" },
        { VersionInfoData.FromJson, """{"rstInfo":{"urls":"http://a"}}""", "member 'rstInfo.urls' must be an array of strings, found a string" },
        { VersionInfoData.FromJson, """{"rstInfo":{"urls":["a",null]}}""", "member 'rstInfo.urls[1]' must be a string, found null" },
        { VersionInfoData.FromJson, """{"rstInfo":{"serverInfos":[{},{"serverPort":"7001"}]}}""", "member 'rstInfo.serverInfos[1].serverPort' must be a whole number" },
        { VersionInfoData.FromJson, """{"rstInfo":{"bundleManifest":{"resources":[null]}}}""", "member 'rstInfo.bundleManifest.resources[0]' must be an object, found null" },
        { AssetBundleData.FromJson, """{"resources":null}""", "AssetBundleData: member 'resources' must be an array of objects, found null" },
        { ServerStateData.FromJson, """{"url":false}""", "ServerStateData: member 'url' must be a string, found false" },
        { AppVersionData.FromJson, """{"hasUpdate":1}""", "AppVersionData: member 'hasUpdate' must be true or false, found the number 1" },
        { ServerInfoData.FromJson, """{"serverInfos":[{"defaultServer":null}]}""", "ServerInfoData: member 'serverInfos[0].defaultServer' must be true or false, found null" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_that_does_not_fit_fails_whole_naming_the_member_and_the_cause(Func<string, object> parse, string json, string expected)
    {
        // Throws accepts exactly JsonException and no subclass, so the derived exception
        // System.Text.Json raises for malformed text has to be replaced by the record's own.
        var error = Assert.Throws<JsonException>(() => parse(json));

        // Only a part of the message is compared, so a row may leave out the record name or the
        // tail.
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
