namespace Quillbrook.Wire;

/// <summary>Development defaults that the client and the development server must agree on.</summary>
public static class DevDefaults
{
    /// <summary>The secret a match signature is made with unless an installation sets its own.</summary>
    public const string SignSecret = "quillbrook-dev-sign-secret";

    /// <summary>The largest packet body a receiver accepts (16 MiB).</summary>
    public const int MaxBodyLength = 16 * 1024 * 1024;
}
