namespace Quillbrook.App;

/// <summary>The `quillbrook` command: verbs are added as the subsystems land.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("quillbrook: no verbs yet");
        return 2;
    }
}
