using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillbrook.Shell;

/// <summary>The JSON conventions of the shell's own records: public fields by name, case-insensitive.</summary>
public static class ShellJson
{
    /// <summary>Reads records whose keys are field names; unknown keys are ignored; numbers may be quoted.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        // Names and messages stay readable in logs and result files instead of \uXXXX escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
