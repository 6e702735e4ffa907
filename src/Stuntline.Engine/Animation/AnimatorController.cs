namespace Stuntline.Engine;

/// <summary>A shared description of states and parameter defaults; many animators can use one controller.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller") => this.name = name;

    public string name { get; }

    /// <summary>The state an animator enters when it first runs (the first one added unless set).</summary>
    public string? defaultState { get; set; }

    public IReadOnlyDictionary<string, AnimatorState> States => states;

    public IReadOnlyDictionary<string, float> FloatDefaults => floats;

    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        var s = new AnimatorState(stateName, motion);
        states[stateName] = s;
        defaultState ??= stateName;
        return s;
    }

    public AnimatorController AddParameter(string parameter, float defaultValue = 0f)
    {
        floats[parameter] = defaultValue;
        return this;
    }

    public AnimatorState? GetState(string stateName) => states.TryGetValue(stateName, out var s) ? s : null;
}
