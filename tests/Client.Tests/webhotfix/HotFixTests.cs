/*
 * Runs the hot-fix query against a test server: the query goes out on an early frame, its JSON
 * reply may open a fix, and the fix script runs only if its signature verifies against the
 * configured public key. The constructor boots the game and installs the test's key; a test then
 * rewrites the channel profile, sets up routes and steps frames until a request, a log line or a
 * Lua global appears. Profile, settings and preferences are read by the running game, so they must
 * be in place before the query frame. The URL helper tests call GameRoot directly, without
 * stepping.
 */
using Engine.Platform;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Client.Tests.WebHotFix;

/// <summary>The hot-fix query on the 30th frame, the signed fix script, the fallback URLs and the query URL's encoding.</summary>
[Collection("Engine")]
public sealed class HotFixTests : IDisposable
{
    /// <summary>
    /// Copies the query reply into FIXED, so a null FIXED means the script did not run, and any
    /// other value shows what the script was given.
    /// </summary>
    private const string FixCode = "FIXED = QueryData";

    private readonly WebBoot web;
    /// <summary>
    /// A new key pair for each test. The game is given only the public half, so a signature passes
    /// only if it was made with this key.
    /// </summary>
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public HotFixTests()
    {
        web = new WebBoot(development: false, profile: new { initUrl = "http://unused/q", channelId = "c&1", deviceId = "dev 1", initData = "x>?" });
        HotFixSettings.Current = new HotFixSettings { DevQueryUrl = "none", FixPublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) };
    }

    public void Dispose()
    {
        web.Dispose();
        key.Dispose();
    }

    /// <summary>
    /// With the doubled dollar sign, double braces mark the inserted values and single braces stay
    /// plain JSON. The game appends the script's name to update_url, which leads it to
    /// /fix/fixcode.lua.
    /// </summary>
    private string Reply(bool openFix) =>
        $$"""{ "param_list": { "update_url": "{{web.Server.BaseUrl}}/fix", "switch_list": { "open_fix": {{(openFix ? "true" : "false")}} } }, "extra": 1 }""";

    /// <summary>
    /// Serves the signature as Base64 text, not as raw bytes. It is not checked against FixCode
    /// here, so the failure cases can pass in a wrong one.
    /// </summary>
    private void ServeFix(byte[] signature)
    {
        web.Server.Route("/fix/fixcode.lua", 200, FixCode);
        web.Server.Route("/fix/fixcode.lua.sig", 200, Convert.ToBase64String(signature));
    }

    private void PointChannelAt(string path) => ChannelProfileOverride(web.Server.BaseUrl + path);

    /// <summary>
    /// The profile's initUrl is a comma-separated list, and the query uses the entry after the
    /// comma, not "bad". The reset has to follow the write, or a profile that was already loaded
    /// could still be used.
    /// </summary>
    private void ChannelProfileOverride(string initUrl)
    {
        web.Boot.WriteProfile(new { initUrl = "bad," + initUrl, channelId = "c&1", deviceId = "dev 1", initData = "x>?" });
        ChannelProfile.ResetForTests();
    }

    [Fact]
    public void The_query_goes_out_once_on_frame_30_with_encoded_parameters_and_a_signed_fix_runs()
    {
        PointChannelAt("/q");
        web.Server.Route("/q", 200, Reply(openFix: true));
        // SignData's default result is the fixed-length r and s pair, 64 bytes on this curve, and
        // not DER, so the game's verifier has to accept that form.
        ServeFix(key.SignData(Encoding.UTF8.GetBytes(FixCode), HashAlgorithmName.SHA256));

        // 27 steps stay short of the query frame, so a request seen here would have gone out too
        // early.
        web.Host.Step(27);
        Assert.Empty(web.Server.Requests);
        Assert.True(web.StepUntil(() => web.Boot.Global("FIXED") is not null), web.Boot.Log.All);

        var query = Assert.Single(web.Server.Requests, r => r.PathAndQuery.StartsWith("/q", StringComparison.Ordinal));
        Assert.Equal("GET", query.Method);
        // Values are escaped one by one: c&1 becomes c%261 and dev 1 becomes dev%201. The data is
        // Base64 first, x>? giving eD4/, and then escaped to eD4%2F.
        var expected = $"/q?plat=c%261&pkg={Uri.EscapeDataString(Application.version)}&device=dev%201&os=unknown&speed=fast&data=eD4%2F";
        Assert.Equal(expected, query.PathAndQuery);
        // The script sees the reply text unchanged, including the member "extra".
        Assert.Equal(Reply(openFix: true), web.Boot.Global("FIXED"));
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("other bytes")]
    public void A_wrongly_signed_fix_is_logged_and_not_run(string fault)
    {
        PointChannelAt("/q");
        web.Server.Route("/q", 200, Reply(openFix: true));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // One case signs the right text with a foreign key, the other signs the text plus a space
        // with the right key. Both are well-formed signatures, so only the verification itself can
        // reject them.
        var signature = fault == "wrong key"
            ? other.SignData(Encoding.UTF8.GetBytes(FixCode), HashAlgorithmName.SHA256)
            : key.SignData(Encoding.UTF8.GetBytes(FixCode + " "), HashAlgorithmName.SHA256);
        ServeFix(signature);

        // Waits for the log line first; a null FIXED checked earlier could just mean that the fix
        // had not arrived yet.
        Assert.True(web.StepUntil(() => web.Boot.Log.HasError("The fix script was not run")), web.Boot.Log.All);
        Assert.Null(web.Boot.Global("FIXED"));
    }

    [Fact]
    public void A_fix_without_its_signature_file_is_not_run()
    {
        PointChannelAt("/q");
        web.Server.Route("/q", 200, Reply(openFix: true));
        // Only the script has a route. A missing signature must count as a refusal, not as leave
        // to run the script unsigned.
        web.Server.Route("/fix/fixcode.lua", 200, FixCode);

        Assert.True(web.StepUntil(() => web.Boot.Log.HasError("The fix script was not run")), web.Boot.Log.All);
        Assert.Null(web.Boot.Global("FIXED"));
    }

    [Fact]
    public void A_closed_fix_downloads_nothing()
    {
        PointChannelAt("/q");
        web.Server.Route("/q", 200, Reply(openFix: false));
        // A valid fix is on offer, so it is open_fix being false that keeps the client from
        // fetching it.
        ServeFix(key.SignData(Encoding.UTF8.GetBytes(FixCode), HashAlgorithmName.SHA256));

        Assert.True(web.StepUntil(() => web.Server.Requests.Count > 0));
        web.StepFor(0.5);
        Assert.DoesNotContain(web.Server.Requests, r => r.PathAndQuery.StartsWith("/fix", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_failed_query_the_next_GET_goes_to_the_first_fallback_URL()
    {
        PointChannelAt("/q");
        Preferences.SetString("client_save_init_urls", web.Server.BaseUrl + "/fb1|" + web.Server.BaseUrl + "/fb2");
        Preferences.SetString("fallback_init_urls", web.Server.BaseUrl + "/fb3");
        web.Server.Route("/q", 404, "no");
        // An empty object is a 200 without a param_list, and the client moves on from it as from
        // the 404: that is why /fb2 comes third.
        web.Server.Route("/fb1", 200, "{}");

        Assert.True(web.StepUntil(() => web.Server.Requests.Count >= 3), web.Boot.Log.All);
        var paths = web.Server.Requests.Select(r => r.PathAndQuery.Split('?')[0]).ToList();
        Assert.Equal(["/q", "/fb1", "/fb2"], paths.Take(3));
    }

    [Fact]
    public void No_query_is_sent_after_a_restart()
    {
        PointChannelAt("/q");
        web.Server.Route("/q", 200, Reply(openFix: false));
        Assert.True(web.StepUntil(() => web.Server.Requests.Count > 0));

        web.Boot.Root.Restart();
        // 45 frames carry the restarted game past frame 30, where a second query would have gone
        // out.
        web.Host.Step(45);
        web.StepFor(0.3);
        Assert.Single(web.Server.Requests);
    }

    [Fact]
    public void A_channel_list_ending_in_a_comma_sends_no_query()
    {
        // Makes the list "bad," with an empty last entry. That entry must stop the query; the
        // client must not go back to "bad".
        ChannelProfileOverride(string.Empty);
        web.Host.Step(40);
        web.StepFor(0.3);
        Assert.Empty(web.Server.Requests);
    }

    /// <summary>
    /// An asset placeholder is filled with nothing, giving "a=". {V} is the test's own mark for the
    /// version, replaced at run time because attribute arguments must be constants. A URL without
    /// placeholders comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://h/q?p={{plat}}&v={{pkg}}&a={{asset}}&d={{device}}&o={{os}}&s={{speed}}&x={{data}}", "http://h/q?p=c%261&v={V}&a=&d=dev%201&o=unknown&s=fast&x=eD4%2F")]
    [InlineData("http://h/q?fixed=1", "http://h/q?fixed=1")]
    public void Placeholders_are_filled_with_encoded_values(string url, string expected)
    {
        Assert.Equal(expected.Replace("{V}", Uri.EscapeDataString(Application.version), StringComparison.Ordinal), GameRoot.GetInitUrl(url));
    }

    [Fact]
    public void Fallback_URLs_are_handed_out_in_order_and_then_stay_empty()
    {
        Preferences.SetString("client_save_init_urls", "a|b");
        Preferences.SetString("fallback_init_urls", string.Empty);
        // The index is static and moves on with the calls, so it is reset to keep earlier tests
        // out of the result. With "a|b" the third call runs off the end and gives an empty string;
        // it does not wrap round.
        GameRoot.fallBackUrlIndex = 0;
        Assert.Equal(["a", "b", "", ""], new[] { GameRoot.GetFallBackUrl(), GameRoot.GetFallBackUrl(), GameRoot.GetFallBackUrl(), GameRoot.GetFallBackUrl() });
    }
}
