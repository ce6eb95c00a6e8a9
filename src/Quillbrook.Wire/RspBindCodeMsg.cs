namespace Quillbrook.Wire;

/// <summary>A result code from the server with its named data items.</summary>
/// <remarks>Read from the wire, every data item is a <see cref="System.Text.Json.JsonElement"/>;
/// see <see cref="WireJson.TextOf"/> for turning one into text.</remarks>
public class RspBindCodeMsg
{
    public int code;
    public string? message;
    public Dictionary<string, object?>? data;
}
