namespace Battlegrid.Engine;

public sealed partial class ResourceStore
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> templatesByFile = new(StringComparer.Ordinal);
    private Dictionary<Type, Func<string, object?>>? resourceKinds;
    private TemplateLoadSession? templateSession;

    /// <summary>
    /// Loads the template (a JSON file) at a resource path, checked in full: a misspelt component
    /// or field, a value of the wrong type, a reference that leads nowhere or a missing base is
    /// logged as an error naming the file and the problem, and the load returns null. Loaded
    /// templates are cached.
    /// </summary>
    public Template? LoadTemplate(string resourcePath)
    {
        if (templates.TryGetValue(resourcePath, out Template? cached))
        {
            return cached;
        }
        string? file = Locate(resourcePath, TemplateLoader.Extensions);
        if (file is null)
        {
            log.Error($"Template '{resourcePath}' was not found (looked for {Describe(resourcePath, TemplateLoader.Extensions)})");
            return null;
        }
        if (templatesByFile.TryGetValue(file, out cached))
        {
            templates[resourcePath] = cached;
            return cached;
        }
        if (templateSession is not null)
        {
            return templateSession.Load(this, resourcePath, file, log);
        }
        var session = new TemplateLoadSession();
        templateSession = session;
        try
        {
            Template? template = session.Load(this, resourcePath, file, log);
            foreach (Template good in session.Settle(log))
            {
                templates[good.Path] = good;
                templatesByFile[good.FilePath] = good;
            }
            if (template is null || !session.IsGood(template))
            {
                return null;
            }
            templates[resourcePath] = template;
            return template;
        }
        finally
        {
            templateSession = null;
        }
    }

    /// <summary>
    /// Lets template fields of type T refer to resources of that kind by path
    /// (<c>{"resource": "Some/Path"}</c>); the loader returns null, having logged why, when the
    /// resource cannot be loaded. Templates and text documents are known from the start.
    /// </summary>
    public void AddResourceKind<T>(Func<string, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        ResourceKinds[typeof(T)] = path => load(path);
    }

    /// <summary>Whether fields of this type can refer to a resource by path.</summary>
    public bool IsResourceKind(Type type) => ResourceKinds.ContainsKey(type);

    /// <summary>Loads a resource of a known kind; null (with an error logged) when it cannot be loaded.</summary>
    public T? Load<T>(string resourcePath) where T : class => (T?)LoadResource(typeof(T), resourcePath);

    /// <summary>Loads a resource of a known kind into the cache ahead of its use.</summary>
    public void Preload<T>(string resourcePath) where T : class => Load<T>(resourcePath);

    internal object? LoadResource(Type type, string resourcePath)
    {
        if (!ResourceKinds.TryGetValue(type, out Func<string, object?>? load))
        {
            throw new ArgumentException($"{type.Name} is not a kind of resource the store can load", nameof(type));
        }
        return load(resourcePath);
    }

    /// <summary>The files a resource path was looked for as, in words for an error.</summary>
    internal string DescribeLookup(string resourcePath, IEnumerable<string> extensions) => Describe(resourcePath, extensions);

    private Dictionary<Type, Func<string, object?>> ResourceKinds => resourceKinds ??= new Dictionary<Type, Func<string, object?>>
    {
        [typeof(Template)] = LoadTemplate,
        [typeof(TextDocument)] = LoadText,
    };

    private void ClearTemplates()
    {
        templates.Clear();
        templatesByFile.Clear();
    }
}
