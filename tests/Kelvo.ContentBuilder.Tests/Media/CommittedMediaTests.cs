using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Tests.Media;

/// <summary>The committed resource library holds every file the committed seed data implies, and each one decodes.</summary>
public class CommittedMediaTests
{
    [Fact]
    public async Task The_committed_pack_passes_full_verify()
    {
        var paths = ContentPaths.FindFrom(AppContext.BaseDirectory);
        var context = new BuildContext(paths, Math.Max(2, Environment.ProcessorCount / 2), _ => { });
        var result = await new Verifier(context).RunAsync(includeMedia: true, new StageProgress(), CancellationToken.None);

        Assert.True(result.Passed, "gaps:\n" + string.Join("\n", result.Gaps.Take(40)));
        // The whole pack, with every media family, stays within what a family downloads once.
        Assert.InRange(result.Sizes.Sum(s => s.Bytes), 1, 300L << 20);
    }
}
