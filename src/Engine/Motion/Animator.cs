/*
 * Runs layered state machines that pose an object from clips and call code at set moments. An
 * AnimatorController holds the shared data, built in code or by FromJson, while each Animator
 * keeps its own parameter values, layer times and behaviour copies, which Rebind resets. Enabling
 * an Animator registers it with the host's AnimatorSystem, which ticks it in the animation phase.
 * For each layer, Update advances the time, sends clip events, runs behaviours, tries one
 * transition and then samples the clip. Runtime layers match the controller's layers by index, so
 * a layer added to the controller later takes part after the next Rebind.
 */
using System.Reflection;
using System.Text.Json;

namespace Dirod2.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }
public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    /// <summary>
    /// Rebind reads the one default that matches the type; a trigger has none and starts unset.
    /// </summary>
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

/// <summary>A way from one state to another: conditions on parameters and, optionally, a normalised exit time.</summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState? destinationState;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>
    /// Counted in lengths of the source state. Layer time is not wrapped on loops, so 2.5 waits for
    /// two and a half plays.
    /// </summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade seconds; the stand-in switches at once.</summary>
    public float duration;
    /// <summary>
    /// Consulted for any-state transitions alone: when false, they are skipped while the layer is
    /// already in the destination.
    /// </summary>
    public bool canTransitionToSelf;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

/// <summary>A named state: its clip (or a plain length), speed, transitions and behaviours.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public string tag = "";
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>Length in seconds when there is no clip.</summary>
    public float length = 1f;
    public bool loop;
    public readonly List<AnimatorStateTransition> transitions = new();
    /// <summary>
    /// Templates, never run by the animator itself: BehavioursOf copies them for each animator and
    /// layer that needs them.
    /// </summary>
    internal readonly List<StateMachineBehaviour> behaviourPrototypes = new();

    /// <summary>
    /// A clip overrides both the plain length and the loop flag of the state.
    /// </summary>
    public float Length => motion is { } m ? m.length : length;
    public bool Looping => motion?.isLooping ?? loop;

    public AnimatorStateTransition AddTransition(AnimatorState destination, bool hasExitTime = false)
    {
        var t = new AnimatorStateTransition { destinationState = destination, hasExitTime = hasExitTime };
        transitions.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour; each animator gets its own copy.</summary>
    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        // The caller gets the template, so plain values set on it reach the copies made
        // afterwards, not those an animator already holds.
        behaviourPrototypes.Add(b);
        return b;
    }

    public void AddStateMachineBehaviour(StateMachineBehaviour prototype) => behaviourPrototypes.Add(prototype);
}

public sealed class AnimatorStateMachine
{
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState { name = name, motion = clip };
        states.Add(s);
        // The first state added becomes the default until another is assigned.
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>
    /// With duplicate names the first state added wins; null means no match.
    /// </summary>
    public AnimatorState? Find(string name) => states.FirstOrDefault(s => s.name == name);
}

public sealed class AnimatorControllerLayer
{
    public string name = "";
    public float defaultWeight = 1f;
    public AnimatorStateMachine stateMachine = new();
}

