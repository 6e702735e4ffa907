/*
 * Holds one working livery, actualCarBodyColor, and keeps the garage model, the sliders and the
 * preview images in step with it. A slider callback writes one channel and calls
 * UpdateCarBodyColor, which repaints the model and the previews. Loading, random paint and undo
 * change the whole livery, so they also call UpdateCarBodyUI to move the sliders. Awake finds the
 * CarSelectionMenu on the same object, and Start then subscribes to its car changes, each of which
 * reloads the livery and drops the undo step.
 */
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The garage paint shop: edits the livery of the car on the turntable, shows every change on the model at
/// once, saves it under the car's keys, and offers a random paint with a one-step undo. Sits beside
/// <see cref="CarSelectionMenu"/>, which owns the current car and its garage model.
/// </summary>
public sealed class CarLiverySelection : Behaviour
{
    public const int UndoSound = 0;
    public const int RefusedSound = 6;

    /// <summary>
    /// The name SaveCarColors saves under; LoadCarColor refreshes it, so it has to run after a car
    /// change and before a save.
    /// </summary>
    public string CarName = string.Empty;
    /// <summary>
    /// Random paint, undo and setBodyColor swap this object, while LoadCarColor fills it in place,
    /// so a reference held elsewhere can go stale or change.
    /// </summary>
    public CarBodyColor actualCarBodyColor = new();
    /// <summary>
    /// Only meaningful while HasPreviousRandomColor is true; after an undo it is the same object as
    /// the working livery.
    /// </summary>
    public CarBodyColor PreviousRandomCarColor = new();
    public bool HasPreviousRandomColor;
    public Text? PlayerCoinText;

    /// <summary>
    /// The previews and sliders are optional: Tint and Set skip a null one, so a screen may wire
    /// only some of them.
    /// </summary>
    public Image? BodyColorPreview;
    public Slider? CarBodySliderR;
    public Slider? CarBodySliderG;
    public Slider? CarBodySliderB;
    public Image? SpecularColorPreview;
    public Slider? CarSpecularSliderR;
    public Slider? CarSpecularSliderG;
    public Slider? CarSpecularSliderB;
    public Image? ReflectionColorPreview;
    public Slider? CarReflectionSliderR;
    public Slider? CarReflectionSliderG;
    public Slider? CarReflectionSliderB;
    public Slider? CarOpaqueSlider;
    public Image? smokeColorPreview;
    public Slider? CarSmokeSliderR;
    public Slider? CarSmokeSliderG;
    public Slider? CarSmokeSliderB;
    public Image? glassColorPreview;
    public Slider? glassColorSliderR;
    public Slider? glassColorSliderG;
    public Slider? glassColorSliderB;
    public Slider? glassColorSliderA;
    public Image? rimColorPreview;
    public Slider? CarRimSliderR;
    public Slider? CarRimSliderG;
    public Slider? CarRimSliderB;
    public Image? nosColorPreview;
    public Slider? CarNosSliderR;
    public Slider? CarNosSliderG;
    public Slider? CarNosSliderB;
    public Image? UndoRandomColorImage;
    public Image? UndoRandomColorArrowImage;

    private CarSelectionMenu? CarSelectionManager;
    private GameObject? ownedModel;
    private Action? coinHandler;
    private Action? loadHandler;
    private Action? resetHandler;
    /// <summary>
    /// The menu that Start subscribed to, kept because Menu may return another instance, or null,
    /// by the time OnDestroy runs.
    /// </summary>
    private MainMenuManager? subscribedMenu;

    private static MainMenuManager? Menu => MainMenuManager.Instance;

    /// <summary>The garage model's renderers, or null when no model stands on the turntable.</summary>
    private List<MeshRenderer>? ModelRenderers
    {
        get
        {
            var model = CarSelectionManager?.Car;
            // A model without a CarRig counts as no model: painting is skipped, but the previews
            // still update.
            if (!model.Alive() || model!.GetComponent<CarRig>() is not { } rig)
            {
                return null;
            }

            // Copies the materials once per model; without this check each slider step would copy
            // them again. A new model on the turntable is a different reference and gets its own
            // copies.
            if (!ReferenceEquals(ownedModel, model))
            {
                // The model shares materials with its template: paint its own copies.
                LiveryMaterials.MakeOwn(rig.MeshRenders);
                ownedModel = model;
            }

            return rig.MeshRenders;
        }
    }

