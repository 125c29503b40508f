namespace Letterfall.Engine;

/// <summary>
/// Checks hand-written templates: each one is built (never woken) in a scratch scene and every
/// unknown component or field, bad value, dangling reference and missing nested template is
/// reported. The test suite runs it over the whole content folder.
/// </summary>
public static class ContentCheck
{
    /// <summary>The folders under content/ that hold templates; the others hold sprite, sound and typeface definitions.</summary>
    public static readonly IReadOnlyList<string> TemplateFolders = new[] { "Prefabs", "Scenes" };

    /// <summary>
    /// Every problem of every template under the template folders, one line each. The optional
    /// <paramref name="inspect"/> looks at each built tree too (template path, root, problems to add to).
    /// </summary>
    public static List<string> CheckAll(Resources resources, Action<string, GameObject, List<string>>? inspect = null)
    {
        var problems = new List<string>();
        // One scratch scene for all: a scene (with its physics world) is not free to make.
        var scene = new Scene { Resources = resources };
        foreach (var path in TemplatePaths(resources)) problems.AddRange(Check(scene, resources, path, inspect));
        return problems;
    }

    /// <summary>The template paths under content/ ("Prefabs/zimu2/A"), sorted.</summary>
    public static List<string> TemplatePaths(Resources resources)
    {
        var paths = new List<string>();
        try
        {
            foreach (var folder in TemplateFolders)
            {
                var dir = Path.Combine(resources.ContentRoot, folder);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                {
                    var rel = Path.GetRelativePath(resources.ContentRoot, file).Replace('\\', '/');
                    paths.Add(rel[..^".json".Length]);
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"ContentCheck: listing templates under {resources.ContentRoot}");
        }
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>The problems of one template (empty when it is sound).</summary>
    public static List<string> CheckTemplate(Resources resources, string path, Action<string, GameObject, List<string>>? inspect = null) =>
        Check(new Scene { Resources = resources }, resources, path, inspect);

    static List<string> Check(Scene scene, Resources resources, string path, Action<string, GameObject, List<string>>? inspect)
    {
        var found = new List<string>();
        // What loading says (malformed JSON, a file of a format that does not expand) is the reason.
        var said = new MemoryLogSink();
        Log.AddSink(said);
        Template? template;
        try { template = resources.LoadTemplate(path); }
        finally { Log.RemoveSink(said); }
        if (template is null)
        {
            found.Add($"Template '{path}': cannot be loaded (missing or malformed JSON)");
            found.AddRange(said.Lines.Where(l => l.Level != LogLevel.Info).Select(l => "  " + l.Message));
            return found;
        }
        try
        {
            var root = template.BuildForCheck(scene, found);
            if (root is not null) inspect?.Invoke(path, root, found);
        }
        catch (Exception ex)
        {
            found.Add($"Template '{path}': building failed: {ex.Message}");
        }
        finally
        {
            try { scene.Clear(); }
            catch (Exception ex) { found.Add($"Template '{path}': clearing the check scene failed: {ex.Message}"); }
        }
        // A nested template used three times reports its problems once.
        return found.Distinct().ToList();
    }
}
