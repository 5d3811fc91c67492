namespace Velmora.Samples;

/// <summary>
/// One idea of the engine shown on its own: a name to run it by and a line that says what it shows. Any public
/// type of this assembly that implements it (with a public parameterless constructor) is found by
/// <see cref="SampleCatalog"/>; nothing else has to list it. Samples keep no state between builds.
/// </summary>
public interface ISample
{
    /// <summary>Lower-case words joined by dashes, e.g. "recycling-list"; run with <c>--scene sample:NAME</c>.</summary>
    string Name { get; }

    /// <summary>One line: what the sample shows.</summary>
    string Description { get; }

    /// <summary>Builds the sample alone into the scene being built, with the stage it needs (camera, canvas).</summary>
    void BuildAlone();
}
