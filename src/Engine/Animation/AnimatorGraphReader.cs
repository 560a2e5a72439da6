/*
 * Turns the JSON text of a state graph into an AnimatorGraphAsset, or into null plus a list of
 * problems. ReadFile loads the text for Read, which logs whatever TryRead collects. TryRead walks
 * down from layers to states and transitions and then to conditions, and one Problems object is
 * handed to every reader on the way. Most readers carry on after a fault, so one pass can report
 * several. A nested reader that returns null has already recorded why; the empty problem list
 * alone decides whether an asset is built, so a new null return must add a problem too.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Animation;

/// <summary>
/// Reads a state graph from JSON:
/// <code>
/// { "layers": [ { "name": "Base", "start": "Idle",
///     "states": [ { "name": "Idle", "length": 0.5, "speed": 1, "behaviours": ["IdleState"] } ],
///     "transitions": [ { "from": "Idle", "to": "Run", "exitTime": 1, "conditions": [
///         { "trigger": "go" }, { "bool": "b", "equals": true },
///         { "int": "n", "op": "greater", "value": 0 }, { "float": "f", "op": "less", "value": 0.5 } ] },
///       { "anyState": true, "to": "Idle", "canTransitionToSelf": false, "conditions": [] } ] } ] }
/// </code>
/// Every problem is reported with the source name, the JSON path and what is wrong; a graph with any problem is refused.
/// </summary>
public static class AnimatorGraphReader
{
    /// <summary>
    /// These tables serve only the unknown-key check. A new property must be listed here as well as
    /// read, otherwise graphs that use it are refused.
    /// </summary>
    private static readonly string[] RootKeys = ["layers"];
    private static readonly string[] LayerKeys = ["name", "start", "states", "transitions"];
    private static readonly string[] StateKeys = ["name", "length", "speed", "behaviours"];
    private static readonly string[] TransitionKeys = ["from", "anyState", "to", "exitTime", "canTransitionToSelf", "conditions"];

    /// <summary>Reads the graph, logging every problem as an error; null when there was any.</summary>
    public static AnimatorGraphAsset? Read(string json, string source, AnimatorBehaviourRegistry registry)
    {
        var asset = TryRead(json, source, registry, out var errors);
        foreach (var error in errors)
        {
            Log.Error(error);
        }
        return asset;
    }

    /// <summary>Reads a graph file; a missing or unreadable file is a logged error and null.</summary>
    public static AnimatorGraphAsset? ReadFile(string path, AnimatorBehaviourRegistry registry)
    {
        // Declared outside the try so that only the file access is covered by the filter. Were
        // Read called inside it, the ArgumentNullException for a null registry would be caught as
        // an ArgumentException and logged as an unreadable file.
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{path}: cannot read the state graph: {e.Message}");
            return null;
        }
        return Read(text, path, registry);
    }

    /// <summary>
    /// Returns the asset only when the list is empty. Faults in the JSON go into the list, while a
    /// null registry is a caller's mistake and throws.
    /// </summary>
    public static AnimatorGraphAsset? TryRead(string json, string source, AnimatorBehaviourRegistry registry, out List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var problems = new Problems(source);
        // The caller gets the very list that Problems writes to, so entries added after this
        // assignment, and before any of the early returns, are seen.
        errors = problems.List;
        JToken root;
        try
        {
            // Null text is parsed as empty text, so it ends up as a reported problem and not as an
            // exception for the caller.
            root = JToken.Parse(json ?? string.Empty);
        }
        catch (JsonReaderException e)
        {
            problems.Add(e.Path ?? "$", $"not valid JSON (line {e.LineNumber}, position {e.LinePosition}): {FirstLine(e.Message)}");
            return null;
        }
        if (root is not JObject rootObject)
        {
            problems.Add(root, "the graph must be a JSON object");
            return null;
        }
        problems.UnknownKeys(rootObject, RootKeys);
        // A JSON null is a token here, not a C# null: "layers": null is reported at its own path,
        // while an absent key is reported at the root object.
        if (rootObject["layers"] is not JArray layersArray || layersArray.Count == 0)
        {
            problems.Add(rootObject["layers"] ?? rootObject, "\"layers\" must be a non-empty array");
            return null;
        }
        var layers = new List<AnimatorGraphAsset.LayerData>();
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layerToken in layersArray)
        {
            var layer = ReadLayer(layerToken, registry, problems);
            if (layer is not null)
            {
                // Names compare by ordinal, so "Base" and "base" are two layers. A duplicate is
                // still added to the list below, which does no harm because the recorded problem
                // refuses the graph.
                if (!layerNames.Add(layer.Name))
                {
                    problems.Add(layerToken["name"]!, $"a second layer named '{layer.Name}'");
                }
                layers.Add(layer);
            }
        }
        return problems.List.Count == 0 ? new AnimatorGraphAsset(source, layers, registry) : null;
    }

    /// <summary>
    /// Returns null when the token is no object, has no states or has no valid name; other faults
    /// still yield a layer, with the problem recorded.
    /// </summary>
    private static AnimatorGraphAsset.LayerData? ReadLayer(JToken token, AnimatorBehaviourRegistry registry, Problems problems)
    {
        if (token is not JObject layer)
        {
            problems.Add(token, "a layer must be an object");
            return null;
        }
        problems.UnknownKeys(layer, LayerKeys);
        // A missing name does not end the read: it is tested only at the end, so faults in the
        // states and transitions of a nameless layer are reported too.
        var name = problems.RequiredString(layer, "name");
        if (layer["states"] is not JArray statesArray || statesArray.Count == 0)
        {
            problems.Add(layer["states"] ?? layer, "\"states\" must be a non-empty array");
            // Stops before the transitions: with no state names to check against, each "from" and
            // "to" would be reported as missing as well.
            return null;
        }
        var states = new List<AnimatorGraphAsset.StateData>();
        // Serves three checks: duplicate states, the start state and both ends of the transitions.
        // A state with a valid name but a bad length still gets in, so it causes no follow-on
        // errors.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var stateToken in statesArray)
        {
            var state = ReadState(stateToken, registry, problems);
            if (state is null)
            {
                continue;
            }
            if (!names.Add(state.Name))
            {
                problems.Add(stateToken["name"]!, $"a second state named '{state.Name}'");
            }
            states.Add(state);
        }
        // Without "start" the first state that could be read is used. The empty string means that
        // no state could be read or that "start" was malformed; both are already reported, so the
        // membership test below skips it.
        var start = layer["start"] is null ? states.Count > 0 ? states[0].Name : string.Empty : problems.RequiredString(layer, "start") ?? string.Empty;
        if (start.Length > 0 && !names.Contains(start))
        {
            // The key must be present here: a defaulted start comes from the states list, whose
            // names are all in the set.
            problems.Add(layer["start"]!, $"the start state '{start}' is not a state of this layer");
        }
        var transitions = new List<AnimatorGraphAsset.TransitionData>();
        var transitionsToken = layer["transitions"];
        if (transitionsToken is not null && transitionsToken is not JArray)
        {
            problems.Add(transitionsToken, "\"transitions\" must be an array");
        }
        else if (transitionsToken is JArray transitionsArray)
        {
            // Runs after all states are read, so a transition may name any state of the layer
            // whatever the order in the text.
            foreach (var transitionToken in transitionsArray)
            {
                var transition = ReadTransition(transitionToken, names, problems);
                if (transition is not null)
                {
                    transitions.Add(transition);
                }
            }
        }
        return name is null ? null : new AnimatorGraphAsset.LayerData(name, start, states, transitions);
    }

    private static AnimatorGraphAsset.StateData? ReadState(JToken token, AnimatorBehaviourRegistry registry, Problems problems)
    {
        if (token is not JObject state)
        {
            problems.Add(token, "a state must be an object");
            return null;
        }
        problems.UnknownKeys(state, StateKeys);
        var name = problems.RequiredString(state, "name");
        var length = problems.OptionalFloat(state, "length", 0f);
        // The fallback of 0 is not negative, so this branch is reached only when the key exists,
        // and its token can be used for the path.
        if (length < 0f)
        {
            problems.Add(state["length"]!, "\"length\" is seconds and cannot be negative");
        }
        // Only finiteness is checked; zero and negative speeds are accepted.
        var speed = problems.OptionalFloat(state, "speed", 1f);
        var behaviours = new List<string>();
        var behavioursToken = state["behaviours"];
        if (behavioursToken is not null && behavioursToken is not JArray)
        {
            problems.Add(behavioursToken, "\"behaviours\" must be an array of names");
        }
        else if (behavioursToken is JArray behavioursArray)
        {
            foreach (var item in behavioursArray)
            {
                // The type is tested first so that the string cast runs only on string tokens.
                if (item.Type != JTokenType.String || string.IsNullOrEmpty((string?)item))
                {
                    problems.Add(item, "a behaviour must be a non-empty name");
                    continue;
                }
                var behaviourName = (string)item!;
                if (!registry.Contains(behaviourName))
                {
                    problems.Add(item, $"unknown behaviour '{behaviourName}'");
                    continue;
                }
                behaviours.Add(behaviourName);
            }
        }
        // A length of -2 has been reported above and is stored as 0, which keeps the data in range
        // although the graph will be refused.
        return name is null ? null : new AnimatorGraphAsset.StateData(name, Math.Max(0f, length), speed, behaviours);
    }

    private static AnimatorGraphAsset.TransitionData? ReadTransition(JToken token, HashSet<string> states, Problems problems)
    {
        if (token is not JObject transition)
        {
            problems.Add(token, "a transition must be an object");
            return null;
        }
        problems.UnknownKeys(transition, TransitionKeys);
        var anyState = problems.OptionalBool(transition, "anyState", false);
        // Stays null for a transition from any state, and also when a required "from" was
        // malformed; the second case has a recorded problem.
        string? from = null;
        if (anyState)
        {
            if (transition["from"] is not null)
            {
                problems.Add(transition["from"]!, "a transition from any state has no \"from\"");
            }
        }
        else
        {
            from = problems.RequiredString(transition, "from");
            if (from is not null && !states.Contains(from))
            {
                problems.Add(transition["from"]!, $"\"from\" names the missing state '{from}'");
            }
        }
        var to = problems.RequiredString(transition, "to");
        if (to is not null && !states.Contains(to))
        {
            problems.Add(transition["to"]!, $"\"to\" names the missing state '{to}'");
        }
        // Absent stays null, which is distinct from an exit time of 0. A value of the wrong type
        // becomes 0 with a problem recorded, so the sign test adds no second message.
        float? exitTime = transition["exitTime"] is null ? null : problems.OptionalFloat(transition, "exitTime", 0f);
        // Comparing a null exit time gives false, so the token below exists.
        if (exitTime < 0f)
        {
            problems.Add(transition["exitTime"]!, "\"exitTime\" cannot be negative");
        }
        var toSelf = problems.OptionalBool(transition, "canTransitionToSelf", false);
        var conditions = new List<AnimatorCondition>();
        var conditionsToken = transition["conditions"];
        if (conditionsToken is not null && conditionsToken is not JArray)
        {
            problems.Add(conditionsToken, "\"conditions\" must be an array");
        }
        else if (conditionsToken is JArray conditionsArray)
        {
            foreach (var conditionToken in conditionsArray)
            {
                if (ReadCondition(conditionToken, problems) is { } condition)
                {
                    conditions.Add(condition);
                }
            }
        }
        // Only a bad "to" drops the transition. One with a malformed "from" is passed on looking
        // like a transition from any state, and the recorded problem is what keeps it out of an
        // asset.
        return to is null ? null : new AnimatorGraphAsset.TransitionData(from, to, exitTime, toSelf, conditions);
    }

    /// <summary>
    /// The first key found, in the order trigger, bool, int, float, picks the form, and the other
    /// kinds then count as unknown keys. For example, { "trigger": "go", "bool": "b" } is reported
    /// for its "bool".
    /// </summary>
    private static AnimatorCondition? ReadCondition(JToken token, Problems problems)
    {
        if (token is not JObject condition)
        {
            problems.Add(token, "a condition must be an object");
            return null;
        }
        if (condition["trigger"] is not null)
        {
            problems.UnknownKeys(condition, ["trigger"]);
            var name = problems.RequiredString(condition, "trigger");
            return name is null ? null : AnimatorCondition.Trigger(name);
        }
        if (condition["bool"] is not null)
        {
            problems.UnknownKeys(condition, ["bool", "equals"]);
            var name = problems.RequiredString(condition, "bool");
            // Checked here because OptionalBool would accept an absent key and silently use its
            // fallback; below, the fallback can come back only along with a problem.
            if (condition["equals"] is null)
            {
                problems.Add(condition, "a bool condition needs \"equals\"");
                return null;
            }
            var value = problems.OptionalBool(condition, "equals", true);
            return name is null ? null : AnimatorCondition.Bool(name, value);
        }
        if (condition["int"] is not null)
        {
            problems.UnknownKeys(condition, ["int", "op", "value"]);
            var name = problems.RequiredString(condition, "int");
            // Null means that "op" was missing or unknown, and either was reported already. The
            // result is tested at the end, so a bad "value" is reported in the same pass.
            var mode = problems.RequiredString(condition, "op") switch
            {
                "equals" => AnimatorConditionMode.IntEquals,
                "notEqual" => AnimatorConditionMode.IntNotEqual,
                "greater" => AnimatorConditionMode.IntGreater,
                "less" => AnimatorConditionMode.IntLess,
                null => (AnimatorConditionMode?)null,
                var other => problems.AddNone(condition["op"]!, $"unknown integer test '{other}' (equals, notEqual, greater, less)"),
            };
            var valueToken = condition["value"];
            // The token type decides, not the numeric value: 3 is accepted and 3.0 is refused.
            if (valueToken is null || valueToken.Type != JTokenType.Integer)
            {
                problems.Add(valueToken ?? condition, "an integer condition needs an integer \"value\"");
                return null;
            }
            // Read as a long so the range can be tested before narrowing: 3000000000 exceeds
            // 2147483647 and is reported, not cut down to a wrong int.
            long value = (long)valueToken;
            if (value is < int.MinValue or > int.MaxValue)
            {
                problems.Add(valueToken, "\"value\" is outside the integer range");
                return null;
            }
            return name is null || mode is null ? null : AnimatorCondition.Int(name, mode.Value, (int)value);
        }
        if (condition["float"] is not null)
        {
            problems.UnknownKeys(condition, ["float", "op", "value"]);
            var name = problems.RequiredString(condition, "float");
            var mode = problems.RequiredString(condition, "op") switch
            {
                "greater" => AnimatorConditionMode.FloatGreater,
                "less" => AnimatorConditionMode.FloatLess,
                null => (AnimatorConditionMode?)null,
                var other => problems.AddNone(condition["op"]!, $"unknown float test '{other}' (greater, less)"),
            };
            // As with "equals", presence is tested here because OptionalFloat takes an absent key
            // as valid.
            if (condition["value"] is null)
            {
                problems.Add(condition, "a float condition needs a number \"value\"");
                return null;
            }
            var value = problems.OptionalFloat(condition, "value", 0f);
            return name is null || mode is null ? null : AnimatorCondition.Float(name, mode.Value, value);
        }
        // Reached when none of the four keys is present, as in an empty object; its other keys are
        // not listed separately.
        problems.Add(condition, "a condition names one of \"trigger\", \"bool\", \"int\" or \"float\"");
        return null;
    }

    /// <summary>
    /// Keeps a parser message to one line per problem: "abc\r\nxyz" is cut before the line feed and
    /// then loses the carriage return, leaving "abc".
    /// </summary>
    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n', StringComparison.Ordinal);
        return (end < 0 ? message : message[..end]).TrimEnd('\r', ' ');
    }

    /// <summary>Collects problems as "source: path: what is wrong".</summary>
    private sealed class Problems(string source)
    {
        public List<string> List { get; } = new();

        /// <summary>
        /// The path of the root token is empty, so it is shown as "$".
        /// </summary>
        public void Add(string path, string problem) => List.Add($"{source}: {(path.Length == 0 ? "$" : path)}: {problem}");

        public void Add(JToken token, string problem) => Add(token.Path, problem);

        /// <summary>
        /// Returns null as a nullable mode so that reporting can stand as an arm of the switch
        /// expressions in ReadCondition.
        /// </summary>
        public AnimatorConditionMode? AddNone(JToken token, string problem)
        {
            Add(token, problem);
            return null;
        }

        public void UnknownKeys(JObject obj, string[] known)
        {
            foreach (var property in obj.Properties())
            {
                // The match is case-sensitive, as is the lookup by key: "Name" in a state gives
                // two problems, an unknown property and a missing "name".
                if (Array.IndexOf(known, property.Name) < 0)
                {
                    Add(property.Value, $"unknown property \"{property.Name}\"");
                }
            }
        }

        public string? RequiredString(JObject obj, string key)
        {
            var token = obj[key];
            if (token is null || token.Type != JTokenType.String || string.IsNullOrEmpty((string?)token))
            {
                // An absent key has no token of its own, so the path of the enclosing object is
                // given.
                Add(token ?? obj, $"\"{key}\" must be a non-empty string");
                return null;
            }
            return (string)token!;
        }

        /// <summary>
        /// The fallback comes back both for an absent key, without a problem, and for a bad value,
        /// with one. Callers can go on with the number either way.
        /// </summary>
        public float OptionalFloat(JObject obj, string key, float fallback)
        {
            var token = obj[key];
            if (token is null)
            {
                return fallback;
            }
            // Finiteness is tested after narrowing to float, so 1e39, a valid double, becomes
            // infinity and is refused.
            if (token.Type is not (JTokenType.Float or JTokenType.Integer) || !float.IsFinite((float)token))
            {
                Add(token, $"\"{key}\" must be a finite number");
                return fallback;
            }
            return (float)token;
        }

        public bool OptionalBool(JObject obj, string key, bool fallback)
        {
            var token = obj[key];
            if (token is null)
            {
                return fallback;
            }
            // Only JSON true and false pass; 1 or "true" is reported, not converted.
            if (token.Type != JTokenType.Boolean)
            {
                Add(token, $"\"{key}\" must be true or false");
                return fallback;
            }
            return (bool)token;
        }
    }
}
