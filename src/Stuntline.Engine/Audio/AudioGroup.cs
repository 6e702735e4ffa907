namespace Stuntline.Engine;

/// <summary>Which volume setting a source answers to, besides the master volume.</summary>
public enum AudioGroup
{
    Effects = 0,
    Music = 1,
    Engine = 2,
}
