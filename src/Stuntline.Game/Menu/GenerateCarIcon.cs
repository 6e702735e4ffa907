using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Authoring tool of the icon studio: places a garage model of a car and captures the screen as the
/// car's picture for the overview grid ("CarName.png" in the icon folder).
/// </summary>
public sealed class GenerateCarIcon : Behaviour
{
    public const string CompletedMessage = "Icon Completed";

    public string CarName = string.Empty;
    public Transform? SpawnPoint;

    /// <summary>Folder the pictures are written to; a relative folder is taken inside the data folder.</summary>
    public string IconSavePath = CarIconStore.FolderName;

    public GameObject? car;
    public Vector3 OriginalCameraPosition;
    public Vector3 OriginalCameraRotation;

    /// <summary>The encoded picture of the last capture.</summary>
    public byte[]? LastPng { get; private set; }

    /// <summary>Where the last capture was written, or null.</summary>
    public string? LastPath { get; private set; }

    /// <summary>True while a capture routine runs.</summary>
    public bool Capturing { get; private set; }

    /// <summary>Places the car and captures it.</summary>
    public void GenerateCarIconVoid()
    {
        SpawnTheCar();
        StartScreenshot();
    }

    /// <summary>Replaces the placed model with the garage model of <see cref="CarName"/> at the spawn point.</summary>
    public void SpawnTheCar()
    {
        if (car is not null)
        {
            Destroy(car);
            car = null;
        }

        var template = Resources.LoadTemplate(CarSelectionMenu.GarageModelFolder + CarName);
        if (template is null)
        {
            Log.Warning($"no garage model for '{CarName}'");
            return;
        }

        var at = SpawnPoint;
        car = template.Instantiate(at?.position ?? Vector3.Zero, at?.rotation ?? Quaternion.Identity, null);
        OptionalComponents.SetFlag(car, "SetMaterialsCubemap", "IsMenu", true);
    }

    /// <summary>Starts the capture routine.</summary>
    public void StartScreenshot()
    {
        Capturing = true;
        StartCoroutine(Capture());
    }

    /// <summary>Puts the main camera back where it was when the tool started.</summary>
    public void SetOriginalTransformCamera()
    {
        if (Camera.main is { } cam)
        {
            cam.transform.position = OriginalCameraPosition;
            cam.transform.rotation = MathUtil.Euler(OriginalCameraRotation);
        }
    }

    protected override void Start()
    {
        if (Camera.main is { } cam)
        {
            OriginalCameraPosition = cam.transform.position;
            OriginalCameraRotation = cam.transform.eulerAngles;
        }
    }

    private IEnumerator Capture()
    {
        yield return WaitForEndOfFrame.Instance;
        var request = ScreenCapture.Request(includeInterface: false);
        while (!request.isDone)
        {
            yield return null;
        }

        if (request.texture is { } picture)
        {
            LastPng = ImageConversion.EncodeToPNG(picture);
            LastPath = CarIconStore.Write(IconSavePath, CarName, LastPng);
            Log.Info(CompletedMessage);
        }

        Capturing = false;
    }
}
