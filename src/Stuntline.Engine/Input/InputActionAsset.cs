/*
 * Holds action maps and control schemes, builds them from JSON and writes them back. FromJson
 * works map by map, creating the actions first and then attaching each binding to its action, with
 * composite parts following their header. Setting the mask or the device list invalidates the
 * maps, because actions cache the controls they resolved. The lookups walk the maps in list order
 * and return the first match, and Enable and Disable pass the call on to each map.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stuntline.Engine.InputSystem;

/// <summary>
/// A set of action maps, read from a JSON description:
/// <c>{"name":..,"maps":[{"name":..,"id":..,"actions":[{"name","type","id","expectedControlType",...}],
/// "bindings":[{"name","id","path","interactions","processors","groups","action","isComposite","isPartOfComposite"}]}],
/// "controlSchemes":[{"name","bindingGroup","devices":[{"devicePath"}]}]}</c>.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> mapList = new();
    private readonly List<InputControlScheme> schemes = new();
    private InputBinding? mask;
    private IReadOnlyList<InputDevice>? deviceList;

    public string name { get; set; } = string.Empty;

    public IReadOnlyList<InputActionMap> actionMaps => mapList;

    public IReadOnlyList<InputControlScheme> controlSchemes => schemes;

    /// <summary>Only bindings that match the mask act (null: all).</summary>
    public InputBinding? bindingMask
    {
        get => mask;
        set
        {
            mask = value;
            // Actions apply the mask while resolving their bindings, so controls cached under the
            // old mask have to be dropped.
            Invalidate();
        }
    }

    /// <summary>Only these devices act (null: all).</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => deviceList;
        set
        {
            deviceList = value;
            // Assignment is what triggers the invalidation; changing the contents of a list
            // already assigned goes unnoticed until the next rebuild.
            Invalidate();
        }
    }

    /// <summary>Every binding of every map.</summary>
    public IEnumerable<InputBinding> bindings => mapList.SelectMany(m => m.bindings);

    /// <summary>
    /// The count test is needed because All is true for an empty list, which would make an asset
    /// without maps look enabled.
    /// </summary>
    public bool enabled => mapList.Count > 0 && mapList.All(m => m.enabled);

    /// <summary>Parses a JSON description; a malformed description throws <see cref="FormatException"/>.</summary>
    public static InputActionAsset FromJson(string json)
    {
        JsonNode? root;
        try
        {
            // Comments and trailing commas are accepted, although strict JSON forbids both.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException("the input action description is not valid JSON: " + e.Message, e);
        }

        if (root is not JsonObject obj)
        {
            throw new FormatException("the input action description must be a JSON object");
        }

        var asset = new InputActionAsset { name = Str(obj, "name") ?? string.Empty };
        if (obj["maps"] is JsonArray maps)
        {
            foreach (var mapNode in maps)
            {
                // An entry that is not an object is skipped, whereas an object without a string
                // name makes the whole parse fail. The actions below follow the same rule.
                if (mapNode is not JsonObject m)
                {
                    continue;
                }

                var mapName = Str(m, "name") ?? throw new FormatException("an action map has no name");
                var map = new InputActionMap(mapName) { asset = asset };
                if (Guid.TryParse(Str(m, "id"), out var mid))
                {
                    map.id = mid;
                }

                if (m["actions"] is JsonArray actions)
                {
                    foreach (var an in actions)
                    {
                        if (an is not JsonObject a)
                        {
                            continue;
                        }

                        var actionName = Str(a, "name") ?? throw new FormatException($"an action of map '{mapName}' has no name");
                        // A missing or unknown type falls back to Button; letter case does not
                        // matter.
                        var type = Enum.TryParse<InputActionType>(Str(a, "type"), true, out var t) ? t : InputActionType.Button;
                        // No binding is passed here, because bindings come from the map's separate
                        // "bindings" array.
                        var action = new InputAction(actionName, type, null, Str(a, "expectedControlType"))
                        {
                            processors = Str(a, "processors"),
                            interactions = Str(a, "interactions"),
                            wantsInitialStateCheck = a["initialStateCheck"]?.GetValueKind() == JsonValueKind.True,
                        };
                        // Without a readable id the action keeps the random one it was created
                        // with, which then differs on each load.
                        if (Guid.TryParse(Str(a, "id"), out var aid))
                        {
                            action.id = aid;
                        }

                        map.Add(action);
                    }
                }

                // The actions have to be in the map by now, since a binding finds its owner by
                // name through FindAction.
                if (m["bindings"] is JsonArray binds)
                {
                    // The action of the composite being read, which receives the parts that
                    // follow; null while no composite is open.
                    InputAction? compositeOwner = null;
                    foreach (var bn in binds)
                    {
                        if (bn is not JsonObject b)
                        {
                            continue;
                        }

                        // A flag counts as set just for a literal JSON true; the string "true",
                        // null or a missing key gives false. Missing texts stay null.
                        var binding = new InputBinding
                        {
                            name = Str(b, "name"),
                            id = Str(b, "id"),
                            path = Str(b, "path"),
                            interactions = Str(b, "interactions"),
                            processors = Str(b, "processors"),
                            groups = Str(b, "groups"),
                            action = Str(b, "action"),
                            isComposite = b["isComposite"]?.GetValueKind() == JsonValueKind.True,
                            isPartOfComposite = b["isPartOfComposite"]?.GetValueKind() == JsonValueKind.True,
                        };
                        // A part goes to the action of its composite, and its own action name is
                        // not looked at. For a composite on "Move" followed by parts up, down,
                        // left and right, all five bindings land on "Move" in that order, which
                        // InputAction.Resolve relies on to group them.
                        var owner = binding.isPartOfComposite ? compositeOwner : map.FindAction(binding.action ?? string.Empty);
                        if (owner is null)
                        {
                            Log.Warning($"input binding '{binding.path}' of map '{mapName}' names no action ('{binding.action}')");
                            // A binding without an owner is logged and dropped, and the rest of
                            // the map still loads.
                            continue;
                        }

                        if (binding.isComposite)
                        {
                            compositeOwner = owner;
                        }
                        else if (!binding.isPartOfComposite)
                        {
                            // A plain binding ends the composite, so a stray part after it finds
                            // no owner and is dropped with a warning.
                            compositeOwner = null;
                        }

                        owner.AddBinding(binding);
                    }
                }

                asset.mapList.Add(map);
            }
        }

        if (obj["controlSchemes"] is JsonArray cs)
        {
            foreach (var sn in cs)
            {
                if (sn is not JsonObject s)
                {
                    continue;
                }

                var req = new List<string>();
                if (s["devices"] is JsonArray ds)
                {
                    foreach (var d in ds)
                    {
                        // A scheme keeps nothing but the device paths; an entry without a string
                        // devicePath is left out.
                        if (d is JsonObject dobj && Str(dobj, "devicePath") is { } dp)
                        {
                            req.Add(dp);
                        }
                    }
                }

                asset.schemes.Add(new InputControlScheme(Str(s, "name") ?? string.Empty, Str(s, "bindingGroup") ?? string.Empty, req));
            }
        }

        return asset;
    }

    /// <summary>Writes the asset back in the same JSON shape.</summary>
    public string ToJson()
    {
        var maps = new JsonArray();
        foreach (var m in mapList)
        {
            // New arrays for each map, because a JsonNode can have just one parent.
            var actions = new JsonArray();
            var binds = new JsonArray();
            foreach (var a in m.actions)
            {
                actions.Add(new JsonObject
                {
                    ["name"] = a.name,
                    ["type"] = a.type.ToString(),
                    ["id"] = a.id.ToString(),
                    ["expectedControlType"] = a.expectedControlType ?? string.Empty,
                    ["processors"] = a.processors ?? string.Empty,
                    ["interactions"] = a.interactions ?? string.Empty,
                    ["initialStateCheck"] = a.wantsInitialStateCheck,
                });
                // Bindings are written grouped by action, so their order in the array can differ
                // from the description that was read. Within one action the order is kept, so
                // composite parts still follow their header.
                foreach (var b in a.bindings)
                {
                    // Absent texts are written as empty strings and therefore read back as empty,
                    // not null. The path is the authored one; overrides are not saved.
                    binds.Add(new JsonObject
                    {
                        ["name"] = b.name ?? string.Empty,
                        ["id"] = b.id ?? string.Empty,
                        ["path"] = b.path ?? string.Empty,
                        ["interactions"] = b.interactions ?? string.Empty,
                        ["processors"] = b.processors ?? string.Empty,
                        ["groups"] = b.groups ?? string.Empty,
                        ["action"] = b.action ?? a.name,
                        ["isComposite"] = b.isComposite,
                        ["isPartOfComposite"] = b.isPartOfComposite,
                    });
                }
            }

            maps.Add(new JsonObject { ["name"] = m.name, ["id"] = m.id.ToString(), ["actions"] = actions, ["bindings"] = binds });
        }

        var schemesJson = new JsonArray();
        foreach (var s in schemes)
        {
            var devs = new JsonArray();
            foreach (var d in s.deviceRequirements)
            {
                // The two flags are fixed at false, since a scheme stores just the paths and
                // FromJson does not read them.
                devs.Add(new JsonObject { ["devicePath"] = d, ["isOptional"] = false, ["isOR"] = false });
            }

            schemesJson.Add(new JsonObject { ["name"] = s.name, ["bindingGroup"] = s.bindingGroup, ["devices"] = devs });
        }

        var root = new JsonObject { ["name"] = name, ["maps"] = maps, ["controlSchemes"] = schemesJson };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>A map by name or id.</summary>
    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in mapList)
        {
            // Names match in any letter case. An id has to be in the lower-case hyphenated form
            // that Guid.ToString gives, with or without braces around it.
            if (string.Equals(m.name, nameOrId, StringComparison.OrdinalIgnoreCase) || m.id.ToString() == nameOrId.Trim('{', '}'))
            {
                return m;
            }
        }

        return throwIfNotFound ? throw new ArgumentException($"input actions '{name}' have no map '{nameOrId}'", nameof(nameOrId)) : null;
    }

    /// <summary>An action by "Map/Action", by name in any map, or by id.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        var slash = actionNameOrId.IndexOf('/');
        // "Player/Jump" has its slash at 6 and splits into map "Player" and action "Jump". If
        // either is missing, the other maps are not searched. A text that starts with a slash
        // takes the other branch and is looked up whole.
        if (slash > 0)
        {
            var map = FindActionMap(actionNameOrId[..slash]);
            var found = map?.FindAction(actionNameOrId[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }
        else
        {
            // When several maps hold an action of the same name, the first map in list order wins.
            foreach (var m in mapList)
            {
                var a = m.FindAction(actionNameOrId);
                if (a is not null)
                {
                    return a;
                }
            }
        }

        return throwIfNotFound ? throw new ArgumentException($"input actions '{name}' have no action '{actionNameOrId}'", nameof(actionNameOrId)) : null;
    }

    /// <summary>The index (in <see cref="bindings"/> order) of the first binding that matches the mask, and its action; -1 when none.</summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action)
    {
        // Counts across all maps and actions: with three bindings in the first map, a match on the
        // second binding of the next map gives 4. InputAction.ApplyBindingOverride expects a
        // position within one action, so this index does not fit there.
        var index = 0;
        foreach (var m in mapList)
        {
            foreach (var a in m.actions)
            {
                foreach (var b in a.bindings)
                {
                    if (bindingMask.Matches(b))
                    {
                        action = a;
                        return index;
                    }

                    index++;
                }
            }
        }

        action = null;
        return -1;
    }

    /// <summary>
    /// An action without a map, or whose map has no asset, gives false.
    /// </summary>
    public bool Contains(InputAction action) => action.actionMap?.asset == this;

    public void Enable()
    {
        foreach (var m in mapList)
        {
            m.Enable();
        }
    }

    public void Disable()
    {
        foreach (var m in mapList)
        {
            m.Disable();
        }
    }

    /// <summary>Disables everything; the asset is not used afterwards.</summary>
    public void Dispose() => Disable();

    public IEnumerator<InputAction> GetEnumerator() => mapList.SelectMany(m => m.actions).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Passes the invalidation to the maps and resolves nothing itself.
    /// </summary>
    private void Invalidate()
    {
        foreach (var m in mapList)
        {
            m.Invalidate();
        }
    }

    /// <summary>
    /// Gives null for a missing key, a JSON null and a value of another type alike, so a numeric
    /// name is treated as no name.
    /// </summary>
    private static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