/// <summary>The data of an animator: parameters and layers of states. Shared by the animators that use it.</summary>
public sealed class AnimatorController
{
    public string name = "";
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorControllerLayer> layers = new();

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { name = name, type = type };
        parameters.Add(p);
        return p;
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        // The first layer starts at full weight and later ones at 0, so those stay invisible until
        // their weight is raised.
        var l = new AnimatorControllerLayer { name = name, defaultWeight = layers.Count == 0 ? 1f : 0f };
        layers.Add(l);
        return l;
    }

    /// <summary>
    /// States without a clip are dropped, and a clip used by several states is listed once.
    /// </summary>
    public AnimationClip[] animationClips => layers.SelectMany(l => l.stateMachine.states).Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();

    /// <summary>
    /// Reads a controller: {"name", "parameters": [{"name", "type": "Trigger|Int|Bool|Float", "default"}],
    /// "layers": [{"name", "weight", "defaultState", "states": [{"name", "clip", "length", "loop", "speed", "tag",
    /// "transitions": [{"to", "hasExitTime", "exitTime", "conditions": [{"parameter", "mode", "threshold"}]}]}],
    /// "anyState": [transitions]}], "clips": [clip objects]}. A state's "clip" names one of "clips" or one from <paramref name="clips"/>.
    /// </summary>
    public static AnimatorController FromJson(string json, Func<string, AnimationClip?>? clips = null, Func<string, Sprite?>? sprites = null)
    {
        // Reads clips before states and states before transitions, so each name can be resolved
        // when it is met. "layers" and each layer's "states" are required and throw when absent;
        // "clips" and "parameters" may be left out.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var c = new AnimatorController { name = Str(root, "name") };
        var ownClips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out var clipList))
            foreach (var ce in clipList.EnumerateArray())
            {
                var clip = AnimationClip.FromJson(ce, sprites);
                // Of two clips with the same name, the later one replaces the earlier.
                ownClips[clip.name] = clip;
            }
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateArray())
            {
                var typeName = Str(p, "type");
                // Type names match without regard to case; an unknown or missing one stops the
                // load.
                if (!Enum.TryParse<AnimatorControllerParameterType>(typeName, true, out var type))
                    throw new FormatException($"Controller '{c.name}': unknown parameter type '{typeName}'.");
                var param = c.AddParameter(Str(p, "name"), type);
                if (p.TryGetProperty("default", out var d))
                {
                    // A number fills both numeric defaults, since Rebind picks by type. The int is
                    // cut towards zero: 2.7 gives 2.7 and 2.
                    if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) param.defaultBool = d.GetBoolean();
                    else if (d.ValueKind == JsonValueKind.Number) { param.defaultFloat = d.GetSingle(); param.defaultInt = (int)d.GetSingle(); }
                }
            }
        foreach (var le in root.GetProperty("layers").EnumerateArray())
        {
            var layer = c.AddLayer(Str(le, "name"));
            // Replaces the weight AddLayer chose from the layer's position.
            if (le.TryGetProperty("weight", out var w)) layer.defaultWeight = w.GetSingle();
            var sm = layer.stateMachine;
            // Kept as a list because it is walked twice: once to create the states, once to link
            // them. That lets a transition name a state that appears later.
            var stateEls = le.GetProperty("states").EnumerateArray().ToList();
            foreach (var se in stateEls)
            {
                var clipName = Str(se, "clip");
                AnimationClip? clip = null;
                // The document's own clips come before those of the callback. A name found in
                // neither throws, while an empty name leaves the state without a clip.
                if (clipName.Length > 0)
                    clip = ownClips.GetValueOrDefault(clipName) ?? clips?.Invoke(clipName)
                        ?? throw new FormatException($"Controller '{c.name}': clip '{clipName}' not found.");
                var s = sm.AddState(Str(se, "name"), clip);
                // Length and loop take effect in a state without a clip; speed applies in both
                // cases.
                if (se.TryGetProperty("length", out var len)) s.length = len.GetSingle();
                if (se.TryGetProperty("loop", out var lp)) s.loop = lp.GetBoolean();
                if (se.TryGetProperty("speed", out var sp)) s.speed = sp.GetSingle();
                s.tag = Str(se, "tag");
            }
            // Searches this layer alone, so a transition cannot lead into another layer.
            AnimatorState Need(string name) => sm.Find(name) ?? throw new FormatException($"Controller '{c.name}': state '{name}' not found.");
            if (Str(le, "defaultState") is { Length: > 0 } def) sm.defaultState = Need(def);
            // The source state is also looked up by name, so state names must be unique within a
            // layer: transitions of a second namesake would land on the first.
            foreach (var se in stateEls)
                if (se.TryGetProperty("transitions", out var ts))
                    foreach (var te in ts.EnumerateArray()) ReadTransition(te, Need(Str(se, "name")).AddTransition(Need(Str(te, "to"))));
            if (le.TryGetProperty("anyState", out var any))
                foreach (var te in any.EnumerateArray()) ReadTransition(te, sm.AddAnyStateTransition(Need(Str(te, "to"))));
        }
        return c;
    }

    private static void ReadTransition(JsonElement te, AnimatorStateTransition t)
    {
        if (te.TryGetProperty("hasExitTime", out var h)) t.hasExitTime = h.GetBoolean();
        // Giving an exit time switches it on unless "hasExitTime" is also present. {"exitTime":
        // 0.8} yields true; adding "hasExitTime": false keeps it false.
        if (te.TryGetProperty("exitTime", out var et)) { t.exitTime = et.GetSingle(); t.hasExitTime = !te.TryGetProperty("hasExitTime", out _) || t.hasExitTime; }
        if (te.TryGetProperty("duration", out var d)) t.duration = d.GetSingle();
        if (te.TryGetProperty("conditions", out var cs))
            foreach (var ce in cs.EnumerateArray())
            {
                var modeName = Str(ce, "mode");
                // A condition without a mode means If, the usual form for triggers and bools.
                if (!Enum.TryParse<AnimatorConditionMode>(modeName.Length == 0 ? "If" : modeName, true, out var mode))
                    throw new FormatException($"Unknown condition mode '{modeName}'.");
                t.AddCondition(mode, ce.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f, Str(ce, "parameter"));
            }
    }

    /// <summary>
    /// A missing property and one that is not a string both read as "", which callers treat as not
    /// given.
    /// </summary>
    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}

