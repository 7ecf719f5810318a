namespace Kelvo.ContentBuilder.Pipeline;

/// <summary>
/// One step of the pack build. Stages are found by reflection (any public non-abstract class implementing this
/// interface with a parameterless constructor), so a new stage only needs its own file. A full build runs them
/// by <see cref="Order"/>; `build NAME…` runs the named ones in that same order.
/// </summary>
/// <remarks>
/// A stage is skipped when the hash of everything it declares in <see cref="DescribeInputsAsync"/> equals the stamp of
/// its last successful run (content/stamps/NAME.stamp) and <see cref="OutputsPresent"/> says its outputs are
/// all there. So a stage must declare every input that decides its output: source files, npm package versions,
/// its own settings and a version string bumped whenever its code changes what it writes.
/// </remarks>
public interface IStage
{
    /// <summary>Name used on the command line and for the stamp file: lower case, no blanks.</summary>
    string Name { get; }

    /// <summary>One line for `--help`.</summary>
    string Description { get; }

    /// <summary>Position in a full build. Data stages 100–199, media 200–399, bundles 400–499.</summary>
    int Order { get; }

    /// <summary>Adds every input of the stage to the hash. Runs before <see cref="RunAsync"/>.</summary>
    Task DescribeInputsAsync(InputHash inputs, BuildContext context, CancellationToken cancellationToken);

    /// <summary>False when an output is missing, so the stage runs even with a matching stamp.</summary>
    bool OutputsPresent(BuildContext context) => true;

    /// <summary>Builds the outputs. Throws on failure; the stamp is then left unchanged.</summary>
    Task RunAsync(BuildContext context, StageProgress progress, CancellationToken cancellationToken);
}
