using System.Text.Json;
using System.Text.Json.Nodes;
using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The player's own bindings: a primary and a secondary control for every driving action and every game
/// shortcut. Only the differences from the defaults are kept, as action-map overrides in "bindings.json" in
/// the data folder, so a new build with new defaults keeps what the player changed and nothing else.
/// </summary>
public static class ControlRebinding
{
    public const string FileName = "bindings.json";
    public const int FileVersion = 1;
    public const string DrivingMap = "Driving";

    /// <summary>The driving action that takes a whole stick axis and steers both ways with it.</summary>
    public const string SteerAxis = "SteerAxis";

    /// <summary>One rebindable action: its map, its name, and what the controls page calls it.</summary>
    public sealed record Entry(string Map, string Action, int CaptionLine)
    {
        /// <summary>The action's name in the chosen language.</summary>
        public string Caption => MenuTexts.Say(CaptionLine);
    }

    // The first action's name in the menu's text table; the others follow it line by line.
    private const int Named = MenuTexts.Line.ControlsFirst;

    /// <summary>Everything the controls page lists, in its order.</summary>
    public static readonly Entry[] Entries =
    {
        new(DrivingMap, "Throttle", Named),
        new(DrivingMap, "Brake", Named + 1),
        new(DrivingMap, "SteerLeft", Named + 2),
        new(DrivingMap, "SteerRight", Named + 3),
        new(DrivingMap, SteerAxis, MenuTexts.Line.SteerWholeAxis),
        new(DrivingMap, "Handbrake", Named + 4),
        new(DrivingMap, "Nitro", Named + 5),
        new(DrivingMap, "GearUp", Named + 6),
        new(DrivingMap, "GearDown", Named + 7),
        new(DrivingMap, "ChangeCamera", Named + 8),
        new(DrivingMap, "LookBack", Named + 9),
        new(DrivingMap, "Lights", Named + 10),
        new(DrivingMap, "HighBeamHorn", Named + 11),
        new(DrivingMap, "LeftIndicator", Named + 12),
        new(DrivingMap, "RightIndicator", Named + 13),
        new(DrivingMap, "Hazards", Named + 14),
        new("Menus", "Pause", Named + 15),
        new("Menus", "Screenshot", Named + 16),
        new("Menus", "SetPlayerCheckpoint", Named + 17),
        new("Menus", "MiniMapZoom", Named + 18),
        new("Menus", "DisableUI", Named + 19),
        new("Menus", "HideCursor", Named + 20),
        new("PhotoMode", "ManagePhotoMode", Named + 21),
        new("PhotoMode", "Forward", Named + 22),
        new("PhotoMode", "Backward", Named + 23),
        new("PhotoMode", "Left", Named + 24),
        new("PhotoMode", "Right", Named + 25),
        new("PhotoMode", "Up", Named + 26),
        new("PhotoMode", "Down", Named + 27),
        new("PhotoMode", "CameraFovIncrease", Named + 28),
        new("PhotoMode", "CameraFovDecrease", Named + 29),
        new("PhotoMode", "TiltPositive", Named + 30),
        new("PhotoMode", "TiltNegative", Named + 31),
        new("PhotoMode", "RollPositive", Named + 32),
        new("PhotoMode", "RollNegative", Named + 33),
        new("PhotoMode", "PintchPositive", Named + 34),
        new("PhotoMode", "PintchNegative", Named + 35),
        new("PhotoMode", "ManageTime", Named + 36),
        new("PhotoMode", "EnableDriver", Named + 37),
        new("PhotoMode", "DisableDriver", Named + 38),
        new("PhotoMode", "SetCameraParent", Named + 39),
    };

    // The vehicle package reads these arrays every frame; a rebinding writes into slots 0 and 1 of them.
    private static readonly Dictionary<string, string[]> Driving = new(StringComparer.Ordinal)
    {
        ["Throttle"] = ControlBindings.Throttle,
        ["Brake"] = ControlBindings.Brake,
        ["SteerLeft"] = ControlBindings.SteerLeft,
        ["SteerRight"] = ControlBindings.SteerRight,
        [SteerAxis] = ControlBindings.SteerAxis,
        ["Handbrake"] = ControlBindings.Handbrake,
        ["Nitro"] = ControlBindings.Boost,
        ["GearUp"] = ControlBindings.GearUp,
        ["GearDown"] = ControlBindings.GearDown,
        ["ChangeCamera"] = ControlBindings.ChangeCamera,
        ["LookBack"] = ControlBindings.LookBack,
        ["Lights"] = ControlBindings.LowBeam,
        ["HighBeamHorn"] = ControlBindings.HighBeam,
        ["LeftIndicator"] = ControlBindings.LeftIndicator,
        ["RightIndicator"] = ControlBindings.RightIndicator,
        ["Hazards"] = ControlBindings.HazardLights,
    };

