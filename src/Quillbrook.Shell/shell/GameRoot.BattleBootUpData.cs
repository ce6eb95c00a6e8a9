using System.Text.Json;

namespace Quillbrook.Shell;

public partial class GameRoot
{
    /// <summary>The launch record the host hands over: package directory, server address, battle kind, signature.</summary>
    public class BattleBootUpData
    {
        /// <summary>Package directory, ending with a path separator (file names are appended directly).</summary>
        public string gameAssetsPath = "";

        /// <summary>Signature that goes with the match request; never logged.</summary>
        public string sign = "";

        /// <summary>1 is the coins battle, any other value the ticket battle.</summary>
        public int gameType;

        public string ip = "";

        public int port;

        /// <summary>Server version number.</summary>
        public int versionCode;

        /// <summary>
        /// Parses a launch text. Returns null for the JSON literal null; throws <see cref="JsonException"/> when
        /// the text is not a JSON object with fields of the right kinds, or names a member twice (in any letter
        /// case: which of the two would count is not the host's to guess).
        /// </summary>
        public static BattleBootUpData? Parse(string json)
        {
            RefuseDuplicateNames(json);
            return JsonSerializer.Deserialize(json, ShellJson.Info<BattleBootUpData>());
        }

        /// <summary>True when the text is one JSON object (whatever its members), the only launch text the log may show.</summary>
        public static bool IsJsonObject(string? text)
        {
            if (string.IsNullOrEmpty(text))
            {
                return false;
            }

            try
            {
                using var doc = JsonDocument.Parse(text);
                return doc.RootElement.ValueKind == JsonValueKind.Object;
            }
            catch (JsonException)
            {
                return false;
            }
        }

        private static void RefuseDuplicateNames(string json)
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return; // not an object: the serializer says why
            }

            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!seen.Add(name))
                {
                    throw new JsonException($"the launch record names \"{name}\" twice");
                }

                reader.Skip();
            }
        }
    }
}
