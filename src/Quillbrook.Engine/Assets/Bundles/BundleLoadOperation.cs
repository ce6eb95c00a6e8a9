using Quillbrook.Engine.Routines;

namespace Quillbrook.Engine.Assets.Bundles;

/// <summary>The asynchronous load of a bundle file: done with a <see cref="Bundle"/>, or with none and an error text.</summary>
/// <remarks>The file is read and checked on a worker; the bundle joins <see cref="Bundle.Loaded"/> when the main thread sees the load done.</remarks>
public sealed class BundleLoadOperation : AsyncOperation
{
    private volatile bool _finished;
    private Bundle? _read;
    private string? _error;

    internal BundleLoadOperation(string path, BundleBudget? budget)
    {
        FilePath = path;
        Completion = Task.Run(() => Run(path, budget));
    }

    /// <summary>The bundle file asked for.</summary>
    public string FilePath { get; }

    /// <summary>The loaded bundle; null while loading and when the load failed.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>The task that completes with the load, for callers off the frame loop.</summary>
    public Task Completion { get; }

    private void Run(string path, BundleBudget? budget)
    {
        try
        {
            var full = Path.GetFullPath(path);
            _read = Bundle.Open(full, budget);
        }
        catch (Exception e)
        {
            // Whatever stops the load is its error: a worker's failure must never read as a load without a bundle and without a reason.
            _error = $"bundle '{path}' failed to load: {e.Message}";
        }
        finally
        {
            _finished = true;
        }
    }

    /// <inheritdoc/>
    protected override void Poll()
    {
        if (!_finished)
        {
            return;
        }

        if (_read is not null)
        {
            Bundle.Register(_read);
            Bundle = _read;
        }

        Complete(_error);
    }
}
