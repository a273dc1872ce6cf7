/*
 * Builds a state graph from JSON and prepares it for running. FromJson deserializes into private
 * DTOs, then checks and copies them in a fixed order, parameters, states, transitions, because
 * states look up parameters by name and transitions look up both. Public data refers to states and
 * parameters by name; ResolveIndices turns those names into list positions and groups the
 * transitions by source state. Those positions and groups describe the lists as they stood at that
 * call, so it has to run again after the graph is edited.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vm.Engine;

/// <summary>
/// A state graph. Content form (one file per graph):
/// <code>{ "parameters": [ { "name": "Speed", "type": "Float", "default": 1 }, { "name": "Dead", "type": "Trigger" } ],
///   "defaultState": "Spawn",
///   "states": [ { "name": "Move", "clip": "DummyMove", "loop": true, "speedParameter": "Speed" },
///               { "name": "Idle", "clipPath": "Animations/Idle" } ],
///   "transitions": [ { "from": "Spawn", "to": "Move", "hasExitTime": true, "exitTime": 1, "duration": 0.1 },
///                    { "to": "Dead", "conditions": [ { "parameter": "Dead" } ] } ] }</code>
/// "clip" names a placeholder (an empty clip of that name, shared within the graph); "clipPath" loads a clip.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    /// <summary>
    /// Conditions store positions in this list once resolved, so inserting or reordering entries
    /// makes those indices stale until ResolveIndices runs again.
    /// </summary>
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    /// <summary>State entered first; empty means the first state.</summary>
    public string defaultState = "";

    public override AnimatorController graph => this;

    /// <summary>
    /// The graph replaces nothing, so a chain of overrides that passes an unreplaced clip down ends
    /// here with that same clip.
    /// </summary>
    public override AnimationClip? Resolve(AnimationClip? clip) => clip;

    /// <summary>
    /// Exact, case-sensitive linear search; the first match wins and -1 means no such state.
    /// </summary>
    public int StateIndex(string stateName)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == stateName) return i;
        return -1;
    }

    /// <summary>
    /// Gives -1 for a graph with no states or a default name that matches none. FromJson refuses
    /// both, but a graph built in code can still have them.
    /// </summary>
    public int DefaultStateIndex => defaultState.Length == 0 ? (states.Count > 0 ? 0 : -1) : StateIndex(defaultState);

    /// <summary>Parses the content form; throws <see cref="FormatException"/> naming the place of a fault.</summary>
    public static AnimatorController FromJson(string json, string name, Func<string, AnimationClip>? loadClip = null)
    {
        GraphDto? dto;
        try { dto = JsonSerializer.Deserialize<GraphDto>(json, Options); }
        catch (JsonException e) { throw new FormatException($"{e.Path ?? "$"}: {FirstLine(e.Message)}"); }
        // The JSON text null deserializes without an exception, so it is caught here.
        if (dto == null) throw new FormatException("expected an object with \"states\"");

        var g = new AnimatorController { name = name, defaultState = dto.defaultState ?? "" };
        // Lives for one call, so two states naming the same "clip" share one object, while two
        // graphs never share a placeholder.
        var placeholders = new Dictionary<string, AnimationClip>();
        for (int i = 0; i < dto.parameters.Count; i++)
        {
            var p = dto.parameters[i];
            if (string.IsNullOrEmpty(p.name)) throw new FormatException($"parameters[{i}].name: expected a name");
            // One number fills both defaults: 1 gives 1 and true, 0 gives 0 and false. A Bool
            // parameter therefore also writes its default as a number.
            g.parameters.Add(new AnimatorParameter { name = p.name, type = p.type, defaultFloat = p.@default, defaultBool = p.@default != 0 });
        }
        for (int i = 0; i < dto.states.Count; i++)
        {
            var s = dto.states[i];
            if (string.IsNullOrEmpty(s.name)) throw new FormatException($"states[{i}].name: expected a name");
            // Looks only at states already added, so the error points at the second use of the
            // name.
            if (g.StateIndex(s.name) >= 0) throw new FormatException($"states[{i}].name: '{s.name}' is used twice");
            AnimationClip? clip = null;
            if (!string.IsNullOrEmpty(s.clipPath))
            {
                if (loadClip == null) throw new FormatException($"states[{i}].clipPath: clips cannot be loaded here");
                // These three kinds of failure are rethrown with the state's place in front; other
                // exceptions from the loader pass through unchanged. When both keys are given,
                // clipPath wins and clip is ignored.
                try { clip = loadClip(s.clipPath); }
                catch (Exception e) when (e is FormatException or IOException or ArgumentException) { throw new FormatException($"states[{i}].clipPath: {e.Message}"); }
            }
            else if (!string.IsNullOrEmpty(s.clip))
            {
                if (!placeholders.TryGetValue(s.clip, out clip)) placeholders[s.clip] = clip = new AnimationClip(s.clip);
            }
            // Works because all parameters were added above; a parameter of that name but of type
            // Int is refused too.
            if (!string.IsNullOrEmpty(s.speedParameter) && g.ParameterIndex(s.speedParameter, AnimatorParameterType.Float) < 0)
                throw new FormatException($"states[{i}].speedParameter: no float parameter '{s.speedParameter}'");
            g.states.Add(new AnimatorState { name = s.name, clip = clip, speed = s.speed, speedParameter = s.speedParameter ?? "", loop = s.loop });
        }
        if (g.states.Count == 0) throw new FormatException("states: a graph needs at least one state");
        if (g.defaultState.Length > 0 && g.StateIndex(g.defaultState) < 0) throw new FormatException($"defaultState: no state '{g.defaultState}'");
        for (int i = 0; i < dto.transitions.Count; i++)
        {
            var t = dto.transitions[i];
            string place = $"transitions[{i}]";
            if (!string.IsNullOrEmpty(t.from) && g.StateIndex(t.from) < 0) throw new FormatException($"{place}.from: no state '{t.from}'");
            // A missing "to" is looked up as an empty name, which no state can have here, so it
            // fails too. That is what makes t.to! below sound.
            if (g.StateIndex(t.to ?? "") < 0) throw new FormatException($"{place}.to: no state '{t.to}'");
            if (t.duration < 0f) throw new FormatException($"{place}.duration: expected seconds, 0 or more");
            // Without either, nothing would hold the transition back.
            if (!t.hasExitTime && t.conditions.Count == 0) throw new FormatException($"{place}: needs conditions or an exit time");
            var tr = new AnimatorTransition { from = t.from ?? "", to = t.to!, hasExitTime = t.hasExitTime, exitTime = t.exitTime, duration = t.duration, canTransitionToSelf = t.canTransitionToSelf };
            for (int k = 0; k < t.conditions.Count; k++)
            {
                var c = t.conditions[k];
                int pi = g.ParameterIndex(c.parameter ?? "", null);
                if (pi < 0) throw new FormatException($"{place}.conditions[{k}].parameter: no parameter '{c.parameter}'");
                // An omitted mode follows the parameter's type: { "parameter": "Dead" } on a
                // trigger becomes If, while the same form on a float becomes Greater with
                // threshold 0.
                var mode = c.mode ?? (g.parameters[pi].type is AnimatorParameterType.Trigger or AnimatorParameterType.Bool ? AnimatorConditionMode.If : AnimatorConditionMode.Greater);
                tr.conditions.Add(new AnimatorCondition { parameter = c.parameter!, mode = mode, threshold = c.threshold });
            }
            g.transitions.Add(tr);
        }
        return g;
    }

    // Any-state transitions and each state's own, in list order, so a frame looks only at those that can apply.
    internal AnimatorTransition[] anyTransitions = Array.Empty<AnimatorTransition>();
    /// <summary>
    /// Indexed by state position: transitionsFrom[2] holds the transitions leaving states[2].
    /// </summary>
    internal AnimatorTransition[][] transitionsFrom = Array.Empty<AnimatorTransition[]>();

    /// <summary>Looks up the state and parameter indices transitions use, so running the graph compares no names.</summary>
    internal void ResolveIndices()
    {
        foreach (var t in transitions)
        {
            // An unknown source name also gives -1, so -1 alone does not mean any state; Leaves
            // checks the length of the name to tell them apart.
            t.fromIndex = t.from.Length == 0 ? -1 : StateIndex(t.from);
            t.toIndex = StateIndex(t.to);
            foreach (var c in t.conditions)
            {
                c.parameterIndex = ParameterIndex(c.parameter, null);
                c.isTrigger = c.parameterIndex >= 0 && parameters[c.parameterIndex].type == AnimatorParameterType.Trigger;
            }
        }
        // Every animator binding the graph resolves it again; the lists are rebuilt only when they came out different.
        if (!Matches(anyTransitions, -1)) anyTransitions = Collect(-1);
        // A new outer array starts with null entries, which the loop below fills.
        if (transitionsFrom.Length != states.Count) transitionsFrom = new AnimatorTransition[states.Count][];
        for (int s = 0; s < states.Count; s++)
            if (transitionsFrom[s] == null || !Matches(transitionsFrom[s], s)) transitionsFrom[s] = Collect(s);
    }

    /// <summary>Whether a transition leaves <paramref name="state"/> (-1: is an any-state transition).</summary>
    bool Leaves(AnimatorTransition t, int state) => state < 0 ? t.from.Length == 0 : t.from.Length > 0 && t.fromIndex == state;

    /// <summary>
    /// Compares by reference and in order without allocating, so an added, removed or reordered
    /// transition counts as a difference. The final count check catches a list that is too long.
    /// </summary>
    bool Matches(AnimatorTransition[] list, int state)
    {
        int n = 0;
        foreach (var t in transitions)
        {
            if (!Leaves(t, state)) continue;
            if (n >= list.Length || !ReferenceEquals(list[n], t)) return false;
            n++;
        }
        return n == list.Length;
    }

    /// <summary>
    /// Keeps the order of the transitions list, which Matches relies on.
    /// </summary>
    AnimatorTransition[] Collect(int state)
    {
        var l = new List<AnimatorTransition>();
        foreach (var t in transitions) if (Leaves(t, state)) l.Add(t);
        return l.ToArray();
    }

    /// <summary>
    /// A null type accepts any parameter of that name; otherwise a same-named parameter of another
    /// type is skipped and the search goes on.
    /// </summary>
    internal int ParameterIndex(string parameterName, AnimatorParameterType? type)
    {
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].name == parameterName && (type == null || parameters[i].type == type)) return i;
        return -1;
    }

    static string FirstLine(string s) { int i = s.IndexOf('\n'); return i < 0 ? s : s[..i]; }

    /// <summary>
    /// The DTOs hold fields, which the serializer ignores unless IncludeFields is set. Disallowing
    /// unmapped members turns a misspelled key into an error instead of a silent default, and enum
    /// values must be written as names, not numbers.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    // Filled by the serializer.
#pragma warning disable CS0649
    sealed class GraphDto
    {
        /// <summary>
        /// Initial values here and in the DTOs below are what an omitted key yields, such as an
        /// empty list or a speed of 1.
        /// </summary>
        public List<ParameterDto> parameters = new();
        public string? defaultState;
        public List<StateDto> states = new();
        public List<TransitionDto> transitions = new();
    }

    sealed class ParameterDto
    {
        public string? name;
        public AnimatorParameterType type = AnimatorParameterType.Float;
        public float @default;
    }

    sealed class StateDto
    {
        public string? name, clip, clipPath, speedParameter;
        public float speed = 1f;
        public bool loop;
    }

    sealed class TransitionDto
    {
        public string? from, to;
        public List<ConditionDto> conditions = new();
        public bool hasExitTime;
        public float exitTime = 1f;
        public float duration;
        public bool canTransitionToSelf;
    }

    sealed class ConditionDto
    {
        public string? parameter;
        /// <summary>
        /// Nullable so that FromJson can tell an omitted mode from a written one.
        /// </summary>
        public AnimatorConditionMode? mode;
        public float threshold;
    }
#pragma warning restore CS0649
}
