namespace Battlegrid.Engine;

/// <summary>
/// The templates read by one outside call to <see cref="ResourceStore.LoadTemplate"/>, including
/// those its fields refer to. A template may refer to itself or to one that refers back to it:
/// such a reference gets the template that is still being read. Whether a template is good is
/// settled when the outside call ends: one that refers to a failed template fails as well, so no
/// good template ever holds a broken one.
/// </summary>
internal sealed class TemplateLoadSession
{
    private readonly Dictionary<string, Template> byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<Template, HashSet<Template>> references = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Template> failed = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Template> reading = new();

    /// <summary>Reads the template in this file, or returns the one already begun; null when it failed.</summary>
    public Template? Load(ResourceStore store, string resourcePath, string file, EngineLog log)
    {
        if (!byFile.TryGetValue(file, out Template? template))
        {
            template = new Template(resourcePath, file);
            byFile[file] = template;
            references[template] = new HashSet<Template>(ReferenceEqualityComparer.Instance);
            NoteReference(template);
            reading.Push(template);
            try
            {
                var loader = new TemplateLoader(store, template);
                if (!loader.Load())
                {
                    failed.Add(template);
                    foreach (string error in loader.Errors)
                    {
                        log.Error(error);
                    }
                }
            }
            finally
            {
                reading.Pop();
            }
        }
        else
        {
            NoteReference(template);
        }
        return failed.Contains(template) ? null : template;
    }

    /// <summary>Fails every template that refers, directly or not, to a failed one, and returns the good ones.</summary>
    public IReadOnlyList<Template> Settle(EngineLog log)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach ((Template template, HashSet<Template> targets) in references)
            {
                if (failed.Contains(template))
                {
                    continue;
                }
                Template? broken = targets.FirstOrDefault(failed.Contains);
                if (broken is not null)
                {
                    failed.Add(template);
                    changed = true;
                    log.Error($"Template '{template.Path}' ({template.FilePath}): it refers to template '{broken.Path}', which failed to load");
                }
            }
        }
        return byFile.Values.Where(t => !failed.Contains(t)).ToArray();
    }

    public bool IsGood(Template template) => !failed.Contains(template);

    private void NoteReference(Template target)
    {
        if (reading.Count > 0 && reading.Peek() != target)
        {
            references[reading.Peek()].Add(target);
        }
    }
}
