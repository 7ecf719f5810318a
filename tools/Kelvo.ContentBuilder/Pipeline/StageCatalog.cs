/*
 * Builds the list of stages once per process by creating an instance of each qualifying class in
 * this assembly. Discover does the scan and the sorting, and Select narrows a sorted list to the
 * names asked for. The instances in All are shared by its callers, so state kept in a stage
 * outlives a single run.
 */
using System.Reflection;

namespace Kelvo.ContentBuilder.Pipeline;

/// <summary>Every stage of the builder, found by reflection and sorted by <see cref="IStage.Order"/>, then name.</summary>
public static class StageCatalog
{
    public static IReadOnlyList<IStage> All { get; } = Discover(typeof(StageCatalog).Assembly);

    public static IReadOnlyList<IStage> Discover(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true }
                && typeof(IStage).IsAssignableFrom(t)
                && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IStage)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order)
            .ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>The named stages in build order; every name must exist.</summary>
    public static IReadOnlyList<IStage> Select(IReadOnlyList<IStage> stages, IReadOnlyCollection<string> names)
    {
        // No names means a full build.
        if (names.Count == 0)
            return stages;
        var unknown = names.Where(n => stages.All(s => s.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            throw new ArgumentException(
                $"Unknown stage(s): {string.Join(", ", unknown)}. Stages: {string.Join(", ", stages.Select(s => s.Name))}.");
        }
        // Filtering the stages rather than the names keeps build order and drops repeats: names b,
        // a, b give a, b when a sorts first.
        return stages.Where(s => names.Contains(s.Name)).ToList();
    }
}
