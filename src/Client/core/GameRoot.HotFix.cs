using System.Text;
using Engine;
using Lua;

// The hot-fix query: on the 30th frame after the first start, ask the channel's query endpoint whether a fix is open;
// if so download "fixcode.lua" with its signature "fixcode.lua.sig", verify it and run it in the live script state.
public sealed partial class GameRoot
{
    /// <summary>Preference: '|'-separated query URLs saved by the scripts.</summary>
    internal const string ClientSaveInitUrlsKey = "client_save_init_urls";

    /// <summary>Preference: '|'-separated fallback query URLs.</summary>
    internal const string FallbackInitUrlsKey = "fallback_init_urls";

    /// <summary>The fix script's file name below the reply's base URL.</summary>
    internal const string FixScriptName = "fixcode.lua";

    /// <summary>The fix script's detached signature beside it.</summary>
    internal const string FixSignatureName = "fixcode.lua.sig";

    /// <summary>The largest fix script or signature fetched: both are kept whole in memory before the signature check.</summary>
    internal const long MaxFixDownloadLength = 4L * 1024 * 1024;

    /// <summary>The hot-fix query has been sent in this process; survives restarts.</summary>
    internal static bool hasSendFixRequest;

    /// <summary>The next fallback query URL to try.</summary>
    internal static int fallBackUrlIndex;

    static partial void RunFixRequest() => SendFixRequest();

    /// <summary>Once per process: sends the hot-fix query when the query URL is an HTTP one.</summary>
    public static void SendFixRequest()
    {
        if (hasSendFixRequest)
            return;
        hasSendFixRequest = true;
        var url = GetFixQueryUrl();
        if (!url.Contains("http", StringComparison.Ordinal))
            return;
        UtilToolbox.RequestGet(url, OnFixRequestCallback);
    }

    /// <summary>The hot-fix query URL: the development endpoint in a development build, else the channel's last init URL, filled.</summary>
    public static string GetFixQueryUrl()
    {
        string url;
        if (Application.isDevelopmentBuild)
        {
            url = HotFixSettings.Current.DevQueryUrl;
        }
        else
        {
            var list = Vorlune.ChannelAgent.GetInitUrl();
            url = string.IsNullOrEmpty(list) ? HotFixSettings.Current.DevQueryUrl : list[(list.LastIndexOf(',') + 1)..];
        }
        return GetInitUrl(url);
    }

    /// <summary>
    /// Fills a query URL with the client's parameters (channel, version, device, system), appended as a query or put in
    /// its "{{name}}" placeholders. Every value is percent-encoded, so an "&amp;" or a Base64 "+" cannot change the query.
    /// </summary>
    public static string GetInitUrl(string queryUrl)
    {
        ArgumentNullException.ThrowIfNull(queryUrl);
        var plat = Uri.EscapeDataString(Vorlune.ChannelAgent.GetChannelID());
        var pkg = Uri.EscapeDataString(Application.version);
        var device = IsPq() ? string.Empty : Uri.EscapeDataString(Vorlune.DeviceTool.GetDeviceID() ?? string.Empty);
        var os = Uri.EscapeDataString(OsName());
        var data = string.Empty;
        if (!Application.isDevelopmentBuild)
        {
            var initData = Vorlune.ChannelAgent.GetInitData();
            if (!string.IsNullOrEmpty(initData))
                data = Uri.EscapeDataString(Convert.ToBase64String(Encoding.UTF8.GetBytes(initData)));
        }
        if (!queryUrl.Contains('?', StringComparison.Ordinal))
        {
            var url = string.Format("{0}?plat={1}&pkg={2}&device={3}&os={4}&speed=fast", queryUrl, plat, pkg, device, os);
            return data.Length > 0 ? string.Format("{0}&data={1}", url, data) : url;
        }
        var filled = queryUrl
            .Replace("{{plat}}", plat, StringComparison.Ordinal)
            .Replace("{{pkg}}", pkg, StringComparison.Ordinal)
            .Replace("{{asset}}", string.Empty, StringComparison.Ordinal)
            .Replace("{{device}}", device, StringComparison.Ordinal)
            .Replace("{{os}}", os, StringComparison.Ordinal)
            .Replace("{{speed}}", "fast", StringComparison.Ordinal);
        return data.Length > 0 ? filled.Replace("{{data}}", data, StringComparison.Ordinal) : filled;
    }

