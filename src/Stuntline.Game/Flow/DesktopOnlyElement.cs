using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Marks an object that belongs to the desktop build only (photo mode and the like); it stays as the scene has it.</summary>
public sealed class DesktopOnlyElement : Behaviour
{
}