/// <summary>What a layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Time and speed are fixed at creation, but name, tag, length and loop are read from the state
    /// when asked. The default value has no state and answers with empty names and zeros.
    /// </summary>
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed)
    {
        this.state = state;
        this.normalizedTime = normalizedTime;
        this.speed = speed;
    }

    private readonly AnimatorState? state;
    public string name => state?.name ?? "";
    public string tag => state?.tag ?? "";
    /// <summary>Time in the state over its length; the whole part counts finished loops.</summary>
    public float normalizedTime { get; }
    public float length => state?.Length ?? 0f;
    public float speed { get; }
    public bool loop => state?.Looping ?? false;
    public bool IsName(string n) => state is not null && state.name == n;
    public bool IsTag(string t) => state is not null && state.tag == t;
    /// <summary>
    /// .NET seeds string hashes per process, so compare this within one run and do not store it.
    /// </summary>
    public int shortNameHash => name.GetHashCode(StringComparison.Ordinal);
}

/// <summary>Code run when a state is entered, updated and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>
    /// A shallow copy: plain fields become separate, but a list or other object held by the
    /// template is shared by its copies.
    /// </summary>
    internal StateMachineBehaviour Copy() => (StateMachineBehaviour)MemberwiseClone();
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, transitions, layers with weights,
/// clips that key transforms, colours, sprites and active flags, and clip events sent by method name.
/// </summary>
public class Animator : Behaviour
{
    /// <summary>
    /// The running side of one controller layer, found under the same index.
    /// </summary>
    private sealed class LayerState
    {
        public AnimatorState? state;
        /// <summary>
        /// Seconds since the state's start, growing past the length on loops; Sample wraps it and
        /// FireEvents counts loops from it.
        /// </summary>
        public float time;
        /// <summary>
        /// Below zero tells Update to include events lying exactly at the step's start.
        /// </summary>
        public float prevTime = -1f;
        public float weight;
        public readonly Dictionary<AnimatorState, List<StateMachineBehaviour>> behaviours = new();
    }

