using System.Numerics;
using System.Text.Json;

namespace Battlegrid.Engine;

/// <summary>
/// Reads an animator controller from JSON, checked in full: a misspelt or unknown field, a value of
/// the wrong type, a missing length or a name that leads nowhere is one problem line each, and any
/// problem makes the whole load fail.
/// <code>
/// {
///   "defaultState": "Idle",
///   "states": {
///     "Idle":  { "length": 2, "loop": true, "clips": [ { "path": "Body", "kind": "bob", "axis": [0, 1, 0], "amplitude": 0.03, "period": 2 } ] },
///     "Shoot": { "length": 0.3, "clips": [ { "path": "Body/Gun", "kind": "recoil", "distance": 0.15, "kick": 0.05, "return": 0.2 } ] },
///     "Dead":  { "length": 1, "hold": true, "clips": [ { "path": "Body", "kind": "keys", "keys": [ { "time": 0, "rotation": [0, 0, 0] }, { "time": 1, "rotation": [90, 0, 0] } ] } ] }
///   },
///   "triggers": { "Fire": "Shoot", "Die": "Dead" }
/// }
/// </code>
/// </summary>
internal static class AnimatorControllerReader
{
    public static readonly string[] Extensions = [".json"];

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly string[] RootFields = ["defaultState", "states", "triggers"];
    private static readonly string[] StateFields = ["length", "loop", "next", "hold", "clips"];
    private static readonly string[] ClipKinds = ["bob", "swing", "recoil", "keys"];
    private static readonly string[] BobFields = ["path", "kind", "axis", "amplitude", "period", "phase"];
    private static readonly string[] SwingFields = ["path", "kind", "axis", "angle", "period", "phase"];
    private static readonly string[] RecoilFields = ["path", "kind", "axis", "distance", "kick", "return", "tilt"];
    private static readonly string[] KeysFields = ["path", "kind", "keys"];
    private static readonly string[] KeyFields = ["time", "position", "rotation"];

