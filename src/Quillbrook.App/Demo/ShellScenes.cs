using Quillbrook.Shell;

namespace Quillbrook.App.Demo;

/// <summary>Lets <c>view</c> open scenes with the shell's components (the tool windows, the knife game) and settings.</summary>
public static class ShellScenes
{
    /// <summary>Registers the shell's component types and loads the settings; a non-null result is the exit code of a bad setting.</summary>
    public static int? Prepare(IReadOnlyList<string> overrides, TextWriter error)
    {
        ShellComponentTypes.Register();
        try
        {
            ShellSettings.Current = ShellSettings.Load(Commands.SettingsOptions.DefaultDataDirectory(), overrides);
            return null;
        }
        catch (SettingsException e)
        {
            error.WriteLine("quillbrook view: " + SecretMask.Apply(e.Message));
            return 2;
        }
    }
}
