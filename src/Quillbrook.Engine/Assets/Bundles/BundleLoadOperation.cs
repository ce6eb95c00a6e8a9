namespace Quillbrook.Engine.Assets.Bundles;

/// <summary>The asynchronous load of a bundle file: done with a <see cref="Bundle"/>, or with none and an <see cref="Error"/>.</summary>
public sealed class BundleLoadOperation
{
    private volatile bool _done;

    internal BundleLoadOperation(string path)
    {
        FilePath = path;
        Completion = Task.Run(() => Run(path));
    }

    /// <summary>The bundle file asked for.</summary>
    public string FilePath { get; }

    /// <summary>True once the load has finished, with or without a bundle.</summary>
    public bool IsDone => _done;

    /// <summary>The loaded bundle; null while loading and when the load failed.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why the load failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The task that completes with the load, for callers off the frame loop.</summary>
    public Task Completion { get; }

    private void Run(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var bundle = Bundle.Open(full, File.ReadAllBytes(full));
            Bundle.Register(bundle);
            Bundle = bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error = $"bundle '{path}' failed to load: {e.Message}";
        }
        finally
        {
            _done = true;
        }
    }
}