    /// <summary>
    /// The number picks red, green or blue, and ref lets SetOpaque write straight into the livery's
    /// field.
    /// </summary>
    public void BodyColorRed(float v) => SetOpaque(ref actualCarBodyColor.carBodyColor, 0, v);

    public void BodyColorGreen(float v) => SetOpaque(ref actualCarBodyColor.carBodyColor, 1, v);

    public void BodyColorBlue(float v) => SetOpaque(ref actualCarBodyColor.carBodyColor, 2, v);

    public void SpecularColorRed(float v) => SetOpaque(ref actualCarBodyColor.specularColor, 0, v);

    public void SpecularColorGreen(float v) => SetOpaque(ref actualCarBodyColor.specularColor, 1, v);

    public void SpecularColorBlue(float v) => SetOpaque(ref actualCarBodyColor.specularColor, 2, v);

    public void BodyReflectionRed(float v) => SetOpaque(ref actualCarBodyColor.reflectionColor, 0, v);

    public void BodyReflectionGreen(float v) => SetOpaque(ref actualCarBodyColor.reflectionColor, 1, v);

    public void BodyReflectionBlue(float v) => SetOpaque(ref actualCarBodyColor.reflectionColor, 2, v);

    public void smokeColorRed(float v) => SetOpaque(ref actualCarBodyColor.smokeColor, 0, v);

    public void smokeColorGreen(float v) => SetOpaque(ref actualCarBodyColor.smokeColor, 1, v);

    public void smokeColorBlue(float v) => SetOpaque(ref actualCarBodyColor.smokeColor, 2, v);

    public void RimColorRed(float v) => SetOpaque(ref actualCarBodyColor.rimColor, 0, v);

    public void RimColorGreen(float v) => SetOpaque(ref actualCarBodyColor.rimColor, 1, v);

    public void RimColorBlue(float v) => SetOpaque(ref actualCarBodyColor.rimColor, 2, v);

    public void NosColorRed(float v) => SetOpaque(ref actualCarBodyColor.nosColor, 0, v);

    public void NosColorGreen(float v) => SetOpaque(ref actualCarBodyColor.nosColor, 1, v);

    public void NosColorBlue(float v) => SetOpaque(ref actualCarBodyColor.nosColor, 2, v);

    /// <summary>
    /// Glass has its own setter because its alpha is editable; SetOpaque would put it back to 1 on
    /// each colour change.
    /// </summary>
    public void GlassColorRed(float v) => SetKeepAlpha(0, v);

    public void GlassColorGreen(float v) => SetKeepAlpha(1, v);

    public void GlassColorBlue(float v) => SetKeepAlpha(2, v);

    public void GlassColorAlpha(float v) => SetKeepAlpha(3, v);

    /// <summary>Finish level from the slider: nearest whole number, halves to the even neighbour.</summary>
    public void BodyOpaque(float v)
    {
        // For example 0.5 gives 0, while 1.5 and 2.5 both give 2.
        actualCarBodyColor.opaqueLevel = (int)MathF.Round(v, MidpointRounding.ToEven);
        UpdateCarBodyColor();
    }

    /// <summary>Makes <paramref name="col"/> the working livery (by reference) and shows it.</summary>
    public void setBodyColor(CarBodyColor col)
    {
        // From here on the sliders and LoadCarColor edit the caller's object; pass a Clone to keep
        // it unchanged. The sliders do not move until UpdateCarBodyUI runs.
        actualCarBodyColor = col;
        UpdateCarBodyColor();
    }

    /// <summary>The Save control: writes the working livery under the car's keys.</summary>
    public void SaveCarColors() => LiveryStore.Save(CarName, actualCarBodyColor);

    /// <summary>Random body, specular, finish and reflection; smoke, rim, glass and nos stay. One undo step.</summary>
    public void SetBodyRandomColor()
    {
        // Overwritten by each random paint: going from A to B to C, undo brings back B and A is
        // gone. Slider edits made after the random paint are lost on undo too.
        PreviousRandomCarColor = actualCarBodyColor.Clone();
        HasPreviousRandomColor = true;
        var current = actualCarBodyColor;
        var next = new CarBodyColor
        {
            carBodyColor = RandomColor(),
            specularColor = RandomColor(),
            opaqueLevel = GameRandom.Range(0, 3),
            reflectionColor = RandomColor(),
            smokeColor = current.smokeColor,
            rimColor = current.rimColor,
            glassColor = current.glassColor,
            nosColor = current.nosColor,
        };
        actualCarBodyColor = next;
        UpdateCarBodyColor();
        UpdateCarBodyUI();
    }

