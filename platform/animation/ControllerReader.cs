using System.Numerics;
using System.Text.Json;

namespace Rushline.Platform;

/// <summary>Checks a parsed controller file field by field and builds the controller; every problem names its line.</summary>
internal sealed class ControllerReader(string source, List<string> errors)
{
    private static readonly Dictionary<string, AnimatedProperty> PropertyNames = new()
    {
        ["position"] = AnimatedProperty.Position,
        ["scale"] = AnimatedProperty.Scale,
        ["rotation"] = AnimatedProperty.Rotation,
        ["sprite"] = AnimatedProperty.Sprite,
        ["visible"] = AnimatedProperty.Visible,
        ["active"] = AnimatedProperty.Active,
        ["uiPosition"] = AnimatedProperty.UiPosition,
    };

    private void Error(int line, string field, string problem) => errors.Add($"{source}:{line}: {field}: {problem}");

    private bool Expect(JsonNode node, JsonValueKind kind, string field)
    {
        bool ok = kind is JsonValueKind.True ? node.IsBool : node.Kind == kind;
        if (!ok) Error(node.Line, field, $"expected {JsonNode.Describe(kind)}, found {JsonNode.Describe(node.Kind)}");
        return ok;
    }

    private void OnlyFields(JsonNode obj, string field, params string[] allowed)
    {
        foreach (var f in obj.Fields!)
            if (Array.IndexOf(allowed, f.Name) < 0)
                Error(f.Line, $"{field}.{f.Name}", $"unknown field (expected one of {string.Join(", ", allowed)})");
    }

    private bool ReadBool(JsonNode obj, string name, string field, bool fallback)
    {
        var n = obj.Field(name);
        if (n is null) return fallback;
        return Expect(n, JsonValueKind.True, $"{field}.{name}") ? n.Kind == JsonValueKind.True : fallback;
    }

    public AnimatorController? Read(JsonNode root)
    {
        string name = Path.GetFileNameWithoutExtension(source);
        if (!Expect(root, JsonValueKind.Object, "controller")) return null;
        OnlyFields(root, "controller", "parameters", "start", "unscaled", "clips", "states", "transitions");

        var parameters = new Dictionary<string, AnimatorParameterKind>();
        if (root.Field("parameters") is { } ps && Expect(ps, JsonValueKind.Object, "parameters"))
            foreach (var (pName, pNode, _) in ps.Fields!)
            {
                if (pNode.Kind == JsonValueKind.String && pNode.Text is "bool" or "trigger")
                    parameters[pName] = pNode.Text == "bool" ? AnimatorParameterKind.Bool : AnimatorParameterKind.Trigger;
                else Error(pNode.Line, $"parameters.{pName}", "expected \"bool\" or \"trigger\"");
            }

        bool unscaledDefault = ReadBool(root, "unscaled", "controller", false);
        var clips = new Dictionary<string, AnimationClip>();
        var paths = new HashSet<string>();
        var methods = new HashSet<string>(StringComparer.Ordinal);
        if (root.Field("clips") is { } cs && Expect(cs, JsonValueKind.Object, "clips"))
            foreach (var (cName, cNode, _) in cs.Fields!)
                if (ReadClip(cName, cNode, unscaledDefault, paths, methods) is { } clip) clips[cName] = clip;

        var states = new List<AnimatorState>();
        var stateLines = new List<int>();
        var statesNode = root.Field("states");
        if (statesNode is null) Error(root.Line, "states", "a controller needs at least one state");
        else if (Expect(statesNode, JsonValueKind.Object, "states"))
        {
            if (statesNode.Fields!.Count == 0) Error(statesNode.Line, "states", "a controller needs at least one state");
            foreach (var (sName, sNode, _) in statesNode.Fields)
                if (ReadState(sName, sNode, clips, parameters) is { } st) { states.Add(st); stateLines.Add(sNode.Line); }
        }

        int start = 0;
        if (root.Field("start") is { } startNode && Expect(startNode, JsonValueKind.String, "start"))
        {
            start = states.FindIndex(s => s.Name == startNode.Text);
            if (start < 0) { Error(startNode.Line, "start", $"no state named '{startNode.Text}'"); start = 0; }
        }

        var transitions = new List<AnimatorTransition>();
        if (root.Field("transitions") is { } ts && Expect(ts, JsonValueKind.Array, "transitions"))
            for (int i = 0; i < ts.Items!.Count; i++)
                if (ReadTransition(ts.Items[i], $"transitions[{i}]", states, parameters) is { } tr) transitions.Add(tr);

        return new AnimatorController
        {
            Name = name,
            Parameters = parameters,
            States = states,
            Transitions = transitions,
            StartState = start,
            EventMethods = methods,
            ChildPaths = paths,
        };
    }

