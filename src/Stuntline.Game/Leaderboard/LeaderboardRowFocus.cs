using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// After each fill of the board, scrolls the list so the local player's row is in view (centred
/// where the list allows); a row already on the first screen leaves the list at the top.
/// </summary>
public sealed class LeaderboardRowFocus : Behaviour
{
    public quorvelLeaderBoard? board;
    public ScrollRect? scroll;

    private GameObject?[]? seen;

    protected override void LateUpdate()
    {
        if (board is null || scroll?.content is null || ReferenceEquals(seen, board.instantiatedSlots))
        {
            return;
        }

        seen = board.instantiatedSlots;
        var rows = seen;
        var mine = -1;
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i]?.GetComponent<LeaderBoardUISlot>() is { IsLocalPlayer: true })
            {
                mine = i;
                break;
            }
        }

        Canvas.ForceUpdateCanvases();
        scroll.verticalNormalizedPosition = mine < 0 ? 1f : TopFor(mine, rows);
        scroll.velocity = System.Numerics.Vector2.Zero;
    }

    private float TopFor(int index, GameObject?[] rows)
    {
        var view = (scroll!.viewport ?? scroll.GetComponent<RectTransform>())!.rect.height;
        var content = scroll.content!.rect.height;
        var row = rows[index]!.GetComponent<RectTransform>()!;
        var rowHeight = row.rect.height;
        var range = content - view;
        if (range <= 0f || rowHeight <= 0f)
        {
            return 1f;
        }

        // Rows stack evenly, so the row's top sits index steps of (content - row) / (rows - 1) down.
        var step = rows.Length > 1 ? (content - rowHeight) / (rows.Length - 1) : 0f;
        var top = index * step;
        if (top + rowHeight <= view)
        {
            return 1f;
        }

        var offset = Math.Clamp(top - ((view - rowHeight) / 2f), 0f, range);
        return 1f - (offset / range);
    }
}
