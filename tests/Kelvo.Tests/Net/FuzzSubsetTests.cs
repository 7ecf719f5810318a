using Kelvo.Account;
using Kelvo.Fuzz;

namespace Kelvo.Tests.Net;

/// <summary>
/// A seeded slice of the fuzz run in bench/Kelvo.Fuzz: every reply reader of the client and request parser of the
/// servers takes ten thousand mutated inputs made from a recorded session and the content pack, and refuses the
/// bad ones only in its documented way.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FuzzSubsetTests
{
    private const int InputsPerFamily = 10_000;

    [Fact]
    public async Task Every_parser_takes_ten_thousand_mutated_inputs_without_a_fault()
    {
        var corpus = await Corpus.CaptureAsync();
        var engine = Targets.CreateEngine();
        var results = Targets.All(engine)
            // A hang guard only (a stuck parser), far above any real input's time; speed is measured in bench/.
            .Select(t => FuzzRunner.Run(t, corpus, InputsPerFamily, seed: 22, hangBound: TimeSpan.FromSeconds(10)))
            .ToList();

        Assert.All(results, r => Assert.Equal(InputsPerFamily, r.Inputs));
        var faults = results.SelectMany(r => r.Findings).Select(f => $"{f.Family} #{f.Index}: {f.What}").ToList();
        Assert.True(faults.Count == 0, string.Join('\n', faults));
        // The mutations reach past the first check: each server parser refuses some inputs and takes others.
        Assert.All(results.Where(r => r.Side == "server"), r => Assert.InRange(r.Refused, 1, InputsPerFamily - 1));
    }
}

/// <summary>Replies the fuzzer found crashing the readers, refused as a whole now.</summary>
public sealed class AccountReplyFaultTests
{
    [Theory]
    [InlineData("{\"Code\":0,\"Msg\":\"a\",\"Msg\":\"b\"}")]             // a member named twice
    [InlineData("{\"Code\":0,\"Data\":{\"Uid\":1,\"Uid\":2}}")]          // ... inside the payload
    [InlineData("{\"Code\":0,\"Msg\":\"\\udfff\"}")]                     // a lone surrogate escape
    [InlineData("{\"Code\":0,\"Data\":[{\"Name\":\"\\ud800x\"}]}")]      // ... deep in an array
    public void A_reply_that_would_throw_where_it_is_read_is_refused(string text)
    {
        var reply = AccountReply.Parse(text);
        Assert.Null(reply);
        Assert.Null(AccountReply.Code(reply));
        Assert.Equal("", AccountReply.Msg(reply));
    }

    [Fact]
    public void A_sound_reply_is_read_as_before()
    {
        var reply = AccountReply.Parse("{\"Code\":0,\"Msg\":\"好\",\"Data\":{\"Uid\":7,\"List\":[\"天\",1]}}");
        Assert.Equal(0, AccountReply.Code(reply));
        Assert.Equal("好", AccountReply.Msg(reply));
    }
}