    private AnimationClip? ReadClip(string name, JsonNode node, bool unscaledDefault, HashSet<string> paths, HashSet<string> methods)
    {
        string field = $"clips.{name}";
        if (!Expect(node, JsonValueKind.Object, field)) return null;
        OnlyFields(node, field, "length", "loop", "unscaled", "tracks", "events");
        bool loop = ReadBool(node, "loop", field, false);
        bool unscaled = ReadBool(node, "unscaled", field, unscaledDefault);
        float last = 0f;

        var tracks = new List<AnimationTrack>();
        if (node.Field("tracks") is { } tn && Expect(tn, JsonValueKind.Array, $"{field}.tracks"))
            for (int i = 0; i < tn.Items!.Count; i++)
                if (ReadTrack(tn.Items[i], $"{field}.tracks[{i}]", ref last) is { } track)
                {
                    tracks.Add(track);
                    if (track.Path.Length > 0) paths.Add(track.Path);
                }

        var events = new List<AnimationEvent>();
        if (node.Field("events") is { } en && Expect(en, JsonValueKind.Array, $"{field}.events"))
            for (int i = 0; i < en.Items!.Count; i++)
            {
                var e = en.Items[i];
                string ef = $"{field}.events[{i}]";
                if (!IsPair(e, ef, "[time, \"method\"]")) continue;
                if (ReadTime(e.Items![0], ef) is not float t) continue;
                var m = e.Items[1];
                if (m.Kind != JsonValueKind.String || !IsIdentifier(m.Text!)) { Error(m.Line, ef, "expected the name of a method, such as \"destroy\""); continue; }
                events.Add(new AnimationEvent(t, m.Text!));
                methods.Add(m.Text!);
                last = MathF.Max(last, t);
            }
        events.Sort((a, b) => a.Time.CompareTo(b.Time));

        float length = last;
        if (node.Field("length") is { } ln && Expect(ln, JsonValueKind.Number, $"{field}.length"))
        {
            length = (float)ln.Number;
            if (!(length >= 0f)) Error(ln.Line, $"{field}.length", "must not be negative");
            else if (length < last) Error(ln.Line, $"{field}.length", $"is {length}, but a key or event comes at {last}");
        }
        if (loop && length <= 0f && events.Count > 0)
            Error(node.Line, field, "a looping clip with events needs a length above 0");
        return new AnimationClip { Name = name, Length = length, Loop = loop, Unscaled = unscaled, Tracks = tracks, Events = events };
    }