    private AnimatorController? controller;
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// The declared names and their types; the setters and the transition conditions consult it
    /// before the value tables.
    /// </summary>
    private readonly Dictionary<string, AnimatorControllerParameterType> types = new(StringComparer.Ordinal);
    private readonly List<LayerState> layers = new();
    private readonly Dictionary<string, Transform?> paths = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all animators, hence the lock in Receiver. A null entry records that a type has no
    /// such method, which saves a repeated search.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Receivers = new();
    /// <summary>
    /// Limits each warning to one per name for this animator; Rebind does not clear it.
    /// </summary>
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public float speed = 1f;
    /// <summary>True runs on unscaled time.</summary>
    public bool unscaledTime;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        // Even assigning the same controller again resets parameters and states.
        set { controller = value; Rebind(); }
    }

    public bool hasController => controller is not null;
    public int layerCount => layers.Count;

    protected override void OnEnable()
    {
        // Enabling always starts afresh: values set while disabled are replaced by the defaults,
        // and the default states are entered at the next Update.
        AnimatorSystem.Of(EngineHost.RequireCurrent()).Add(this);
        Rebind();
    }

    /// <summary>
    /// Tolerates a host or system that no longer exists, as can happen while shutting down.
    /// </summary>
    protected override void OnDisable() => EngineHost.Current?.GetService<AnimatorSystem>()?.Remove(this);

    /// <summary>Back to the default states and parameter values.</summary>
    public void Rebind()
    {
        // Dropping the layers also drops their behaviour copies, without calling OnStateExit.
        // Cached paths go too, so targets are searched again.
        floats.Clear(); ints.Clear(); bools.Clear(); triggers.Clear(); types.Clear(); layers.Clear(); paths.Clear();
        if (controller is null) return;
        foreach (var p in controller.parameters)
        {
            types[p.name] = p.type;
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: floats[p.name] = p.defaultFloat; break;
                case AnimatorControllerParameterType.Int: ints[p.name] = p.defaultInt; break;
                case AnimatorControllerParameterType.Bool: bools[p.name] = p.defaultBool; break;
            }
        }
        // The new layers have no state yet; Update or Play enters one.
        foreach (var l in controller.layers) layers.Add(new LayerState { weight = l.defaultWeight });
    }

    // ---- parameters ----

    private bool Check(string name, AnimatorControllerParameterType type)
    {
        // A name declared with another type fails like an unknown one: the setter does nothing,
        // and the first such call for that name logs a warning.
        if (types.TryGetValue(name, out var t) && t == type) return true;
        if (warned.Add(name)) EngineLog.LogWarning($"Parameter '{name}' does not exist on '{this.name}'.");
        return false;
    }

    public void SetTrigger(string name) { if (Check(name, AnimatorControllerParameterType.Trigger)) triggers.Add(name); }
    public void ResetTrigger(string name) { if (Check(name, AnimatorControllerParameterType.Trigger)) triggers.Remove(name); }
    public bool GetTrigger(string name) => triggers.Contains(name);
    public void SetBool(string name, bool v) { if (Check(name, AnimatorControllerParameterType.Bool)) bools[name] = v; }
    /// <summary>
    /// Getters stay silent on an unknown name and return false or 0.
    /// </summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int v) { if (Check(name, AnimatorControllerParameterType.Int)) ints[name] = v; }
    public int GetInteger(string name) => ints.GetValueOrDefault(name);
    public void SetFloat(string name, float v) { if (Check(name, AnimatorControllerParameterType.Float)) floats[name] = v; }
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    // ---- layers ----

    public int GetLayerIndex(string name) => controller?.layers.FindIndex(l => l.name == name) ?? -1;
    public string GetLayerName(int index) => controller?.layers[index].name ?? "";
    /// <summary>
    /// The first layer always counts as fully weighted, whatever SetLayerWeight stored, as in
    /// Sample.
    /// </summary>
    public float GetLayerWeight(int index) => index == 0 ? 1f : layers[index].weight;
    public void SetLayerWeight(int index, float w)
    {
        if (index < 0 || index >= layers.Count) return;
        layers[index].weight = Mathf.Clamp01(w);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= layers.Count) return default;
        var l = layers[layer];
        // Five seconds into a state of length 2 gives 2.5: two finished loops and half of the
        // third. A length of 0 gives 0 rather than a division by zero.
        var len = l.state?.Length ?? 0f;
        return new AnimatorStateInfo(l.state, len > 0 ? l.time / len : 0f, speed * (l.state?.speed ?? 1f));
    }

    /// <summary>Switches a layer (-1: the first that has the state) to a state at a normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        // Normalised time is turned into seconds, so 0.5 in a state of length 2 starts at 1;
        // negative infinity means the start. Sampling here shows the pose at once instead of at
        // the next Update. An unknown state leaves everything as it was and logs a warning.
        if (controller is null) return;
        for (var i = 0; i < layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = controller.layers[i].stateMachine.Find(stateName);
            if (s is null) continue;
            Enter(i, s, float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime * s.Length);
            Sample(i);
            return;
        }
        EngineLog.LogWarning($"Animator '{name}': state '{stateName}' not found.");
    }

    /// <summary>
    /// The duration has no effect: the switch is immediate, as with Play.
    /// </summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f) => Play(stateName, layer, normalizedTime);

    /// <summary>
    /// Copies are made on first need, so when none of this type exists yet, those of all states are
    /// created and searched again.
    /// </summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour =>
        layers.SelectMany(l => l.behaviours.Values.SelectMany(x => x)).OfType<T>().FirstOrDefault() ?? CreateAllBehaviours<T>();

    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        // Creates the copies first, so the result also covers states that have not been entered.
        CreateAllBehaviours<T>();
        return layers.SelectMany(l => l.behaviours.Values.SelectMany(x => x)).OfType<T>().ToArray();
    }

    private T? CreateAllBehaviours<T>() where T : StateMachineBehaviour
    {
        if (controller is null) return null;
        for (var i = 0; i < layers.Count; i++)
            foreach (var s in controller.layers[i].stateMachine.states) BehavioursOf(i, s);
        return layers.SelectMany(l => l.behaviours.Values.SelectMany(x => x)).OfType<T>().FirstOrDefault();
    }

    /// <summary>
    /// Returns the same copies for as long as the layer object lives, so fields of a behaviour keep
    /// their values when its state is left and entered again.
    /// </summary>
    private List<StateMachineBehaviour> BehavioursOf(int layer, AnimatorState s)
    {
        var l = layers[layer];
        if (!l.behaviours.TryGetValue(s, out var list))
            l.behaviours[s] = list = s.behaviourPrototypes.Select(b => b.Copy()).ToList();
        return list;
    }

    // ---- stepping ----

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (scaled by <see cref="speed"/>).</summary>
    public void Update(float deltaTime)
    {
        // Also usable directly with a chosen time step. The loop is bounded by both lists, because
        // the shared controller may change after the last Rebind.
        if (controller is null) return;
        for (var i = 0; i < layers.Count && i < controller.layers.Count; i++)
        {
            var l = layers[i];
            if (l.state is null)
            {
                // First step after Rebind: the default state is entered here, which runs its enter
                // behaviours and start events. A layer with no default waits.
                if (controller.layers[i].stateMachine.defaultState is not { } def) continue;
                Enter(i, def, 0f);
            }
            var s = l.state!;
            // Both speeds multiply: 0.1 s at animator speed 2 and state speed 0.5 advances 0.1 s.
            // A negative product runs time backwards, and FireEvents then sends nothing.
            var step = deltaTime * speed * s.speed;
            var from = l.time;
            l.time += step;
            // An upper layer at weight 0 sends no events for this step, yet its time, behaviours
            // and transitions go on.
            if (i == 0 || l.weight > 0) FireEvents(s, from, l.time, l.prevTime < 0);
            l.prevTime = l.time;
            if (BehavioursOf(i, s).Count > 0) StateUpdate(i, s);
            // Takes at most one transition per layer and step. The new state starts at 0, and time
            // past the exit point is not carried over.
            TryTransition(i);
            // Sampling comes after the transition, so a newly entered state shows its first pose
            // in the same step.
            Sample(i);
        }
    }

    // Apart from Update: the closure over the layer would be made every frame, behaviours or not.
    private void StateUpdate(int layer, AnimatorState s)
    {
        foreach (var b in BehavioursOf(layer, s)) SafeCall(() => b.OnStateUpdate(this, GetCurrentAnimatorStateInfo(layer), layer));
    }

    internal void Tick()
    {
        // AnimatorSystem steps a snapshot, so an animator disabled earlier in the same frame can
        // still arrive here.
        if (!isActiveAndEnabled) return;
        Update(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>
    /// Exit behaviours run while the layer still describes the old state, enter behaviours once it
    /// describes the new one. Entering the current state again runs both and restarts it at the
    /// given time.
    /// </summary>
    private void Enter(int layer, AnimatorState s, float time)
    {
        var l = layers[layer];
        if (l.state is { } old)
            foreach (var b in BehavioursOf(layer, old)) SafeCall(() => b.OnStateExit(this, GetCurrentAnimatorStateInfo(layer), layer));
        l.state = s;
        l.time = time;
        l.prevTime = -1f;
        foreach (var b in BehavioursOf(layer, s)) SafeCall(() => b.OnStateEnter(this, GetCurrentAnimatorStateInfo(layer), layer));
        // Events at the very start of the new state fire now.
        FireEvents(s, time, time, true);
        // The start events are now sent. For an entry time of 0 or more this makes the next Update
        // exclude that instant, so an event at 0 does not fire twice.
        l.prevTime = time;
    }

    /// <summary>
    /// Any-state transitions come before the state's own, and within each list the first that
    /// passes wins, so the order in which they were added is their priority.
    /// </summary>
    private bool TryTransition(int layer)
    {
        var sm = controller!.layers[layer].stateMachine;
        var l = layers[layer];
        foreach (var t in sm.anyStateTransitions)
            if (t.destinationState is { } d && (t.canTransitionToSelf || d != l.state) && Passes(t, l)) { Take(layer, t); return true; }
        if (l.state is null) return false;
        foreach (var t in l.state.transitions)
            if (t.destinationState is not null && Passes(t, l)) { Take(layer, t); return true; }
        return false;
    }

    private bool Passes(AnimatorStateTransition t, LayerState l)
    {
        // Without conditions or an exit time nothing would hold the transition back, so it never
        // passes.
        if (t.conditions.Count == 0 && !t.hasExitTime) return false;
        if (t.hasExitTime)
        {
            // A state of length 2 with exit time 0.75 passes from 1.5 s on. A state without length
            // counts as played once, so an exit time up to 1 passes at once.
            var len = l.state?.Length ?? 0;
            var n = len > 0 ? l.time / len : 1f;
            if (n < t.exitTime) return false;
        }
        foreach (var c in t.conditions)
        {
            // All conditions must hold, and an undeclared parameter fails. For a trigger, any mode
            // but If means "not set"; a bool accepts If and IfNot alone; numbers go to Compare.
            var ok = types.TryGetValue(c.parameter, out var type) && type switch
            {
                AnimatorControllerParameterType.Trigger => c.mode == AnimatorConditionMode.If ? triggers.Contains(c.parameter) : !triggers.Contains(c.parameter),
                AnimatorControllerParameterType.Bool => c.mode == AnimatorConditionMode.If ? GetBool(c.parameter) : c.mode == AnimatorConditionMode.IfNot && !GetBool(c.parameter),
                AnimatorControllerParameterType.Int => Compare(c.mode, GetInteger(c.parameter), c.threshold),
                _ => Compare(c.mode, GetFloat(c.parameter), c.threshold),
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// If and IfNot fall to the last case, so they never hold for an int or float parameter.
    /// </summary>
    private static bool Compare(AnimatorConditionMode mode, float v, float threshold) => mode switch
    {
        AnimatorConditionMode.Greater => v > threshold,
        AnimatorConditionMode.Less => v < threshold,
        AnimatorConditionMode.Equals => v == threshold,
        AnimatorConditionMode.NotEqual => v != threshold,
        _ => false,
    };

    private void Take(int layer, AnimatorStateTransition t)
    {
        // Triggers are used up when a transition is taken, not when it is merely tested. Clearing
        // them before Enter lets an enter behaviour set one again for later. Layers share the set,
        // so a trigger taken by one layer is gone for those stepped after it.
        foreach (var c in t.conditions)
            if (types.TryGetValue(c.parameter, out var type) && type == AnimatorControllerParameterType.Trigger) triggers.Remove(c.parameter);
        Enter(layer, t.destinationState!, 0f);
    }

    private void Sample(int layer)
    {
        // A state without a clip writes nothing, so the object keeps its last pose.
        var l = layers[layer];
        if (l.state?.motion is not { } clip) return;
        var w = layer == 0 ? 1f : l.weight;
        if (w <= 0) return;
        var len = clip.length;
        // At 5 s, a looping clip of length 2 is read at 1, while one that does not loop holds its
        // end at 2.
        var t = len <= 0 ? 0 : clip.isLooping ? Mathf.Repeat(l.time, len) : Math.Clamp(l.time, 0, len);
        foreach (var c in clip.Curves)
            if (Resolve(c.Path) is { } target) AnimationClip.Apply(target, c.Property, c.Curve.Evaluate(t), w);
        // A sprite is swapped whole rather than mixed by weight, so a layer must have at least
        // half weight to set it.
        if (w >= 0.5f)
            foreach (var s in clip.SpriteCurves)
                if (Resolve(s.Path) is { } target) AnimationClip.ApplySprite(target, s.Keys, t);
    }

    private Transform? Resolve(string path)
    {
        // An empty path means the animator's own object. A found target is reused until it is
        // destroyed or Rebind runs. A miss is searched again on each call, so a child added later
        // is picked up.
        if (path.Length == 0) return transform;
        if (paths.TryGetValue(path, out var t) && t is { IsDestroyed: false }) return t;
        t = transform.Find(path);
        paths[path] = t;
        return t;
    }

    /// <summary>Sends the events whose time lies in (from, to] (or [from, to] at a state's start), over loops.</summary>
    private void FireEvents(AnimatorState s, float from, float to, bool includeStart)
    {
        // Going backwards sends nothing, and a clip without events costs no array copy.
        if (s.motion is not { } clip || clip.EventList.Count == 0 || to < from) return;
        var len = clip.length;
        if (!clip.isLooping || len <= 0)
        {
            // Works on a copy, so a receiver may change the clip's events while they are being
            // sent.
            foreach (var e in clip.EventList.ToArray())
                if ((e.time > from || includeStart && e.time >= from) && e.time <= to) Dispatch(e);
            return;
        }
        var events = clip.EventList.ToArray();
        // Visits each loop the step touches. With length 2, an event at 0.5 and a step from 1.8 to
        // 4.6, k runs from 0 to 2: 0.5 is already past, 2.5 and 4.5 are sent.
        for (var k = (int)MathF.Floor(from / len); k <= (int)MathF.Floor(to / len); k++)
            foreach (var e in events)
            {
                var at = k * len + e.time;
                if ((at > from || includeStart && at >= from) && at <= to) Dispatch(e);
            }
    }

    private void Dispatch(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.functionName)) return;
        var any = false;
        // Copied first, because a receiver may add or remove components. All enabled behaviours of
        // this entity that have the method are called; child objects are not searched.
        foreach (var c in entity.components.ToArray())
        {
            if (c is not Behaviour b || !b.isActiveAndEnabled) continue;
            var m = Receiver(c.GetType(), e.functionName);
            if (m is null) continue;
            any = true;
            var ps = m.GetParameters();
            // The parameter's type selects which value of the event is passed. A bool is true for
            // any nonzero int, and types not listed get the object reference.
            object? arg = ps.Length == 0 ? null : ps[0].ParameterType switch
            {
                var t when t == typeof(AnimationEvent) => e,
                var t when t == typeof(string) => e.stringParameter,
                var t when t == typeof(float) => e.floatParameter,
                var t when t == typeof(int) => e.intParameter,
                var t when t == typeof(bool) => e.intParameter != 0,
                _ => e.objectReferenceParameter,
            };
            // Reflection wraps what the receiver throws, so the inner exception is logged. An
            // argument of the wrong type is logged as well, and the remaining components still get
            // the event.
            try { m.Invoke(b, ps.Length == 0 ? null : new[] { arg }); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null) { EngineLog.LogException(ex.InnerException); }
            catch (ArgumentException ex) { EngineLog.LogException(ex); }
        }
        // The prefix keeps event names apart from parameter names, which share the same set.
        if (!any && warned.Add("event:" + e.functionName))
            EngineLog.LogWarning($"Animation event '{e.functionName}' on '{name}' has no receiver.");
    }

    private static MethodInfo? Receiver(Type type, string name)
    {
        lock (Receivers)
        {
            if (Receivers.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Climbs from the actual type to its bases one level at a time, because reflection on
            // a derived type leaves out private methods of its bases. The most derived match with
            // at most one parameter wins.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethods(flags).FirstOrDefault(x => x.Name == name && x.GetParameters().Length <= 1);
            Receivers[(type, name)] = m;
            return m;
        }
    }

    /// <summary>
    /// Logs an exception from a behaviour and goes on, so one failing callback does not stop the
    /// layer's step.
    /// </summary>
    private static void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }
}

/// <summary>Steps the enabled animators of a host once per frame, in the animation phase.</summary>
public sealed class AnimatorSystem
{
    private readonly List<Animator> animators = new();
    /// <summary>
    /// Kept between frames so that its storage is reused.
    /// </summary>
    private readonly List<Animator> snapshot = new();

    public static AnimatorSystem Of(EngineHost host) => host.GetService<AnimatorSystem>() ?? Create(host);

    // Apart from Of: a lambda capturing the host would allocate its closure on every call.
    private static AnimatorSystem Create(EngineHost host) => host.GetOrAddService(() =>
    {
        var s = new AnimatorSystem();
        // Hooking up inside the factory ties one frame hook to each system created, so later calls
        // to Of do not add another.
        host.AddFrameHook(FramePhase.Animation, s.Update, -10);
        return s;
    });

    /// <summary>
    /// The check keeps an animator from being stepped twice in one frame.
    /// </summary>
    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    public void Update()
    {
        // Animators may be enabled, disabled or destroyed by code that runs during a tick, which
        // changes the main list; looping over a snapshot keeps that harmless. One added meanwhile
        // is first stepped at the next Update.
        snapshot.Clear();
        snapshot.AddRange(animators);
        foreach (var a in snapshot)
            if (!a.IsDestroyed) a.Tick();
    }
}
