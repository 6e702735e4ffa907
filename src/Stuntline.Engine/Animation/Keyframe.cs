namespace Stuntline.Engine;

/// <summary>A value at a time on a curve.</summary>
public readonly record struct Keyframe(float time, float value);
