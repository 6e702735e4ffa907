using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The garage's car viewer: the car panel cross-fades to the viewer overlay, the camera hangs on a
/// pivot at the car and a horizontal drag swings it around within an arc; going back cross-fades to
/// the panel while the menu camera glides home.
/// </summary>
public sealed class CarViewOrbit : Behaviour
{
    public const float MinYaw = -120f;
    public const float MaxYaw = 50f;

    /// <summary>Degrees of yaw per pixel of horizontal drag.</summary>
    public const float DragDegreesPerPixel = 0.1f;

    /// <summary>The menu sound played when the viewer closes.</summary>
    public const int BackSound = 3;

    public bool activated;
    public CanvasGroup? group;
    public CanvasGroup? orbitGroup;
    public GameObject? carSelectionMenu;
    public GameObject? carOrbitMenu;
    public MenuCameraPositions? menuCameraPositions;
    public Transform? orbitCameraPivot;
    public Transform? cameraPivot;
    public float orbitX;
    public float orbitX_Smoothed;

    private bool fading;
    private Transform? cameraParent;

    /// <summary>Opens the viewer (the car panel's button); ignored while it is open.</summary>
    public void StartFadeIn()
    {
        if (activated || fading)
        {
            return;
        }

        StartCoroutine(FadeIn());
    }

    /// <summary>Closes the viewer (the overlay's back button); ignored unless it is open.</summary>
    public void BackToCarMenu()
    {
        if (!activated)
        {
            return;
        }

        StartCoroutine(FadeOut());
    }

    /// <summary>The drag handler: steers the yaw with the horizontal pointer movement.</summary>
    public void OnMobileDrag(PointerEventData data) => Drag(data.delta.X);

    /// <summary>Adds a horizontal drag movement (pixels) to the target yaw, kept within the arc.</summary>
    public void Drag(float deltaX) => orbitX = Math.Clamp(orbitX + (DragDegreesPerPixel * deltaX), MinYaw, MaxYaw);

    protected override void Update()
    {
        if (!activated || orbitCameraPivot is null)
        {
            return;
        }

        orbitX_Smoothed += (orbitX - orbitX_Smoothed) * Math.Clamp(Time.deltaTime, 0f, 1f);
        orbitCameraPivot.rotation = MathUtil.Euler(0f, orbitX_Smoothed, 0f);
    }

    private IEnumerator FadeIn()
    {
        fading = true;
        carOrbitMenu?.SetActive(true);
        var a = 1f;
        SetAlphas(1f, 0f);
        while (a > 0f)
        {
            a -= Time.deltaTime;
            SetAlphas(a, 1f - a);
            yield return null;
        }

        SetAlphas(0f, 1f);
        carSelectionMenu?.SetActive(false);
        if (menuCameraPositions is not null)
        {
            menuCameraPositions.enabled = false;
        }

        if (cameraPivot is not null && orbitCameraPivot is not null)
        {
            cameraParent = cameraPivot.parent;
            cameraPivot.SetParent(orbitCameraPivot, true);
        }

        fading = false;
        activated = true;
    }

    private IEnumerator FadeOut()
    {
        activated = false;
        fading = true;
        MainMenuManager.Instance?.PlayMenuSound(BackSound);
        carSelectionMenu?.SetActive(true);
        if (menuCameraPositions is not null)
        {
            menuCameraPositions.enabled = true;
        }

        var a = 0f;
        SetAlphas(0f, 1f);
        while (a < 1f)
        {
            a += Time.deltaTime;
            SetAlphas(a, 1f - a);
            yield return null;
        }

        SetAlphas(1f, 0f);
        carOrbitMenu?.SetActive(false);
        cameraPivot?.SetParent(cameraParent, true);
        orbitX = 0f;
        orbitX_Smoothed = 0f;
        if (orbitCameraPivot is not null)
        {
            orbitCameraPivot.rotation = Quaternion.Identity;
        }

        fading = false;
    }

    private void SetAlphas(float panel, float overlay)
    {
        if (group is not null)
        {
            group.alpha = Math.Clamp(panel, 0f, 1f);
        }

        if (orbitGroup is not null)
        {
            orbitGroup.alpha = Math.Clamp(overlay, 0f, 1f);
        }
    }
}
