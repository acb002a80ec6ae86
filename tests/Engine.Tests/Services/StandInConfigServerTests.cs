using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Roomlight.Engine.Tests.Services;

/// <summary>What the stand-in configuration server takes and what it refuses, asked through the engine's web requests.</summary>
public sealed class StandInConfigServerTests : IDisposable
{
    private const string Secret = "A1f7C8v4E5h8X5n1";
    private readonly HeadlessHost _host = new();
    private readonly StandInConfigServer _server;

    public StandInConfigServerTests()
    {
        // The server gets the host's wall clock rather than the system's, so the age of a request
        // is judged by the time the host keeps.
        var clock = _host.WallClock;
        _server = new StandInConfigServer(Secret, ContentPaths.Root, () => clock.UtcNow);
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private static string Sign(string text, string secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));

    private (int Http, int Code, JsonElement Reply) Ask(string query)
    {
        WebResult? result = null;
        WebRequest.GetText(new Uri(_server.Address, StandInConfigServer.ConfigPath + "?" + query).AbsoluteUri, 1 << 20, r => result = r);
        var until = DateTime.UtcNow.AddSeconds(10);
        // The host has to be stepped while waiting, so that the engine can deliver the callback.
        // If ten seconds pass without one, result stays null and the assertion below fails.
        while (result == null && DateTime.UtcNow < until)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        // Ok means that a reply arrived, not that the request was accepted: refusals with status
        // 400 to 403 pass here too.
        Assert.True(result is { Ok: true }, result?.Failure);
        // The clone does not depend on the JsonDocument, so it can be returned on its own.
        var reply = JsonDocument.Parse(result!.Text).RootElement.Clone();
        return (result.Status, reply.GetProperty("code").GetInt32(), reply);
    }

    private static string Query(string lang, long timestamp, string secret, bool signEscaped = false, bool swap = false)
    {
        (string Name, string Value)[] fields =
            [("app_id", "com.example.game"), ("app_version", "1.0"), ("lang", lang), ("platform", "android"), ("timestamp", timestamp.ToString(CultureInfo.InvariantCulture))];
        // The signature covers name:value lines in field order with unescaped values, whereas the
        // query itself carries escaped ones. "Chinese Simplified" is thus signed with its space
        // but sent with %20.
        var signed = string.Join("\n", fields.Select(f => f.Name + ":" + (signEscaped ? Uri.EscapeDataString(f.Value) : f.Value)));
        var all = fields.Append(("sign", Sign(signed, secret))).ToList();
        // Swapping after signing leaves the signature correct, so only the order of app_id and
        // app_version is at fault.
        if (swap) (all[0], all[1]) = (all[1], all[0]);
        return string.Join("&", all.Select(f => f.Item1 + "=" + Uri.EscapeDataString(f.Item2)));
    }

    [Fact]
    public void ASignedRequestGetsTheAppsInItsLanguage()
    {
        var (http, code, reply) = Ask(Query("Korean", Clock.UnixSeconds, Secret));
        Assert.Equal((200, 200), (http, code));
        var apps = reply.GetProperty("data").EnumerateArray().ToList();
        Assert.Equal(3, apps.Count);
        Assert.Equal("타이드워치", apps[0].GetProperty("lang").GetProperty("list").GetProperty("title").GetString());
        Assert.Equal(0, apps[0].GetProperty("resource").GetProperty("type").GetInt32());
        Assert.Equal(1, apps[1].GetProperty("resource").GetProperty("type").GetInt32());
        Assert.All(apps, a => Assert.StartsWith(_server.Address.ToString(), a.GetProperty("app_icon").GetString()));
        // A language the content does not have gets the English texts.
        var (_, _, other) = Ask(Query("French", Clock.UnixSeconds, Secret));
        Assert.Equal("Tidewatch", other.GetProperty("data")[0].GetProperty("lang").GetProperty("list").GetProperty("title").GetString());
    }

    /// <summary>
    /// A malformed query gives 400, a signature that does not match 401, and a stale timestamp 403.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "fields out of order", 400 },
        { "no signature", 400 },
        { "an hour old", 403 },
        { "another secret", 401 },
        { "signed escaped", 401 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnUnsignedStaleOrDisorderedRequestIsRefused(string what, int expected)
    {
        var now = Clock.UnixSeconds;
        // The last arm serves "signed escaped" and needs a language with a space: "English" and
        // the other field values are unchanged by escaping, so their signature would come out
        // valid.
        var query = what switch
        {
            "fields out of order" => Query("English", now, Secret, swap: true),
            "no signature" => Query("English", now, Secret)[..Query("English", now, Secret).IndexOf("&sign=", StringComparison.Ordinal)],
            "an hour old" => Query("English", now - 3600, Secret),
            "another secret" => Query("English", now, "H8f0X3j8U8u5V2n1"),
            _ => Query("Chinese Simplified", now, Secret, signEscaped: true),
        };
        var (http, code, reply) = Ask(query);
        Assert.Equal((expected, expected), (http, code));
        // A refusal must carry its code without any app data.
        Assert.False(reply.TryGetProperty("data", out _));
    }
}
