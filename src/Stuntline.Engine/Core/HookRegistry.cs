/*
 * Keeps one list per per-frame hook, which Runtime walks by index during a frame. A behaviour
 * stores its own position in each list, so adding and removing need no search. Removal only blanks
 * the entry; Runtime.Tick calls Compact after the frame's last hooks, which closes the gaps and
 * rewrites the stored positions.
 */
namespace Stuntline.Engine;

/// <summary>
/// The behaviours that receive each per-frame hook. Removal leaves a hole that is compacted after
/// the frame, so hooks may add or remove behaviours while a list is being walked.
/// </summary>
internal sealed class HookRegistry
{
    public readonly HookList Update = new(0);
    public readonly HookList Fixed = new(1);
    public readonly HookList Late = new(2);

    public void Register(Behaviour b)
    {
        var mask = b.Hooks;
        if ((mask & HookMask.Update) != 0)
        {
            Update.Add(b);
        }

        if ((mask & HookMask.FixedUpdate) != 0)
        {
            Fixed.Add(b);
        }

        if ((mask & HookMask.LateUpdate) != 0)
        {
            Late.Add(b);
        }
    }

    public void Unregister(Behaviour b)
    {
        Update.Remove(b);
        Fixed.Remove(b);
        Late.Remove(b);
    }

    public void Compact()
    {
        Update.Compact();
        Fixed.Compact();
        Late.Compact();
    }
}

internal sealed class HookList
{
    private readonly int kind;
    private Behaviour?[] items = new Behaviour?[64];
    private int holes;

    public HookList(int kind) => this.kind = kind;

    /// <summary>
    /// Includes the holes until Compact runs, so readers of the indexer must expect null.
    /// </summary>
    public int Count { get; private set; }

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour b)
    {
        ref var slot = ref Slot(b);
        // Zero or more means already listed, so a repeated Add cannot make the hook run twice.
        if (slot >= 0)
        {
            return;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        slot = Count;
        items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0)
        {
            return;
        }

        // Shifting later entries down here would make a running walk skip one.
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        // Survivors slide down in order: [A, null, C] becomes [A, C], C's slot goes from 2 to 1
        // and Count from 3 to 2.
        var w = 0;
        for (var r = 0; r < Count; r++)
        {
            var b = items[r];
            if (b is null)
            {
                continue;
            }

            items[w] = b;
            Slot(b) = w;
            w++;
        }

        // Stale references left in the tail would keep behaviours reachable after their removal.
        Array.Clear(items, w, Count - w);
        Count = w;
        holes = 0;
    }

    private ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case 0:
                return ref b.SlotUpdate;
            case 1:
                return ref b.SlotFixed;
            default:
                return ref b.SlotLate;
        }
    }
}