    /// <summary>Restores the livery from before the last random paint, or refuses when there is none.</summary>
    public void UndoRandomColor()
    {
        if (!HasPreviousRandomColor)
        {
            Menu?.PlayMenuSound(RefusedSound);
            return;
        }

        // Takes the object itself, not a clone. That holds because the flag is cleared below and
        // the next random paint stores a fresh clone.
        actualCarBodyColor = PreviousRandomCarColor;
        UpdateCarBodyColor();
        UpdateCarBodyUI();
        // UpdateCarBodyUI has just drawn the undo button with the flag still set, so the button
        // must be drawn again after clearing it.
        HasPreviousRandomColor = false;
        PreviousRandomCarColorUI();
        Menu?.PlayMenuSound(UndoSound);
    }

    public void Inizialize() => UpdateCoinUI();

    /// <summary>Reads the current car's saved livery (stock values where nothing is saved) and shows it.</summary>
    public void LoadCarColor()
    {
        // Without a CarSelectionMenu the name is empty and a default CarBodyColor stands in for
        // the stock paint.
        CarName = CarSelectionManager?.GetCarName() ?? string.Empty;
        var stock = CarSelectionManager?.getActualStockCarColor() ?? new CarBodyColor();
        // The third argument is the object to fill, which is why the result is not assigned. A
        // pending undo livery is a separate clone and is not touched.
        LiveryStore.Load(CarName, stock, actualCarBodyColor);
        UpdateCarBodyColor();
        UpdateCarBodyUI();
    }

    /// <summary>Paints the garage model with the working livery (paint, glass, rims) and refreshes the previews.</summary>
    public void UpdateCarBodyColor()
    {
        // With no model on the turntable the livery can still be edited; only the painting is left
        // out.
        if (ModelRenderers is { } renderers)
        {
            LiveryMaterials.Apply(renderers, actualCarBodyColor);
        }

        UpdatePreviews();
    }

    /// <summary>Pushes the working livery into the sliders, then refreshes previews and the undo button.</summary>
    public void UpdateCarBodyUI()
    {
        // Set without notifying: the operations behind the sliders are not run again.
        var c = actualCarBodyColor;
        Set(CarBodySliderR, c.carBodyColor.r);
        Set(CarBodySliderG, c.carBodyColor.g);
        Set(CarBodySliderB, c.carBodyColor.b);
        Set(CarSpecularSliderR, c.specularColor.r);
        Set(CarSpecularSliderG, c.specularColor.g);
        Set(CarSpecularSliderB, c.specularColor.b);
        Set(CarReflectionSliderR, c.reflectionColor.r);
        Set(CarReflectionSliderG, c.reflectionColor.g);
        Set(CarReflectionSliderB, c.reflectionColor.b);
        Set(CarOpaqueSlider, c.opaqueLevel);
        Set(CarRimSliderR, c.rimColor.r);
        Set(CarRimSliderG, c.rimColor.g);
        Set(CarRimSliderB, c.rimColor.b);
        Set(glassColorSliderR, c.glassColor.r);
        Set(glassColorSliderG, c.glassColor.g);
        Set(glassColorSliderB, c.glassColor.b);
        Set(glassColorSliderA, c.glassColor.a);
        Set(CarSmokeSliderR, c.smokeColor.r);
        Set(CarSmokeSliderG, c.smokeColor.g);
        Set(CarSmokeSliderB, c.smokeColor.b);
        Set(CarNosSliderR, c.nosColor.r);
        Set(CarNosSliderG, c.nosColor.g);
        Set(CarNosSliderB, c.nosColor.b);
        UpdatePreviews();
        PreviousRandomCarColorUI();
    }

    /// <summary>Sets each preview image to its channel's colour, alpha included.</summary>
    public void UpdatePreviews()
    {
        var c = actualCarBodyColor;
        Tint(BodyColorPreview, c.carBodyColor);
        Tint(SpecularColorPreview, c.specularColor);
        Tint(ReflectionColorPreview, c.reflectionColor);
        Tint(rimColorPreview, c.rimColor);
        Tint(glassColorPreview, c.glassColor);
        Tint(smokeColorPreview, c.smokeColor);
        Tint(nosColorPreview, c.nosColor);
    }