    private static readonly Dictionary<string, string[]> DrivingDefaults = Driving.ToDictionary(p => p.Key, p => (string[])p.Value.Clone(), StringComparer.Ordinal);
    private static readonly Dictionary<(string Map, string Action, int Slot), string> Overrides = new();
    private static readonly List<WeakReference<InputActionAsset>> Live = new();
    private static Dictionary<(string, string), string[]>? shortcutDefaults;

    /// <summary>Raised after any binding changes, so help texts can redraw.</summary>
    public static event Action? Changed;

    /// <summary>Where the overrides are kept.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The control a slot (0 primary, 1 secondary) is bound to now; empty when none.</summary>
    public static string PathOf(string map, string action, int slot) =>
        Overrides.TryGetValue((map, action, slot), out var p) ? p : DefaultOf(map, action, slot);

    /// <summary>The control a slot is bound to out of the box.</summary>
    public static string DefaultOf(string map, string action, int slot)
    {
        string[]? list;
        if (map == DrivingMap)
        {
            DrivingDefaults.TryGetValue(action, out list);
        }
        else
        {
            ShortcutDefaults().TryGetValue((map, action), out list);
        }

        return list is not null && slot < list.Length ? list[slot] : string.Empty;
    }

    /// <summary>
    /// Binds a slot. When another slot of the same map already has that control, it takes this slot's old
    /// control instead (the two swap); returns that other entry, or null when nothing clashed.
    /// </summary>
    public static (Entry Entry, int Slot)? Bind(string map, string action, int slot, string path)
    {
        var old = PathOf(map, action, slot);
        (Entry, int)? swapped = null;
        foreach (var e in Entries)
        {
            if (e.Map != map)
            {
                continue;
            }

            for (var s = 0; s < 2; s++)
            {
                if ((e.Action != action || s != slot) && string.Equals(PathOf(map, e.Action, s), path, StringComparison.OrdinalIgnoreCase))
                {
                    Set(map, e.Action, s, old);
                    swapped ??= (e, s);
                }
            }
        }

        Set(map, action, slot, path);
        Commit();
        return swapped;
    }

    /// <summary>
    /// What a captured control binds as for an action: the whole-axis steer turns a stick's direction into the
    /// stick's axis ("leftStick/left" binds "leftStick/x"); anything that is not a stick gives null (refused).
    /// Every other action takes the control as it is.
    /// </summary>
    public static string? ForAction(string action, string path)
    {
        if (action != SteerAxis)
        {
            return path;
        }

        var slash = path.LastIndexOf('/');
        if (slash < 0 || !path.StartsWith("<Gamepad>/", StringComparison.Ordinal))
        {
            return null;
        }

        return path[(slash + 1)..] switch
        {
            "left" or "right" or "x" => path[..slash] + "/x",
            "up" or "down" or "y" => path[..slash] + "/y",
            _ => null,
        };
    }

    /// <summary>Back to the defaults for one action.</summary>
    public static void Reset(string map, string action)
    {
        Overrides.Remove((map, action, 0));
        Overrides.Remove((map, action, 1));
        Commit();
    }

    /// <summary>Back to the defaults for everything.</summary>
    public static void ResetAll()
    {
        Overrides.Clear();
        Commit();
    }

    /// <summary>Forgets every override and tracked action set without touching the file (tests).</summary>
    public static void ResetForTests()
    {
        Overrides.Clear();
        Live.Clear();
        Changed = null;
        ApplyAll();
    }

    /// <summary>Reads the saved overrides; a missing file means defaults, a damaged one is logged and ignored.</summary>
    public static void Load()
    {
        Overrides.Clear();
        var file = FilePath;
        if (File.Exists(file))
        {
            try
            {
                Parse(File.ReadAllText(file));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Overrides.Clear();
                Log.Warning($"the saved bindings in {file} cannot be read ({e.Message}); the default controls are used");
            }
        }

        ApplyAll();
    }

    /// <summary>Puts the player's overrides on a freshly parsed set of game shortcuts and keeps it up to date.</summary>
    public static void Track(InputActionAsset asset)
    {
        Live.RemoveAll(w => !w.TryGetTarget(out _));
        Live.Add(new WeakReference<InputActionAsset>(asset));
        ApplyTo(asset);
    }

    /// <summary>A short readable name of a control path in the chosen language: "W", "Space", "Mouse middle", "Pad B".</summary>
    public static string DisplayName(string path) => ControlNames.Of(path, MenuTexts.CurrentLanguage());

    /// <summary>The control under a slot as the help texts print it, both slots joined: "W / Up arrow".</summary>
    public static string Describe(string map, string action)
    {
        var a = PathOf(map, action, 0);
        var b = PathOf(map, action, 1);
        if (b.Length == 0 || b.StartsWith("<Gamepad>", StringComparison.Ordinal))
        {
            return DisplayName(a);
        }

        return a.Length == 0 ? DisplayName(b) : DisplayName(a) + " / " + DisplayName(b);
    }

