namespace Quillbrook.Engine.Assets.Bundles;

/// <summary>
/// How many unpacked bytes the bundles of one package may hold together: a small archive can claim huge files,
/// and every bundle's files stay in memory while it is loaded. Shared by bundles that load side by side.
/// </summary>
public sealed class BundleBudget(long maxBytes)
{
    private long _used;

    /// <summary>The most unpacked bytes the bundles may hold together.</summary>
    public long MaxBytes { get; } = maxBytes;

    /// <summary>Unpacked bytes taken so far.</summary>
    public long Used => Interlocked.Read(ref _used);

    /// <summary>Takes room for one file; throws <see cref="InvalidDataException"/> naming it when there is none left.</summary>
    internal void Take(long bytes, string entry)
    {
        var now = Interlocked.Add(ref _used, bytes);
        if (now > MaxBytes)
        {
            Interlocked.Add(ref _used, -bytes);
            throw new InvalidDataException(
                $"bundle entry '{entry}' ({bytes} bytes unpacked) would bring the package to {now} unpacked bytes; at most {MaxBytes} are held per package");
        }
    }
}