    /// <summary>The undo button shows the colour it would restore, or fades when there is nothing to undo.</summary>
    public void PreviousRandomCarColorUI()
    {
        if (HasPreviousRandomColor)
        {
            // The body colour stands for the whole stored livery, although undo also restores
            // specular, finish and reflection.
            Tint(UndoRandomColorImage, PreviousRandomCarColor.carBodyColor);
            Tint(UndoRandomColorArrowImage, Color.white);
        }
        else
        {
            Tint(UndoRandomColorImage, new Color(1f, 1f, 1f, 0.3f));
            Tint(UndoRandomColorArrowImage, new Color(1f, 1f, 1f, 0.5f));
        }
    }

    public void ResetRandomColorIsUsed()
    {
        // Also runs on a car change, since the stored livery belongs to the car before it and undo
        // would put that paint on the new one. The old object stays but is not read while the flag
        // is false.
        HasPreviousRandomColor = false;
        PreviousRandomCarColorUI();
    }

    public void UpdateCoinUI()
    {
        if (PlayerCoinText is not null)
        {
            // Shows 0 when there is no menu. N0 groups digits by the player's culture, so 12500
            // reads 12,500 in US English.
            PlayerCoinText.text = (Menu?.GetPlayerCoins() ?? 0).ToString("N0", CultureInfo.CurrentCulture);
        }
    }

    protected override void Awake() => CarSelectionManager = GetComponent<CarSelectionMenu>();

    protected override void Start()
    {
        coinHandler = UpdateCoinUI;
        loadHandler = LoadCarColor;
        resetHandler = ResetRandomColorIsUsed;
        if (Menu is { } menu)
        {
            menu.OnPlayerCoinChange += coinHandler;
            subscribedMenu = menu;
        }

        if (CarSelectionManager is not null)
        {
            // Handlers run in the order they were added: loading redraws the undo button with the
            // old flag, then the reset clears the flag and fades the button.
            CarSelectionManager.OnChangeCar += loadHandler;
            CarSelectionManager.OnChangeCar += resetHandler;
        }

        // The events only report later changes, so the first car and the coin count are shown by
        // hand.
        LoadCarColor();
        UpdateCoinUI();
    }

    protected override void OnDestroy()
    {
        // The publishers can outlive this component, and a handler left behind would run on it
        // after its destruction.
        if (subscribedMenu is not null)
        {
            subscribedMenu.OnPlayerCoinChange -= coinHandler;
        }

        if (CarSelectionManager is not null)
        {
            CarSelectionManager.OnChangeCar -= loadHandler;
            CarSelectionManager.OnChangeCar -= resetHandler;
        }
    }

    private static Color RandomColor()
    {
        // Each channel is drawn separately over the 0 to 1 range; alpha is fixed at 1, as
        // SetOpaque does for the sliders.
        var r = GameRandom.Range(0f, 1f);
        var g = GameRandom.Range(0f, 1f);
        var b = GameRandom.Range(0f, 1f);
        return new Color(r, g, b, 1f);
    }

    private static void Tint(Image? image, Color c)
    {
        if (image is not null)
        {
            image.color = c;
        }
    }

    private static void Set(Slider? slider, float v) => slider?.SetValueWithoutNotify(v);

    /// <summary>
    /// Returns a changed copy. Any component other than 0, 1 or 2 sets alpha, which is how
    /// GlassColorAlpha's 3 works.
    /// </summary>
    private static Color With(Color c, int component, float v) => component switch
    {
        0 => c with { r = v },
        1 => c with { g = v },
        2 => c with { b = v },
        _ => c with { a = v },
    };

    private void SetOpaque(ref Color channel, int component, float v)
    {
        // Alpha is forced to 1 whatever was loaded: (0.2, 0.4, 0.6, 0.5) with component 1 and
        // value 0.9 becomes (0.2, 0.9, 0.6, 1).
        channel = With(channel, component, v) with { a = 1f };
        UpdateCarBodyColor();
    }

    private void SetKeepAlpha(int component, float v)
    {
        actualCarBodyColor.glassColor = With(actualCarBodyColor.glassColor, component, v);
        UpdateCarBodyColor();
    }
}
