using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>Spins a loading indicator about its own z axis, round its middle.</summary>
public sealed class LoadingAnimation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 180f;

    // An indicator placed by a corner or an edge pivots there, and spinning round that point swings it
    // off the screen: the pivot moves to the middle, the indicator staying where it was put.
    protected override void Start()
    {
        var centre = new Vector2(0.5f, 0.5f);
        if (GetComponent<RectTransform>() is not { } rt || rt.pivot == centre)
        {
            return;
        }

        var size = rt.anchorMin == rt.anchorMax ? rt.sizeDelta : rt.rect.size;
        rt.anchoredPosition += (centre - rt.pivot) * size;
        rt.pivot = centre;
    }

    protected override void Update()
    {
        var z = transform.localEulerAngles.Z;
        transform.localEulerAngles = new Vector3(0f, 0f, z + (rotationSpeed * Time.deltaTime));
    }
}
