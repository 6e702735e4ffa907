namespace Stuntline.Bench;

/// <summary>
/// A benchmark run as `dotnet run -c Release --project bench/Stuntline.Bench -- NAME [ARGS]`. Classes
/// implementing it are found by reflection: add one file, no registration. Print what was measured
/// for a person, and as the very last line `NAME key=value ...` for machines.
/// </summary>
public interface IBenchmark
{
    /// <summary>The name typed on the command line.</summary>
    string Name { get; }

    /// <summary>One line for the list of benchmarks.</summary>
    string Description { get; }

    /// <summary>Runs with the arguments after the name; returns the process exit code.</summary>
    int Run(string[] args);
}
