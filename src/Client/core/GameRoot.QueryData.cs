using System.Text.Json;
using Engine;

public sealed partial class GameRoot
{
    /// <summary>The hot-fix query's reply: { "param_list": { "update_url", "update_url2", "switch_list": { "open_fix" } } }.</summary>
    public sealed class QueryData
    {
        /// <summary>The reply's parameters; null when the reply has none.</summary>
        public ParamList? param_list { get; set; }

        /// <summary>True when the parameters, the switches or the fix script's base URL are missing.</summary>
        public bool IsEmpty => param_list is null || param_list.switch_list is null || string.IsNullOrEmpty(param_list.update_url);

        /// <summary>A fix is open: always in a development build, else when the reply's switch says so.</summary>
        public bool IsOpenFix => Application.isDevelopmentBuild || param_list?.switch_list?.open_fix == true;

        /// <summary>Parses a reply; unknown fields are ignored, and an unreadable reply is logged and gives an empty record.</summary>
        public static QueryData DecodeJson(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            try
            {
                return JsonSerializer.Deserialize<QueryData>(text) ?? new QueryData();
            }
            catch (JsonException e)
            {
                Debug.LogError(string.Format("[GameRoot OnFixCode] JsonSerializer.Deserialize Faild: log:{0}\t json:{1}", e.Message, text));
                return new QueryData();
            }
        }

        /// <summary>The reply's parameters.</summary>
        public sealed class ParamList
        {
            public string update_url { get; set; } = string.Empty;

            public string update_url2 { get; set; } = string.Empty;

            public SwitchList? switch_list { get; set; }
        }

        /// <summary>The reply's switches.</summary>
        public sealed class SwitchList
        {
            public bool open_fix { get; set; }
        }
    }
}
