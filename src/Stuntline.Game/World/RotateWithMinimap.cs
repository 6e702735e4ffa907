using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Turns this object with the minimap camera's heading (pitch and roll stay 0).</summary>
public sealed class RotateWithMinimap : Behaviour
{
    private Transform? target;

    protected override void Start() => target = GameplayManager.Instance?.MiniMapCamera?.transform;

    protected override void Update()
    {
        if (target is null || !target.Alive())
        {
            return;
        }

        transform.rotation = MathUtil.Euler(0f, target.eulerAngles.Y, 0f);
    }
}
