using Quillbrook.Engine.Assets;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Shell.Scripting;

/// <summary>
/// Reads every scene and template of a package source with the reader the run uses, against the templates the run
/// would find (the source's res/ templates, then the built-in ones), so that a bad field, type or value stops the
/// pack with the message the run would give.
/// </summary>
internal static class PackageSceneCheck
{
    private const string TemplateExtension = ".template.json";

    /// <summary>Throws <see cref="PackageFormatException"/> with the reader's message for the first bad file.</summary>
    public static void Check(IReadOnlyList<string> sceneFiles, IReadOnlyList<string> resFiles)
    {
        ShellComponentTypes.Register();
        var templates = resFiles.Where(f => f.EndsWith(TemplateExtension, StringComparison.OrdinalIgnoreCase))
            .ToDictionary(f => Path.GetFileName(f)[..^TemplateExtension.Length], f => f, StringComparer.Ordinal);
        var read = new Dictionary<string, Template?>(StringComparer.Ordinal);
        var reading = new HashSet<string>(StringComparer.Ordinal);

        Template? FindTemplate(string name)
        {
            if (read.TryGetValue(name, out var done))
            {
                return done;
            }

            if (!templates.TryGetValue(name, out var file) || !reading.Add(name))
            {
                return null;
            }

            var source = PackageBuilder.ResBundleFileName + ":" + Path.GetFileName(file);
            using var doc = Parse(file, source);
            var template = Template.FromObject(SceneFileReader.ReadTemplate(doc.RootElement, Context(source)));
            read[name] = template;
            return template;
        }

        SceneLoadContext Context(string source) => new SceneLoadContext(source)
            .AddSpriteSource(BuiltinResources.FindSprite)
            .AddTemplateSource(FindTemplate)
            .AddTemplateSource(BuiltinResources.FindTemplate);

        try
        {
            foreach (var name in templates.Keys)
            {
                FindTemplate(name);
            }

            foreach (var file in sceneFiles.Where(f => f.EndsWith(PackageBuilder.SceneExtension, StringComparison.OrdinalIgnoreCase)))
            {
                var source = PackageBuilder.SceneBundleFileName + ":" + Path.GetFileName(file);
                using var doc = Parse(file, source);
                SceneFileReader.ReadScene(doc.RootElement, Context(source));
            }
        }
        catch (SceneFileException e)
        {
            throw new PackageFormatException(e.Message);
        }
    }

    private static System.Text.Json.JsonDocument Parse(string file, string source) =>
        SceneFileReader.Parse(File.ReadAllText(file), source);
}
