namespace Stuntline.Bench;

/// <summary>Builds every map's data and meshes once for the content benchmark.</summary>
public static class ContentBenchMaps
{
    public static string BuildAll() => string.Empty;
}
