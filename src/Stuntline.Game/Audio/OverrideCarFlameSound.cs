using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>A car's own exhaust pops, used by its exhaust in place of the package's.</summary>
public sealed class OverrideCarFlameSound : Behaviour, IExhaustFlameClips
{
    public List<AudioClip> exhaustFlameClips = new();

    IReadOnlyList<AudioClip> IExhaustFlameClips.exhaustFlameClips => exhaustFlameClips;
}
