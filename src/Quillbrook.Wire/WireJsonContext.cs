using System.Text.Json.Serialization;

namespace Quillbrook.Wire;

/// <summary>Compiled serialisers for the wire types, so packing and reading need no reflection.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(ReqLogin))]
[JsonSerializable(typeof(ReqMatch))]
[JsonSerializable(typeof(ReqUpdateScore))]
[JsonSerializable(typeof(ReqOverCalc))]
[JsonSerializable(typeof(ReqMatchReady))]
[JsonSerializable(typeof(ReqBindCodeMsg))]
[JsonSerializable(typeof(GameMsg))]
[JsonSerializable(typeof(RspBindCodeMsg))]
[JsonSerializable(typeof(RspMatch))]
[JsonSerializable(typeof(RspBattleOver))]
[JsonSerializable(typeof(RspMatchReady))]
[JsonSerializable(typeof(RspOverTimeFinish))]
[JsonSerializable(typeof(HeadMsg))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(string))]
internal sealed partial class WireJsonContext : JsonSerializerContext
{
}