    /// <summary>The next fallback query URL ("client_save_init_urls" then "fallback_init_urls"), or empty text when they are used up.</summary>
    public static string GetFallBackUrl()
    {
        var urls = new List<string>();
        foreach (var key in new[] { ClientSaveInitUrlsKey, FallbackInitUrlsKey })
        {
            var text = Preferences.GetString(key, string.Empty);
            if (text.Length > 0)
                urls.AddRange(text.Split('|'));
        }
        if (fallBackUrlIndex >= urls.Count)
            return string.Empty;
        return urls[fallBackUrlIndex++];
    }

    /// <summary>Handles a query reply: downloads the fix when one is open, tries the next fallback URL when the reply failed or was empty.</summary>
    internal static void OnFixRequestCallback(bool success, string text)
    {
        if (!success || string.IsNullOrEmpty(text))
        {
            OnFixQueryFailed();
            return;
        }
        var reply = QueryData.DecodeJson(text);
        if (reply.IsEmpty)
        {
            OnFixQueryFailed();
            return;
        }
        if (!reply.IsOpenFix)
            return;
        var parameters = reply.param_list!;
        var baseUrl = parameters.update_url;
        if (!string.IsNullOrEmpty(parameters.update_url2) && System.Random.Shared.Next() % 2 == 0)
            baseUrl = parameters.update_url2;
        var codeUrl = string.Format("{0}/{1}", baseUrl, FixScriptName);
        UtilToolbox.RequestGetBytes(codeUrl, (codeOk, code, codeError) =>
        {
            if (!codeOk || code is null || code.Length == 0)
            {
                if (!codeOk)
                    Debug.LogError($"[GameRoot] The fix script {FixScriptName} could not be fetched: {codeError}");
                return;
            }
            UtilToolbox.RequestGetBytes(string.Format("{0}/{1}", baseUrl, FixSignatureName),
                (signatureOk, signature, error) => OnFixCodeCallback(code, signatureOk ? signature : null, error, text), MaxFixDownloadLength);
        }, MaxFixDownloadLength);
    }

    /// <summary>Queries the next fallback URL; stops when there is none left.</summary>
    internal static void OnFixQueryFailed()
    {
        var url = GetFallBackUrl();
        if (url.Length == 0)
            return;
        UtilToolbox.RequestGet(GetInitUrl(url), OnFixRequestCallback);
    }

    /// <summary>
    /// Runs a downloaded fix script in the live script state after its signature checked out; a missing or wrong
    /// signature is logged and the script does not run.
    /// </summary>
    internal static void OnFixCodeCallback(byte[] code, byte[]? signature, string signatureError, string queryText)
    {
        if (code.Length == 0 || Instance?.luaState is not { IsDisposed: false } state)
            return;
        if (signature is null)
        {
            Debug.LogError($"[GameRoot] The fix script was not run: its signature {FixSignatureName} could not be fetched ({signatureError}).");
            return;
        }
        if (!FixScriptVerifier.Verify(code, signature, HotFixSettings.Current.FixPublicKey, out var reason))
        {
            Debug.LogError($"[GameRoot] The fix script was not run: {reason}.");
            return;
        }
        try
        {
            state.SetGlobal("QueryData", queryText);
            state.DoBuffer(code, "@" + FixScriptName);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("FixCode Error: {0}", e is LuaException lua ? lua.FullText : e.ToString()));
        }
    }

    /// <summary>The system name the query reports.</summary>
    private static string OsName() => Application.platform switch
    {
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor => "windows",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        _ => "unknown",
    };

    /// <summary>Tests: the hot-fix and version-check flags of a fresh process.</summary>
    internal static void ResetHotFixForTests()
    {
        checkedVersion = false;
        hasSendFixRequest = false;
        fallBackUrlIndex = 0;
    }
}
