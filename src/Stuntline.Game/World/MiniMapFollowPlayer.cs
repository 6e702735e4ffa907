using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Keeps a minimap object over the car it follows, turned with the car's heading only: the map camera's
/// pivot and every marker (the player's own, other players', race opponents', chasing police).
/// </summary>
public sealed class MiniMapFollowPlayer : Behaviour
{
    public enum PointerType
    {
        camera = 0,
        player = 1,
        opponent = 2,
        police = 3,
    }

    private const float OpponentScale = 0.7f;

    public PointerType Type;

    /// <summary>The followed object; empty means nothing to follow.</summary>
    public Transform? Target;

    protected override void Start()
    {
        switch (Type)
        {
            case PointerType.player:
                transform.localScale = System.Numerics.Vector3.One;
                StartCoroutine(MiniMapTint.TintWithPlayerCar(this, Target));
                break;
            case PointerType.opponent:
                transform.localScale = new System.Numerics.Vector3(OpponentScale);
                break;
            case PointerType.police:
                transform.localScale = System.Numerics.Vector3.One;
                break;
        }
    }

    protected override void Update()
    {
        var target = Target;
        if (target is null || !target.Alive())
        {
            if (Type == PointerType.opponent)
            {
                gameObject.SetActive(false);
            }

            return;
        }

        transform.position = target.position;
        transform.rotation = MathUtil.Euler(0f, target.eulerAngles.Y, 0f);
    }

    public void SetTarget(Transform? t) => Target = t;
}
