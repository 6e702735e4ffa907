using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class CarLiverySelectionTests : MenuFixture
{
    /// <summary>
    /// Only the reflection has alpha 1, so the tests can see where alpha is forced to 1 and where
    /// the glass keeps its 0.6. The instance is static and serves all the tests, so none may change
    /// it.
    /// </summary>
    private static readonly CarBodyColor AlphaStock = new()
    {
        carBodyColor = new Color(0.9f, 0.1f, 0.1f, 0.4f),
        specularColor = new Color(0.5f, 0.5f, 0.5f, 0f),
        reflectionColor = new Color(1f, 1f, 1f, 1f),
        opaqueLevel = 1,
        smokeColor = new Color(0.8f, 0.8f, 0.8f, 0.2f),
        glassColor = new Color(0.1f, 0.1f, 0.1f, 0.6f),
        rimColor = new Color(0.3f, 0.3f, 0.3f, 0.5f),
        nosColor = new Color(0f, 0.5f, 1f, 0.7f),
    };

    /// <summary>
    /// Order matters: Alpha comes first and is the car shown at the start, and ChangeCar(1) leads
    /// to Beta.
    /// </summary>
    private readonly GameData catalogue = new()
    {
        CarList = new[]
        {
            new CarClass { CarName = "Alpha", Unlocked = true, StockCarColor = AlphaStock },
            new CarClass { CarName = "Beta", Unlocked = true, StockCarColor = new CarBodyColor { carBodyColor = new Color(0f, 0f, 1f, 1f) } },
        },
    };

    /// <summary>
    /// Both fields stay null until StartEditor has run, so a test that uses the menu calls it
    /// first.
    /// </summary>
    private CarSelectionMenu cars = null!;
    private CarLiverySelection livery = null!;

    /// <summary>
    /// Goes through cars.Car on each read, so it follows the model on display after a change of
    /// car. The index relies on the order in which Model lists its materials.
    /// </summary>
    private Material PaintAndRim => cars.Car!.GetComponent<CarRig>()!.MeshRenders[0].sharedMaterials[0];

    private Material Glass => cars.Car!.GetComponent<CarRig>()!.MeshRenders[0].sharedMaterials[1];

    private static GameObject Model(string name)
    {
        var go = new GameObject(name + "Model");
        var rig = go.AddComponent<CarRig>();
        var renderer = go.AddComponent<MeshRenderer>();

        // One material carries both the flake texture and the rim colour; the other is the main glass.
        var paint = new Material("Car/Paint");
        // The property only has to exist to mark the material as paint, so no image is needed.
        paint.SetTexture("_FlakeTex", null);
        paint.SetColor("_RimColor", Color.white);
        var glass = new Material("Car/Glass");
        glass.SetFloat("_isMainGlass", 1f);
        renderer.sharedMaterials = new[] { paint, glass };
        rig.MeshRenders.Add(renderer);
        return go;
    }

    /// <summary>
    /// Coins and templates are in place before StartMenu, so the menu finds them when it shows its
    /// first car, and the fields are wired inside the callback that adds the components. Controls
    /// not wired here stay unset, and the editor has to work without them. The closing frame runs
    /// before a test looks at the result.
    /// </summary>
    private void StartEditor()
    {
        Store.SetInt("Coins", 12_345);
        foreach (var car in catalogue.CarList)
        {
            var name = car.CarName;
            Resources.RegisterTemplate("MenuVehicles/" + name, () => Model(name));
        }

        StartMenu(c =>
        {
            cars = c.AddComponent<CarSelectionMenu>();
            cars.gameData = catalogue;
            cars.InstancePosition = new GameObject("Stand").transform;
            cars.MenuCamera = new GameObject("Cam").AddComponent<Camera>();
            livery = c.AddComponent<CarLiverySelection>();
            livery.PlayerCoinText = new GameObject("Coins").AddComponent<Text>();
            livery.CarBodySliderR = new GameObject("BodyR").AddComponent<Slider>();
            livery.glassColorSliderA = new GameObject("GlassA").AddComponent<Slider>();
            livery.BodyColorPreview = new GameObject("BodyPreview").AddComponent<Image>();
            livery.UndoRandomColorImage = new GameObject("Undo").AddComponent<Image>();
            livery.UndoRandomColorArrowImage = new GameObject("Arrow").AddComponent<Image>();
        });
        Frame();
    }

    [Fact]
    public void NeverPaintedCarShowsItsStockLiveryOnModelSlidersAndPreviews()
    {
        StartEditor();
        var l = livery.actualCarBodyColor;

        Assert.Equal("Alpha", livery.CarName);
        Assert.Equal(AlphaStock.carBodyColor with { a = 1f }, l.carBodyColor);
        Assert.Equal(AlphaStock.specularColor with { a = 1f }, l.specularColor);
        Assert.Equal(AlphaStock.rimColor with { a = 1f }, l.rimColor);
        Assert.Equal(AlphaStock.smokeColor with { a = 1f }, l.smokeColor);
        Assert.Equal(AlphaStock.nosColor with { a = 1f }, l.nosColor);
        Assert.Equal(AlphaStock.glassColor, l.glassColor);
        Assert.Equal(1, l.opaqueLevel);

        // Both the paint and the rim test pass on the shared material.
        Assert.Equal(l.carBodyColor, PaintAndRim.GetColor("_Color"));
        // The stock finish level 1 reaches the shader as 4.
        Assert.Equal(4f, PaintAndRim.GetFloat("_Opaque"));
        Assert.Equal(l.rimColor, PaintAndRim.GetColor("_RimColor"));
        Assert.Equal(AlphaStock.glassColor, Glass.GetColor("_Color"));

        Assert.Equal(0.9f, livery.CarBodySliderR!.value, 4);
        Assert.Equal(0.6f, livery.glassColorSliderA!.value, 4);
        Assert.Equal(l.carBodyColor, livery.BodyColorPreview!.color);
        // The expected text uses the current culture, because the group separator depends on the
        // machine's settings.
        Assert.Equal(Menu.GetPlayerCoins().ToString("N0", System.Globalization.CultureInfo.CurrentCulture), livery.PlayerCoinText!.text);
    }

    [Fact]
    public void EditsReachTheModelAndOnlyGlassKeepsItsAlpha()
    {
        StartEditor();
        // An alpha of 0.2 is planted so that the next rim edit has to put it back to 1.
        livery.actualCarBodyColor.rimColor = livery.actualCarBodyColor.rimColor with { a = 0.2f };
        livery.RimColorGreen(0.7f);
        livery.GlassColorRed(0.5f);
        livery.BodyColorBlue(0.25f);

        Assert.Equal(new Color(0.3f, 0.7f, 0.3f, 1f), PaintAndRim.GetColor("_RimColor"));
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f, 0.6f), Glass.GetColor("_Color"));
        Assert.Equal(0.25f, PaintAndRim.GetColor("_Color").b);
        livery.GlassColorAlpha(0f);
        Assert.Equal(0f, Glass.GetColor("_Color").a);
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2. Level 5 is
    /// stored as it is and not clamped, but the shader gets 2, the same as for level 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 2f)]
    [InlineData(1.5f, 2, 7f)]
    [InlineData(2.5f, 2, 7f)]
    [InlineData(1.2f, 1, 4f)]
    [InlineData(5f, 5, 2f)]
    public void FinishRoundsHalvesToEvenAndUnknownLevelsShadeAsMatte(float slider, int level, float shader)
    {
        StartEditor();
        livery.BodyOpaque(slider);
        Assert.Equal(level, livery.actualCarBodyColor.opaqueLevel);
        Assert.Equal(shader, PaintAndRim.GetFloat("_Opaque"));
    }

    [Fact]
    public void UndoHoldsOneStepAndRefusesWhenEmpty()
    {
        StartEditor();
        // Cloned so that later changes to the livery cannot alter the values compared against.
        var stock = livery.actualCarBodyColor.Clone();
        livery.SetBodyRandomColor();
        var first = livery.actualCarBodyColor;
        Assert.Equal(stock.smokeColor, first.smokeColor);
        Assert.Equal(stock.glassColor, first.glassColor);
        // A white arrow marks the undo as available, and the image previews the body colour it
        // would bring back.
        Assert.Equal(Color.white, livery.UndoRandomColorArrowImage!.color);
        Assert.Equal(stock.carBodyColor, livery.UndoRandomColorImage!.color);

        livery.SetBodyRandomColor();
        // After two rolls, one undo leads to the first roll and not to the stock. That empties the
        // single slot, so the next undo changes nothing and gives sound 6 instead of 0.
        livery.UndoRandomColor();
        var restored = livery.actualCarBodyColor;
        Assert.Equal((first.carBodyColor, first.specularColor, first.reflectionColor, first.opaqueLevel), (restored.carBodyColor, restored.specularColor, restored.reflectionColor, restored.opaqueLevel));
        Assert.Equal(first.carBodyColor, PaintAndRim.GetColor("_Color"));
        Assert.Equal(0, Menu.LastMenuSound);
        Assert.Equal(new Color(1f, 1f, 1f, 0.3f), livery.UndoRandomColorImage.color);

        livery.UndoRandomColor();
        Assert.Equal(6, Menu.LastMenuSound);
        Assert.Same(restored, livery.actualCarBodyColor);
    }

    [Fact]
    public void ChangingCarDropsUnsavedEditsAndTheUndoWhileSavedPaintSurvives()
    {
        StartEditor();
        // Green 0.75 is saved, but the red of 0.05 and the random roll are not, so on return the
        // body differs from the stock only in green.
        livery.BodyColorGreen(0.75f);
        livery.SaveCarColors();
        livery.BodyColorRed(0.05f);
        livery.SetBodyRandomColor();

        cars.ChangeCar(1);
        Frame();
        Assert.Equal("Beta", livery.CarName);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), PaintAndRim.GetColor("_Color"));
        Assert.False(livery.HasPreviousRandomColor);

        cars.ChangeCar(-1);
        Frame();
        Assert.Equal(new Color(0.9f, 0.75f, 0.1f, 1f), livery.actualCarBodyColor.carBodyColor);
        Assert.Equal(0.75f, Store.GetFloat("Alpha_BodyG", 0f));
        // Showing Beta must not write its stock colours to the store.
        Assert.False(Store.HasKey("Beta_BodyR"));
    }

    [Fact]
    public void SavedLiveryReadsBackIdenticallyAndTheStockFillsAbsentKeys()
    {
        SettingsStore.Current = new MemorySettingsStore();
        // No two colour channels share a value, so a mixed-up key shows. Glass alpha 0 checks that
        // a saved zero is not taken for a missing key.
        var painted = new CarBodyColor
        {
            carBodyColor = new Color(0.1f, 0.2f, 0.3f, 1f),
            specularColor = new Color(0.4f, 0.5f, 0.6f, 1f),
            reflectionColor = new Color(0.7f, 0.8f, 0.9f, 1f),
            opaqueLevel = 2,
            rimColor = new Color(0.11f, 0.22f, 0.33f, 1f),
            glassColor = new Color(0.44f, 0.55f, 0.66f, 0f),
            smokeColor = new Color(0.77f, 0.88f, 0.99f, 1f),
            nosColor = new Color(0.12f, 0.34f, 0.56f, 1f),
        };
        LiveryStore.Save("Alpha", painted);
        var back = LiveryStore.Load("Alpha", AlphaStock);
        Assert.Equal(painted.carBodyColor, back.carBodyColor);
        Assert.Equal(painted.specularColor, back.specularColor);
        Assert.Equal(painted.reflectionColor, back.reflectionColor);
        Assert.Equal(painted.opaqueLevel, back.opaqueLevel);
        Assert.Equal(painted.rimColor, back.rimColor);
        Assert.Equal(painted.glassColor, back.glassColor);
        Assert.Equal(painted.smokeColor, back.smokeColor);
        Assert.Equal(painted.nosColor, back.nosColor);
        // Six colours with three channels make 18, the glass adds four with its alpha, and the
        // finish level one.
        Assert.Equal(23, SavedKeys.LiverySuffixes.Length);
        foreach (var suffix in SavedKeys.LiverySuffixes)
        {
            Assert.True(Store.HasKey("Alpha" + suffix), suffix);
        }

        // A missing key falls back by itself: green becomes the stock's 0.3 while red and blue
        // stay as saved.
        Store.DeleteKey("Alpha_rimG");
        Assert.Equal(new Color(0.11f, AlphaStock.rimColor.g, 0.33f, 1f), LiveryStore.Load("Alpha", AlphaStock).rimColor);
    }
}
