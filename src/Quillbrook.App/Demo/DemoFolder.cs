namespace Quillbrook.App.Demo;

/// <summary>
/// demo/ in the data directory and this run's own folder inside it, so two demos at once never share a
/// package, launch record or profile. The run's folder goes when the demo ends.
/// </summary>
public sealed class DemoFolder : IDisposable
{
    private DemoFolder(string root, string run)
    {
        Root = root;
        Run = run;
    }

    /// <summary>demo/ in the data directory.</summary>
    public string Root { get; }

    /// <summary>This run's folder.</summary>
    public string Run { get; }

    /// <summary>Makes both folders; a data directory that cannot be written is a <see cref="DemoException"/> naming it.</summary>
    public static DemoFolder Create(string dataDir)
    {
        var root = Path.Combine(Path.GetFullPath(dataDir), "demo");
        var run = Path.Combine(root, "run-" + DemoRun.Stamp());
        try
        {
            Directory.CreateDirectory(run);
            var probe = Path.Combine(run, ".probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DemoException($"the data directory {dataDir} is not writable ({e.Message}); give another with --data-dir");
        }

        return new DemoFolder(root, run);
    }

    /// <summary>Writes a file of this run and returns its path.</summary>
    public string Write(string name, string text)
    {
        var path = Path.Combine(Run, name);
        try
        {
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DemoException($"cannot write {path}: {e.Message}");
        }

        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Run, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder left behind costs a few kilobytes and the next demo uses a new one.
        }
    }
}