    /// <summary>The controller, or null with the problems added to the list.</summary>
    public static AnimatorController? Read(string name, string text, List<string> problems)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException ex)
        {
            problems.Add($"not valid JSON: {ex.Message}");
            return null;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the file must hold one JSON object");
                return null;
            }
            CheckFields(root, RootFields, "the controller", problems);
            string? defaultState = RequiredString(root, "defaultState", "the controller", problems);
            var states = new List<AnimatorState>();
            if (!root.TryGetProperty("states", out JsonElement statesElement) || statesElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("'states' must be an object of states by name");
            }
            else
            {
                foreach (JsonProperty state in statesElement.EnumerateObject())
                {
                    AnimatorState? read = ReadState(state.Name, state.Value, problems);
                    if (read is not null)
                    {
                        states.Add(read);
                    }
                }
            }
            var triggers = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("triggers", out JsonElement triggersElement))
            {
                if (triggersElement.ValueKind != JsonValueKind.Object)
                {
                    problems.Add("'triggers' must be an object of state names by trigger name");
                }
                else
                {
                    foreach (JsonProperty trigger in triggersElement.EnumerateObject())
                    {
                        if (trigger.Value.ValueKind != JsonValueKind.String)
                        {
                            problems.Add($"trigger '{trigger.Name}' must name a state");
                            continue;
                        }
                        triggers[trigger.Name] = trigger.Value.GetString()!;
                    }
                }
            }
            if (problems.Count > 0 || defaultState is null)
            {
                return null;
            }
            try
            {
                return new AnimatorController(name, states, defaultState, triggers);
            }
            catch (ArgumentException ex)
            {
                problems.Add(ex.Message);
                return null;
            }
        }
    }

    private static AnimatorState? ReadState(string name, JsonElement element, List<string> problems)
    {
        string where = $"state '{name}'";
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where} must be an object");
            return null;
        }
        int before = problems.Count;
        CheckFields(element, StateFields, where, problems);
        float? length = Number(element, "length", where, problems, required: true);
        if (length is <= 0f)
        {
            problems.Add($"{where}: 'length' must be positive, got {length}");
        }
        bool loop = Bool(element, "loop", where, problems) ?? false;
        bool hold = Bool(element, "hold", where, problems) ?? false;
        string? next = OptionalString(element, "next", where, problems);
        if (loop && (hold || next is not null))
        {
            problems.Add($"{where} loops, so it never ends and cannot have 'hold' or 'next'");
        }
        if (hold && next is not null)
        {
            problems.Add($"{where} cannot both hold its last pose and go on to '{next}'");
        }
        var clips = new List<AnimationClip>();
        if (element.TryGetProperty("clips", out JsonElement clipsElement))
        {
            if (clipsElement.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"{where}: 'clips' must be a list");
            }
            else
            {
                int index = 0;
                foreach (JsonElement clip in clipsElement.EnumerateArray())
                {
                    AnimationClip? read = ReadClip(clip, $"{where}, clip {index}", problems);
                    if (read is not null)
                    {
                        clips.Add(read);
                    }
                    index++;
                }
            }
        }
        if (problems.Count > before || length is null)
        {
            return null;
        }
        return new AnimatorState(name, length.Value, loop, clips, next, hold);
    }

    private static AnimationClip? ReadClip(JsonElement element, string where, List<string> problems)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where} must be an object");
            return null;
        }
        int before = problems.Count;
        string? path = RequiredString(element, "path", where, problems);
        string? kind = RequiredString(element, "kind", where, problems);
        if (path is null || kind is null)
        {
            return null;
        }
        where = $"{where} ('{path}')";
        switch (kind)
        {
            case "bob":
                {
                    CheckFields(element, BobFields, where, problems);
                    Vector3 axis = Vector(element, "axis", where, problems) ?? Vector3.UnitY;
                    float amplitude = Number(element, "amplitude", where, problems, required: true) ?? 0f;
                    float period = Period(element, where, problems);
                    float phase = Number(element, "phase", where, problems) ?? 0f;
                    return problems.Count > before ? null : new BobClip(path, axis, amplitude, period, phase);
                }
            case "swing":
                {
                    CheckFields(element, SwingFields, where, problems);
                    Vector3 axis = Vector(element, "axis", where, problems) ?? Vector3.UnitX;
                    float angle = Number(element, "angle", where, problems, required: true) ?? 0f;
                    float period = Period(element, where, problems);
                    float phase = Number(element, "phase", where, problems) ?? 0f;
                    return problems.Count > before ? null : new SwingClip(path, axis, angle, period, phase);
                }
            case "recoil":
                {
                    CheckFields(element, RecoilFields, where, problems);
                    Vector3? axis = Vector(element, "axis", where, problems);
                    float distance = Number(element, "distance", where, problems, required: true) ?? 0f;
                    float kick = Number(element, "kick", where, problems, required: true) ?? 0f;
                    float back = Number(element, "return", where, problems, required: true) ?? 0f;
                    float tilt = Number(element, "tilt", where, problems) ?? 0f;
                    if (kick <= 0f || back < 0f)
                    {
                        problems.Add($"{where}: 'kick' must be positive and 'return' not negative");
                    }
                    return problems.Count > before ? null : new RecoilClip(path, distance, kick, back, axis, tilt);
                }
            case "keys":
                CheckFields(element, KeysFields, where, problems);
                return ReadKeys(element, path, where, problems, before);
            default:
                string? suggestion = NameSuggestion.Closest(kind, ClipKinds);
                problems.Add($"{where}: unknown clip kind '{kind}'{(suggestion is null ? "" : $" (did you mean '{suggestion}'?)")}; kinds are {string.Join(", ", ClipKinds)}");
                return null;
        }
    }

    private static KeyframeClip? ReadKeys(JsonElement element, string path, string where, List<string> problems, int before)
    {
        if (!element.TryGetProperty("keys", out JsonElement keysElement) || keysElement.ValueKind != JsonValueKind.Array || keysElement.GetArrayLength() == 0)
        {
            problems.Add($"{where}: 'keys' must be a list of at least one key");
            return null;
        }
        var keys = new List<AnimationKey>();
        bool? hasPosition = null, hasRotation = null;
        int index = 0;
        foreach (JsonElement key in keysElement.EnumerateArray())
        {
            string keyWhere = $"{where}, key {index++}";
            if (key.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{keyWhere} must be an object");
                continue;
            }
            CheckFields(key, KeyFields, keyWhere, problems);
            float time = Number(key, "time", keyWhere, problems, required: true) ?? 0f;
            Vector3? position = Vector(key, "position", keyWhere, problems);
            Vector3? rotation = Vector(key, "rotation", keyWhere, problems);
            if (position is null && rotation is null)
            {
                problems.Add($"{keyWhere} needs a 'position', a 'rotation' or both");
            }
            if ((hasPosition is not null && hasPosition != position.HasValue) || (hasRotation is not null && hasRotation != rotation.HasValue))
            {
                problems.Add($"{keyWhere} must give the same of 'position' and 'rotation' as the first key");
            }
            hasPosition ??= position.HasValue;
            hasRotation ??= rotation.HasValue;
            keys.Add(new AnimationKey(time, position ?? Vector3.Zero, rotation ?? Vector3.Zero));
        }
        return problems.Count > before ? null : new KeyframeClip(path, keys, hasPosition == true, hasRotation == true);
    }

    private static float Period(JsonElement element, string where, List<string> problems)
    {
        float period = Number(element, "period", where, problems, required: true) ?? 1f;
        if (period <= 0f)
        {
            problems.Add($"{where}: 'period' must be positive, got {period}");
        }
        return period;
    }

    private static void CheckFields(JsonElement element, string[] known, string where, List<string> problems)
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) >= 0)
            {
                continue;
            }
            string? suggestion = NameSuggestion.Closest(property.Name, known);
            problems.Add(suggestion is null
                ? $"{where}: unknown field '{property.Name}'; the fields are {string.Join(", ", known)}"
                : $"{where}: unknown field '{property.Name}' (did you mean '{suggestion}'?)");
        }
    }

    private static string? RequiredString(JsonElement element, string field, string where, List<string> problems)
    {
        if (!element.TryGetProperty(field, out JsonElement value))
        {
            problems.Add($"{where} needs '{field}'");
            return null;
        }
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            problems.Add($"{where}: '{field}' must be a non-empty string");
            return null;
        }
        return value.GetString();
    }

    private static string? OptionalString(JsonElement element, string field, string where, List<string> problems) =>
        element.TryGetProperty(field, out _) ? RequiredString(element, field, where, problems) : null;

    private static float? Number(JsonElement element, string field, string where, List<string> problems, bool required = false)
    {
        if (!element.TryGetProperty(field, out JsonElement value))
        {
            if (required)
            {
                problems.Add($"{where} needs '{field}'");
            }
            return null;
        }
        if (value.ValueKind != JsonValueKind.Number)
        {
            problems.Add($"{where}: '{field}' must be a number, got {value.ValueKind.ToString().ToLowerInvariant()}");
            return null;
        }
        return value.GetSingle();
    }

    private static bool? Bool(JsonElement element, string field, string where, List<string> problems)
    {
        if (!element.TryGetProperty(field, out JsonElement value))
        {
            return null;
        }
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            problems.Add($"{where}: '{field}' must be true or false");
            return null;
        }
        return value.GetBoolean();
    }

    private static Vector3? Vector(JsonElement element, string field, string where, List<string> problems)
    {
        if (!element.TryGetProperty(field, out JsonElement value))
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3 || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            problems.Add($"{where}: '{field}' must be a list of three numbers [x, y, z]");
            return null;
        }
        return new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
    }
}
