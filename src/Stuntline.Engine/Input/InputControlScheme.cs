namespace Stuntline.Engine.InputSystem;

/// <summary>A named group of bindings and the devices it needs.</summary>
public readonly record struct InputControlScheme(string name, string bindingGroup, IReadOnlyList<string> deviceRequirements);
