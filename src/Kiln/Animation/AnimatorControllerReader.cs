/*
 * Turns JSON text into a finished AnimatorController, or into an error message. TryRead parses the
 * text and hands the root to Read, which builds in a fixed order: parameters, clips, then each
 * layer with its states before its transitions, because later parts refer to earlier ones by name.
 * The small helpers at the end check the kind of each value and throw FormatException with the
 * place in the message. TryRead turns those exceptions, and the ArgumentExceptions of the model
 * classes, into its error text.
 */
using System.Globalization;
using System.Text.Json;

namespace Kiln.Animation;

/// <summary>
/// Reads an animator controller from our JSON form:
/// <code>
/// { "name": "Button",
///   "parameters": [ { "name": "Pressed", "type": "trigger" }, { "name": "Index", "type": "int", "default": 2 } ],
///   "clips": [ { "name": "press", "length": 0.2, "loop": false,
///                "tracks": [ { "path": "Icon", "property": "ScaleX", "interpolation": "linear", "keys": [[0, 1], [0.2, 0.9]] } ],
///                "events": [ { "time": 0.2, "name": "Done", "string": "", "int": 0, "float": 0 } ] } ],
///   "layers": [ { "name": "Base Layer", "default": "Idle",
///                 "states": [ { "name": "Idle", "clip": "idle", "speed": 1, "loop": true,
///                               "transitions": [ { "to": "Pressed", "exitTime": 0.9, "canTransitionToSelf": false,
///                                                  "conditions": [ { "parameter": "Pressed", "mode": "If", "threshold": 0 } ] } ] } ],
///                 "anyState": [ { "to": "Idle", "conditions": [] } ] } ] }
/// </code>
/// Keys are [time, value] (joined per the track's interpolation: "linear" or "constant") or
/// [time, value, inTangent, outTangent]. A state's "loop" defaults to its clip's. Anything malformed
/// is refused with a message naming the place.
/// </summary>
public static class AnimatorControllerReader
{
    public static bool TryRead(string json, out AnimatorController controller, out string error)
    {
        controller = null!;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty controller text";
            return false;
        }
        try
        {
            // The document is disposed on leaving the block. That is fine for the result, since
            // Read copies strings and numbers out and keeps no JsonElement in the controller.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
            // Assigned only when Read returns, so after a failure the caller gets null and not a
            // half-built controller.
            controller = Read(document.RootElement);
            return true;
        }
        catch (JsonException e)
        {
            error = $"controller is not valid JSON: {e.Message}";
        }
        catch (FormatException e)
        {
            error = e.Message;
        }
        catch (ArgumentException e)
        {
            error = e.Message;
        }
        return false;
    }

    private static AnimatorController Read(JsonElement root)
    {
        Expect(root, JsonValueKind.Object, "controller");
        var controller = new AnimatorController(OptionalString(root, "name", "controller") ?? "Controller");

        foreach (var p in Items(root, "parameters", "controller"))
        {
            var name = RequiredString(p, "name", "parameter");
            var typeText = RequiredString(p, "type", $"parameter '{name}'");
            // Names match in any case. TryParse also accepts digits, even for values the enum
            // lacks, such as "99"; IsDefined refuses those.
            if (!Enum.TryParse<AnimatorParameterType>(typeText, true, out var type) || !Enum.IsDefined(type))
                throw new FormatException($"parameter '{name}': unknown type '{typeText}'");
            var parameter = controller.AddParameter(name, type);
            // Only a missing default is optional; an explicit null goes to the checks below and is
            // refused.
            if (p.TryGetProperty("default", out var d))
            {
                switch (type)
                {
                    case AnimatorParameterType.Float: parameter.DefaultFloat = Number(d, $"parameter '{name}' default"); break;
                    case AnimatorParameterType.Int:
                        // TryGetInt32 refuses fractions such as 2.5 and values outside the int
                        // range instead of rounding them.
                        if (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out var i)) throw new FormatException($"parameter '{name}': default must be an integer");
                        parameter.DefaultInt = i;
                        break;
                    default:
                        // Serves both bool and trigger, so a trigger may be declared as set from
                        // the start.
                        if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"parameter '{name}': default must be true or false");
                        parameter.DefaultBool = d.GetBoolean();
                        break;
                }
            }
        }

        // Clip names are case-sensitive. States that name the same clip share one instance.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in Items(root, "clips", "controller"))
        {
            var clip = ReadClip(c);
            if (!clips.TryAdd(clip.Name, clip)) throw new FormatException($"clip '{clip.Name}' is defined twice");
        }

        foreach (var l in Items(root, "layers", "controller"))
        {
            var layerName = OptionalString(l, "name", "layer") ?? "Base Layer";
            var layer = controller.AddLayer(layerName);
            var states = Items(l, "states", $"layer '{layerName}'").ToList();
            // First of two passes over the states. They must all exist before transitions are
            // read, so that a transition can lead to a state listed further down.
            foreach (var s in states)
            {
                var name = RequiredString(s, "name", $"a state of layer '{layerName}'");
                AnimationClip? clip = null;
                var clipName = OptionalString(s, "clip", $"state '{name}'");
                // A state without a clip name is allowed and gets a null clip; a name that matches
                // no clip is an error.
                if (clipName != null && !clips.TryGetValue(clipName, out clip)) throw new FormatException($"state '{name}': unknown clip '{clipName}'");
                var state = layer.AddState(name, clip);
                if (s.TryGetProperty("speed", out var speed)) state.Speed = Number(speed, $"state '{name}' speed");
                if (s.TryGetProperty("loop", out var loop)) state.Loop = Bool(loop, $"state '{name}' loop");
            }
            var defaultName = OptionalString(l, "default", $"layer '{layerName}'");
            // Without this entry the first state stays the default, as AddState has set it.
            if (defaultName != null) layer.DefaultState = layer.FindState(defaultName) ?? throw new FormatException($"layer '{layerName}': unknown default state '{defaultName}'");
            foreach (var s in states)
            {
                // Neither lookup can miss: the first pass demanded a non-empty name and added a
                // state under it.
                var state = layer.FindState(s.GetProperty("name").GetString()!)!;
                foreach (var t in Items(s, "transitions", $"state '{state.Name}'")) ReadTransition(t, layer, d => state.AddTransition(d), $"state '{state.Name}'", controller);
            }
            foreach (var t in Items(l, "anyState", $"layer '{layerName}'")) ReadTransition(t, layer, layer.AddAnyStateTransition, $"any state of layer '{layerName}'", controller);
        }
        return controller;
    }

    /// <summary>
    /// The add delegate decides whether the transition joins a state's own list or the layer's
    /// any-state list; where is used just for messages. The transition is attached before the rest
    /// is read, which does no harm since a failure discards the whole controller.
    /// </summary>
    private static void ReadTransition(JsonElement t, AnimatorControllerLayer layer, Func<AnimatorControllerState, AnimatorTransition> add, string where, AnimatorController controller)
    {
        var to = RequiredString(t, "to", $"a transition of {where}");
        var destination = layer.FindState(to) ?? throw new FormatException($"a transition of {where} goes to the unknown state '{to}'");
        var transition = add(destination);
        // A null exit time counts as none. Values above 1 are allowed and mean a point after the
        // first lap.
        if (t.TryGetProperty("exitTime", out var exit) && exit.ValueKind != JsonValueKind.Null)
        {
            var value = Number(exit, $"exit time of {where} -> {to}");
            if (value < 0f) throw new FormatException($"exit time of {where} -> {to} must not be negative");
            transition.WithExitTime(value);
        }
        if (t.TryGetProperty("canTransitionToSelf", out var self)) transition.CanTransitionToSelf = Bool(self, $"{where} -> {to} canTransitionToSelf");
        foreach (var c in Items(t, "conditions", $"{where} -> {to}"))
        {
            var parameter = RequiredString(c, "parameter", $"a condition of {where} -> {to}");
            var modeText = RequiredString(c, "mode", $"condition on '{parameter}'");
            if (!Enum.TryParse<AnimatorConditionMode>(modeText, true, out var mode) || !Enum.IsDefined(mode))
                throw new FormatException($"condition on '{parameter}': unknown mode '{modeText}'");
            // Uses the same hash as the animator's lookup, so a condition read here finds its
            // parameter at run time.
            if (!controller.TryGetParameter(Animator.StringToHash(parameter), out _))
                throw new FormatException($"condition of {where} -> {to} tests the unknown parameter '{parameter}'");
            var threshold = c.TryGetProperty("threshold", out var th) ? Number(th, $"threshold of '{parameter}'") : 0f;
            transition.When(parameter, mode, threshold);
        }
    }

    private static AnimationClip ReadClip(JsonElement c)
    {
        var name = RequiredString(c, "name", "clip");
        // The length must be given, but may be zero.
        if (!c.TryGetProperty("length", out var lengthElement)) throw new FormatException($"clip '{name}' has no length");
        var length = Number(lengthElement, $"clip '{name}' length");
        if (length < 0f) throw new FormatException($"clip '{name}': length must not be negative");
        var loop = c.TryGetProperty("loop", out var l) && Bool(l, $"clip '{name}' loop");
        var clip = new AnimationClip(name, length, loop);
        foreach (var t in Items(c, "tracks", $"clip '{name}'"))
        {
            // No path means the empty path, which is the animator's own node.
            var path = OptionalString(t, "path", $"a track of clip '{name}'") ?? string.Empty;
            var propertyText = RequiredString(t, "property", $"track '{path}' of clip '{name}'");
            if (!Enum.TryParse<AnimatedProperty>(propertyText, true, out var property) || !Enum.IsDefined(property))
                throw new FormatException($"track '{path}' of clip '{name}': unknown property '{propertyText}'");
            var interpolation = OptionalString(t, "interpolation", $"track '{path}'") ?? "linear";
            // Matched exactly, in lower case, unlike the enum names in this format.
            if (interpolation is not ("linear" or "constant")) throw new FormatException($"track '{path}' of clip '{name}': unknown interpolation '{interpolation}'");
            var points = new List<float[]>();
            foreach (var k in Items(t, "keys", $"track '{path}' of clip '{name}'"))
            {
                Expect(k, JsonValueKind.Array, $"a key of track '{path}' of clip '{name}'");
                var numbers = k.EnumerateArray().Select(n => Number(n, $"a key of track '{path}' of clip '{name}'")).ToArray();
                if (numbers.Length is not (2 or 4)) throw new FormatException($"a key of track '{path}' of clip '{name}' needs 2 or 4 numbers");
                points.Add(numbers);
            }
            clip.AddTrack(path, property, BuildCurve(points, interpolation == "constant"));
        }
        foreach (var e in Items(c, "events", $"clip '{name}'"))
        {
            var eventName = RequiredString(e, "name", $"an event of clip '{name}'");
            var time = e.TryGetProperty("time", out var te) ? Number(te, $"event '{eventName}' time") : 0f;
            // Both ends are allowed, so an event may sit at the very end of the clip. Time and
            // length went through the same conversion to float, so equal texts such as 0.2 compare
            // equal.
            if (time < 0f || time > length) throw new FormatException($"event '{eventName}' lies outside clip '{name}'");
            var text = OptionalString(e, "string", $"event '{eventName}'") ?? string.Empty;
            var integer = 0;
            // TryGetInt32 fills integer while it checks; when "int" is missing, the 0 set above
            // stays.
            if (e.TryGetProperty("int", out var ie) && (ie.ValueKind != JsonValueKind.Number || !ie.TryGetInt32(out integer)))
                throw new FormatException($"event '{eventName}': int must be an integer");
            var number = e.TryGetProperty("float", out var fe) ? Number(fe, $"event '{eventName}' float") : 0f;
            clip.AddEvent(new AnimationEvent(time, eventName, text, integer, number));
        }
        return clip;
    }

    private static AnimationCurve BuildCurve(List<float[]> points, bool constant)
    {
        // Slopes are taken between neighbours, so keys may be listed in any order but must be
        // sorted here. The sort is not stable: keys with equal times may change places.
        points.Sort((a, b) => a[0].CompareTo(b[0]));
        var keys = new CurveKey[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            // Tangents given in the text are used as they are. Neighbours still take this key's
            // time and value for their own slopes.
            if (p.Length == 4)
            {
                keys[i] = new CurveKey(p[0], p[1], p[2], p[3]);
                continue;
            }
            float inSlope, outSlope;
            if (constant)
            {
                // Infinite tangents on both sides mark the key of a constant track.
                inSlope = outSlope = float.PositiveInfinity;
            }
            else
            {
                // Straight lines between keys: [0, 1] and [0.2, 0.9] give the first key an out
                // slope of −0.5 and the second an in slope of −0.5. The outer sides have no
                // neighbour and get 0.
                inSlope = i > 0 ? Slope(points[i - 1], p) : 0f;
                outSlope = i < points.Count - 1 ? Slope(p, points[i + 1]) : 0f;
            }
            keys[i] = new CurveKey(p[0], p[1], inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Two keys at the same time would divide by zero and give NaN or an infinite tangent, so their
    /// slope is 0.
    /// </summary>
    private static float Slope(float[] a, float[] b) => b[0] == a[0] ? 0f : (b[1] - a[1]) / (b[0] - a[0]);

    /// <summary>
    /// A missing or null list is empty. The owner must already be known to be an object, because
    /// TryGetProperty throws InvalidOperationException on other kinds, which TryRead does not
    /// catch. Callers meet this by checking the root or by reading a string from the owner first.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement owner, string name, string where)
    {
        if (!owner.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null) return [];
        Expect(list, JsonValueKind.Array, $"'{name}' of {where}");
        return list.EnumerateArray().ToList();
    }

    /// <summary>
    /// Missing, null and empty text are all refused with the same message.
    /// </summary>
    private static string RequiredString(JsonElement owner, string name, string where) =>
        OptionalString(owner, name, where) is { Length: > 0 } text ? text : throw new FormatException($"{where} needs a '{name}'");

    private static string? OptionalString(JsonElement owner, string name, string where)
    {
        // Also serves as the check that the owner is an object, on which later direct property
        // reads rely.
        Expect(owner, JsonValueKind.Object, where);
        if (!owner.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"'{name}' of {where} must be text");
        return value.GetString();
    }

    private static float Number(JsonElement value, string where)
    {
        // The range check comes before the cast, because a double beyond float's range would turn
        // into infinity there.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw new FormatException($"{where} must be a finite number");
        return (float)d;
    }

    private static bool Bool(JsonElement value, string where) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"{where} must be true or false"),
    };

    private static void Expect(JsonElement value, JsonValueKind kind, string where)
    {
        // Gives messages such as "controller must be a JSON object".
        if (value.ValueKind != kind) throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{where} must be a JSON {kind.ToString().ToLowerInvariant()}"));
    }
}
