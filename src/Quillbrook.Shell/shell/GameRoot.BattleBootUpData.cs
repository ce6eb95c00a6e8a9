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
        /// the text is not a JSON object with fields of the right kinds.
        /// </summary>
        public static BattleBootUpData? Parse(string json) =>
            JsonSerializer.Deserialize(json, ShellJson.Info<BattleBootUpData>());
    }
}
