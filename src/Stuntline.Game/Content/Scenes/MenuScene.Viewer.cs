/*
 * Adds three extras to the car panel: a wash, an orbiting view of the car and a light switch.
 * `GarageTools` puts the behaviour components on the shared menu controller, hands them the scene
 * objects they work on and wires buttons to their methods. It needs the car panel already set on
 * `cars` and the showroom lights already in the scene under their names, so it has to run after
 * both are built.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The garage tools beside the car panel: the car wash, the car viewer and its lights toggle.</summary>
public static partial class MenuScene
{
    private static void GarageTools(MenuSceneUi ui, GameObject controller, CarSelectionMenu cars, MenuCameraPositions cameraPositions, Camera camera, Transform stand)
    {
        // With no car panel, or one without a parent, there is nowhere to put the buttons and the
        // overlay, so none of the tools are added.
        if (cars.CarSelectionMenuUI is not { } single || single.transform.parent is not { } panel)
        {
            return;
        }

        // The car wash: a gantry over the stand, its spray and the wash button on the car panel.
        var (_, spray, source) = CarWashContent.Build(null, stand.position);
        var wash = controller.AddComponent<CarWash>();
        wash.SelectionMenu = cars;
        wash.System = spray;
        wash.Source = source;
        foreach (var path in SoundPaths.WaterSpray)
        {
            wash.clips.Add(Resources.Load<AudioClip>(path));
        }

        // Wash and View form a column: this button is 50 high and ends at -196, View starts at
        // -206, which leaves a gap of 10.
        ui.Button(single.transform, "WashButton", UIAnchor.TopRight, new Vector2(-24f, -146f), new Vector2(230f, 50f), MenuTexts.Line.Wash, UIIcon.Refresh, wash.WashCar, fontSize: 18);

        // The viewer: the panel fades out, an overlay with a drag area fades in, the camera hangs on a pivot at the car.
        var group = single.GetComponent<CanvasGroup>() ?? single.AddComponent<CanvasGroup>();
        // The overlay is a sibling of the car panel, not its child, so fading the panel's group
        // does not fade the overlay with it.
        var overlay = HudBuilder.Node("CarOrbitMenu", panel).Stretch();
        var orbitGroup = overlay.gameObject.AddComponent<CanvasGroup>();
        orbitGroup.alpha = 0f;
        var touch = HudBuilder.Node("DragArea", overlay.transform).Stretch().gameObject.AddComponent<Image>();
        touch.color = Color.clear;
        // The image is fully transparent but still a raycast target, which is what lets it catch
        // drags.
        touch.raycastTarget = true;
        var pivot = new GameObject("OrbitCameraPivot").transform;
        pivot.position = stand.position;
        var orbit = controller.AddComponent<CarViewOrbit>();
        orbit.group = group;
        orbit.orbitGroup = orbitGroup;
        orbit.carSelectionMenu = single;
        orbit.carOrbitMenu = overlay.gameObject;
        orbit.menuCameraPositions = cameraPositions;
        orbit.orbitCameraPivot = pivot;
        orbit.cameraPivot = camera.transform;
        touch.gameObject.AddComponent<CarViewOrbitMobileDrag>().orbit = orbit;
        ui.Button(overlay.transform, "BackToCarMenu", UIAnchor.TopLeft, new Vector2(24f, -22f), new Vector2(170f, 52f), MenuTexts.Line.Back, UIIcon.ArrowLeft, orbit.BackToCarMenu, fontSize: 20);
        ui.Button(single.transform, "ViewButton", UIAnchor.TopRight, new Vector2(-24f, -206f), new Vector2(230f, 50f), MenuTexts.Line.View, UIIcon.Camera, orbit.StartFadeIn, fontSize: 18);

        // Lights: the studio set or two low warm spots that rake along the body.
        var toggle = controller.AddComponent<ButtonToggleObjects>();
        foreach (var name in new[] { "KeyLight", "FillLight", "RimLight" })
        {
            // The names must match the lights `Showroom` creates; one that isn't found is left out
            // of the toggle and stays as it is.
            if (GameObject.Find(name) is { } light)
            {
                toggle.elements.Add(new ButtonToggleObjects.Elements { element = light, toEnabled = false });
            }
        }

        var spots = new GameObject("ViewerSpots");
        PointLightUnder(spots.transform, "SpotLeft", new Vector3(-3.4f, 0.9f, -2.6f), new Color(1f, 0.78f, 0.55f), 3f, 9f);
        PointLightUnder(spots.transform, "SpotRight", new Vector3(3.6f, 0.9f, 2.2f), new Color(0.55f, 0.75f, 1f), 2.6f, 9f);
        // Starts off with the opposite `toEnabled` value to the studio lights, so the two sets
        // swap.
        spots.SetActive(false);
        toggle.elements.Add(new ButtonToggleObjects.Elements { element = spots, toEnabled = true });
        ui.Button(overlay.transform, "LightsButton", UIAnchor.TopRight, new Vector2(-24f, -22f), new Vector2(200f, 52f), MenuTexts.Line.Lights, UIIcon.Star, toggle.SwitchElements, fontSize: 20);
        overlay.gameObject.SetActive(false);
    }

    /// <summary>
    /// Parenting both spots to one object lets a single toggle element switch the pair.
    /// </summary>
    private static void PointLightUnder(Transform parent, string name, Vector3 at, Color color, float intensity, float range)
    {
        var go = GameObject.CreateChild(parent, name, at);
        var l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = color;
        l.intensity = intensity;
        l.range = range;
    }
}