    /// <summary>True for a path the game can read: a known device and a control it has.</summary>
    public static bool IsValidPath(string path)
    {
        if (path.Length == 0)
        {
            return true;
        }

        var close = path.IndexOf('>');
        if (!path.StartsWith('<') || close < 2 || close + 2 > path.Length || path[close + 1] != '/')
        {
            return false;
        }

        var layout = path[1..close];
        var control = path[(close + 2)..];
        InputDevice probe = layout switch
        {
            "Keyboard" => ProbeKeyboard,
            "Mouse" => ProbeMouse,
            "Gamepad" => ProbePad,
            _ => ProbeKeyboard,
        };
        if (layout is not ("Keyboard" or "Mouse" or "Gamepad"))
        {
            return false;
        }

        if (probe.TryGetChildControl(control) is not null)
        {
            return true;
        }

        var slash = control.LastIndexOf('/');
        return slash > 0 && probe.TryGetChildControl(control[..slash]) is StickControl && control[(slash + 1)..] is "left" or "right" or "up" or "down";
    }

    private static readonly Keyboard ProbeKeyboard = new();
    private static readonly Mouse ProbeMouse = new();
    private static readonly Gamepad ProbePad = new();

    private static void Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidOperationException("the file is not a JSON object");
        var version = root["version"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : -1;
        if (version != FileVersion)
        {
            throw new InvalidOperationException($"version {version} is not {FileVersion}");
        }

        if (root["overrides"] is not JsonArray list)
        {
            throw new InvalidOperationException("there is no list of overrides");
        }

        foreach (var item in list)
        {
            var map = Str(item, "map");
            var action = Str(item, "action");
            var path = Str(item, "path");
            var slot = item?["slot"] is JsonValue sv && sv.TryGetValue<int>(out var s) ? s : -1;
            if (map is null || action is null || path is null || slot is < 0 or > 1 || !Entries.Any(e => e.Map == map && e.Action == action) || !IsValidPath(path)
                || (path.Length > 0 && ForAction(action, path) != path))
            {
                Log.Warning($"a saved binding is ignored (not a known action, slot or control): {item?.ToJsonString()}");
                continue;
            }

            Overrides[(map, action, slot)] = path;
        }
    }

    private static string? Str(JsonNode? node, string key) => node?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static void Set(string map, string action, int slot, string path)
    {
        if (string.Equals(path, DefaultOf(map, action, slot), StringComparison.OrdinalIgnoreCase))
        {
            Overrides.Remove((map, action, slot));
        }
        else
        {
            Overrides[(map, action, slot)] = path;
        }
    }

    private static void Commit()
    {
        ApplyAll();
        Save();
        Changed?.Invoke();
    }

    private static void Save()
    {
        var list = new JsonArray();
        foreach (var ((map, action, slot), path) in Overrides.OrderBy(o => o.Key.Map).ThenBy(o => o.Key.Action).ThenBy(o => o.Key.Slot))
        {
            list.Add(new JsonObject { ["map"] = map, ["action"] = action, ["slot"] = slot, ["path"] = path });
        }

        var text = new JsonObject { ["version"] = FileVersion, ["overrides"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var file = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the bindings could not be saved to {file} ({e.Message}); they hold until the game closes");
        }
    }

    private static void ApplyAll()
    {
        foreach (var (action, slots) in Driving)
        {
            var defaults = DrivingDefaults[action];
            for (var i = 0; i < slots.Length; i++)
            {
                slots[i] = i < 2 ? PathOf(DrivingMap, action, i) : defaults[i];
            }
        }

        foreach (var w in Live)
        {
            if (w.TryGetTarget(out var asset))
            {
                ApplyTo(asset);
            }
        }
    }

    private static void ApplyTo(InputActionAsset asset)
    {
        foreach (var map in asset.actionMaps)
        {
            foreach (var action in map.actions)
            {
                for (var slot = 0; slot < 2; slot++)
                {
                    if (slot >= action.bindings.Count)
                    {
                        if (!Overrides.ContainsKey((map.name, action.name, slot)))
                        {
                            continue;
                        }

                        action.AddBinding(string.Empty);
                    }

                    var wanted = Overrides.TryGetValue((map.name, action.name, slot), out var p) ? p : null;
                    if (action.bindings[slot].overridePath != wanted)
                    {
                        action.ApplyBindingOverride(slot, wanted);
                    }
                }
            }
        }
    }

    private static Dictionary<(string, string), string[]> ShortcutDefaults()
    {
        if (shortcutDefaults is null)
        {
            var inputs = new GameInputs(GameInputs.EmbeddedDescription());
            shortcutDefaults = new();
            foreach (var map in inputs.asset.actionMaps)
            {
                foreach (var action in map.actions)
                {
                    shortcutDefaults[(map.name, action.name)] = action.bindings.Select(b => b.path ?? string.Empty).ToArray();
                }
            }
        }

        return shortcutDefaults;
    }
}
