using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Hides a contact spark once its burst has played, which hands it back to the pool.</summary>
public sealed class SparkAutoHide : Behaviour
{
    public float ShowFor = 0.6f;
    private float shown;

    protected override void OnEnable() => shown = 0f;

    protected override void Update()
    {
        shown += Time.deltaTime;
        if (shown >= ShowFor)
        {
            gameObject.SetActive(false);
        }
    }
}
