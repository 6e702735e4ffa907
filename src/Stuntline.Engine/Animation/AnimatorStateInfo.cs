namespace Stuntline.Engine;

/// <summary>The state an animator is in and how far it has played.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
}