    private AnimationTrack? ReadTrack(JsonNode node, string field, ref float last)
    {
        if (!Expect(node, JsonValueKind.Object, field)) return null;
        OnlyFields(node, field, "path", "property", "keys");
        string path = "";
        if (node.Field("path") is { } pn && Expect(pn, JsonValueKind.String, $"{field}.path"))
        {
            path = pn.Text!.Trim('/');
            if (path.Split('/').Any(p => p.Length == 0)) Error(pn.Line, $"{field}.path", "child names must not be empty");
        }
        var propNode = node.Field("property");
        if (propNode is null) { Error(node.Line, $"{field}.property", $"missing (one of {string.Join(", ", PropertyNames.Keys)})"); return null; }
        if (!Expect(propNode, JsonValueKind.String, $"{field}.property")) return null;
        if (!PropertyNames.TryGetValue(propNode.Text!, out var prop))
        {
            Error(propNode.Line, $"{field}.property", $"unknown property '{propNode.Text}' (expected one of {string.Join(", ", PropertyNames.Keys)})");
            return null;
        }
        var keysNode = node.Field("keys");
        if (keysNode is null) { Error(node.Line, $"{field}.keys", "missing: a track needs at least one key"); return null; }
        if (!Expect(keysNode, JsonValueKind.Array, $"{field}.keys")) return null;
        if (keysNode.Items!.Count == 0) { Error(keysNode.Line, $"{field}.keys", "a track needs at least one key"); return null; }

        var times = new List<float>();
        var vectors = new List<Vector3>();
        var texts = new List<string>();
        var flags = new List<bool>();
        for (int i = 0; i < keysNode.Items.Count; i++)
        {
            var k = keysNode.Items[i];
            string kf = $"{field}.keys[{i}]";
            if (!IsPair(k, kf, "[time, value]")) continue;
            if (ReadTime(k.Items![0], kf) is not float t) continue;
            if (times.Count > 0 && t <= times[^1]) { Error(k.Line, kf, $"key at {t} does not come after the key at {times[^1]}"); continue; }
            var v = k.Items[1];
            switch (prop)
            {
                case AnimatedProperty.Position or AnimatedProperty.Scale or AnimatedProperty.UiPosition:
                    if (ReadVector(v, kf, allowZ: prop != AnimatedProperty.UiPosition) is not Vector3 vec) continue;
                    vectors.Add(vec);
                    break;
                case AnimatedProperty.Rotation:
                    if (v.Kind != JsonValueKind.Number) { Error(v.Line, kf, "expected an angle in degrees"); continue; }
                    vectors.Add(new Vector3((float)v.Number, float.NaN, float.NaN));
                    break;
                case AnimatedProperty.Sprite:
                    if (v.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.Text)) { Error(v.Line, kf, "expected an image name under data/art, such as \"kobu_run_0\""); continue; }
                    texts.Add(v.Text!);
                    break;
                default:
                    if (!v.IsBool) { Error(v.Line, kf, "expected true or false"); continue; }
                    flags.Add(v.Kind == JsonValueKind.True);
                    break;
            }
            times.Add(t);
            last = MathF.Max(last, t);
        }
        return new AnimationTrack { Path = path, Property = prop, Times = times.ToArray(), Vectors = vectors.ToArray(), Texts = texts.ToArray(), Flags = flags.ToArray() };
    }

    private AnimatorState? ReadState(string name, JsonNode node, Dictionary<string, AnimationClip> clips, Dictionary<string, AnimatorParameterKind> parameters)
    {
        string field = $"states.{name}";
        JsonNode? clipNode = node;
        var consumes = new List<string>();
        if (node.Kind == JsonValueKind.Object)
        {
            OnlyFields(node, field, "clip", "consumes");
            clipNode = node.Field("clip");
            if (clipNode is null) { Error(node.Line, $"{field}.clip", "missing: a state plays a clip"); return null; }
            if (node.Field("consumes") is { } cn && Expect(cn, JsonValueKind.Array, $"{field}.consumes"))
                foreach (var t in cn.Items!)
                    if (CheckParameter(t, $"{field}.consumes", parameters, AnimatorParameterKind.Trigger) is { } trig) consumes.Add(trig);
        }
        if (clipNode.Kind != JsonValueKind.String) { Error(clipNode.Line, field, "expected a clip name, or { \"clip\": name }"); return null; }
        if (!clips.TryGetValue(clipNode.Text!, out var clip)) { Error(clipNode.Line, field, $"no clip named '{clipNode.Text}'"); return null; }
        return new AnimatorState { Name = name, Clip = clip, Consumes = consumes };
    }

    private AnimatorTransition? ReadTransition(JsonNode node, string field, List<AnimatorState> states, Dictionary<string, AnimatorParameterKind> parameters)
    {
        if (!Expect(node, JsonValueKind.Object, field)) return null;
        OnlyFields(node, field, "from", "to", "trigger", "when", "atEnd");
        bool ok = true;
        int from = -1, to = -1;
        var fromNode = node.Field("from");
        if (fromNode is null) { Error(node.Line, $"{field}.from", "missing: a state name, or \"*\" for any state"); ok = false; }
        else if (Expect(fromNode, JsonValueKind.String, $"{field}.from") && fromNode.Text != "*")
        {
            from = states.FindIndex(s => s.Name == fromNode.Text);
            if (from < 0) { Error(fromNode.Line, $"{field}.from", $"no state named '{fromNode.Text}'"); ok = false; }
        }
        var toNode = node.Field("to");
        if (toNode is null) { Error(node.Line, $"{field}.to", "missing"); ok = false; }
        else if (Expect(toNode, JsonValueKind.String, $"{field}.to"))
        {
            to = states.FindIndex(s => s.Name == toNode.Text);
            if (to < 0) { Error(toNode.Line, $"{field}.to", $"no state named '{toNode.Text}'"); ok = false; }
        }
        string? trigger = null;
        if (node.Field("trigger") is { } tn)
        {
            trigger = CheckParameter(tn, $"{field}.trigger", parameters, AnimatorParameterKind.Trigger);
            ok &= trigger is not null;
        }
        var bools = new List<(string, bool)>();
        if (node.Field("when") is { } wn && Expect(wn, JsonValueKind.Object, $"{field}.when"))
            foreach (var (bName, bNode, bLine) in wn.Fields!)
            {
                if (!parameters.TryGetValue(bName, out var kind) || kind != AnimatorParameterKind.Bool)
                { Error(bLine, $"{field}.when.{bName}", "not a bool parameter of this controller"); ok = false; continue; }
                if (!Expect(bNode, JsonValueKind.True, $"{field}.when.{bName}")) { ok = false; continue; }
                bools.Add((bName, bNode.Kind == JsonValueKind.True));
            }
        bool atEnd = ReadBool(node, "atEnd", field, false);
        if (trigger is null && bools.Count == 0 && !atEnd && node.Field("trigger") is null && node.Field("when") is null)
        { Error(node.Line, field, "a transition needs a \"trigger\", a \"when\" or \"atEnd\": true"); ok = false; }
        return ok ? new AnimatorTransition { From = from, To = to, Trigger = trigger, Bools = bools, AtEnd = atEnd } : null;
    }

    private string? CheckParameter(JsonNode n, string field, Dictionary<string, AnimatorParameterKind> parameters, AnimatorParameterKind kind)
    {
        if (!Expect(n, JsonValueKind.String, field)) return null;
        if (parameters.TryGetValue(n.Text!, out var k) && k == kind) return n.Text;
        Error(n.Line, field, $"'{n.Text}' is not a {(kind == AnimatorParameterKind.Bool ? "bool" : "trigger")} parameter of this controller");
        return null;
    }

    private bool IsPair(JsonNode n, string field, string shape)
    {
        if (n.Kind == JsonValueKind.Array && n.Items!.Count == 2) return true;
        Error(n.Line, field, $"expected {shape}");
        return false;
    }

    private float? ReadTime(JsonNode n, string field)
    {
        if (n.Kind != JsonValueKind.Number || !(n.Number >= 0) || double.IsInfinity(n.Number))
        {
            Error(n.Line, field, "expected a time in seconds, 0 or more");
            return null;
        }
        return (float)n.Number;
    }

    private Vector3? ReadVector(JsonNode n, string field, bool allowZ)
    {
        if (n.Kind == JsonValueKind.Array && (n.Items!.Count == 2 || (allowZ && n.Items.Count == 3)) && n.Items.All(i => i.Kind == JsonValueKind.Number))
            return new Vector3((float)n.Items[0].Number, (float)n.Items[1].Number, n.Items.Count == 3 ? (float)n.Items[2].Number : float.NaN);
        Error(n.Line, field, allowZ ? "expected [x, y] or [x, y, z]" : "expected [x, y]");
        return null;
    }

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');
}
