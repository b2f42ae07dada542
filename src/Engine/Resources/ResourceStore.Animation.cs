namespace Battlegrid.Engine;

public sealed partial class ResourceStore
{
    private readonly Dictionary<string, AnimatorController> animatorControllers = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads an animator controller (a JSON file of states, triggers and clips). Every problem in
    /// the file is logged as an error naming the file, and the load returns null. Loaded
    /// controllers are cached and shared.
    /// </summary>
    public AnimatorController? LoadAnimatorController(string resourcePath)
    {
        if (animatorControllers.TryGetValue(resourcePath, out AnimatorController? cached))
        {
            return cached;
        }
        string? file = Locate(resourcePath, AnimatorControllerReader.Extensions);
        if (file is null)
        {
            log.Error($"Animator controller '{resourcePath}' was not found (looked for {Describe(resourcePath, AnimatorControllerReader.Extensions)})");
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Animator controller '{resourcePath}' could not be read from {file}: {ex.Message}");
            return null;
        }
        var problems = new List<string>();
        AnimatorController? controller = AnimatorControllerReader.Read(resourcePath, text, problems);
        if (controller is null)
        {
            foreach (string problem in problems)
            {
                log.Error($"Animator controller '{resourcePath}' in {file}: {problem}");
            }
            return null;
        }
        animatorControllers[resourcePath] = controller;
        return controller;
    }
}
