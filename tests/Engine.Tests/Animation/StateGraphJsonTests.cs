/*
 * Checks AnimatorGraphReader, which turns JSON text into an asset that creates running graphs. The
 * good case reads the Graph constant, creates two graphs from it, ticks one by hand while changing
 * parameters, and compares the behaviours of both. The bad cases expect null from the reader and
 * look for the file name and problem in the captured log. Log.Capture therefore has to come before
 * the read.
 */
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tests.Animation;

public class StateGraphJsonTests
{
    /// <summary>
    /// The count belongs to the instance, so two graphs that shared a behaviour would show each
    /// other's entries.
    /// </summary>
    private sealed class Counting : AnimatorStateBehaviour
    {
        public int Enters { get; private set; }

        public override void OnStateEnter(Animator animator, int layer) => Enters++;
    }

    /// <summary>
    /// Behaviour names in the JSON are looked up among the names registered here. A .NET type name
    /// such as System.IO.File is therefore just an unknown behaviour.
    /// </summary>
    private static AnimatorBehaviourRegistry Registry() => new AnimatorBehaviourRegistry().Register<Counting>("Counting");

    /// <summary>
    /// Both OnNext transitions leave Loading, and the value of sublevels picks between them. Done
    /// lasts 0.5 at speed 2, so it plays through in 0.25 seconds. The way back to Loading needs
    /// that time to pass, reset to be true and f below 0.5; the test does not set f, so it reads as
    /// 0.
    /// </summary>
    private const string Graph = """
        { "layers": [ { "name": "Base", "start": "Loading",
            "states": [ { "name": "Loading", "behaviours": ["Counting"] }, { "name": "More" }, { "name": "Done", "length": 0.5, "speed": 2 } ],
            "transitions": [
              { "from": "Loading", "to": "More", "conditions": [ { "trigger": "OnNext" }, { "int": "sublevels", "op": "greater", "value": 0 } ] },
              { "from": "Loading", "to": "Done", "conditions": [ { "trigger": "OnNext" }, { "int": "sublevels", "op": "equals", "value": 0 } ] },
              { "anyState": true, "to": "Loading", "exitTime": 1, "conditions": [ { "bool": "reset", "equals": true }, { "float": "f", "op": "less", "value": 0.5 } ] }
            ] } ] }
        """;

    [Fact]
    public void A_graph_read_from_json_runs_with_fresh_behaviours_per_instance()
    {
        var asset = AnimatorGraphReader.Read(Graph, "game-states.json", Registry());
        Assert.NotNull(asset);
        var first = asset.CreateGraph();
        var second = asset.CreateGraph();
        Assert.NotSame(first.GetBehaviour<Counting>(), second.GetBehaviour<Counting>());

        var animator = new World().CreateGameObject("g").AddComponent<Animator>();
        // The first tick only enters the start state; transitions are tested from the next one on.
        first.Tick(animator, 0.1f);
        Assert.True(first.IsInState(0, "Loading"));
        animator.SetInteger("sublevels", 0);
        animator.SetTrigger("OnNext");
        first.Tick(animator, 0.1f);
        Assert.True(first.IsInState(0, "Done"));
        Assert.Equal(0.5f, first.GetCurrentState(0)!.Length);

        animator.SetBool("reset", true);
        // Time in Done is now 0.1 × 2 / 0.5 = 0.4 of its length, short of the exit time of 1, so
        // reset alone does not move the graph. The following 0.2 seconds bring it to 1.2 and the
        // transition is taken.
        first.Tick(animator, 0.1f);
        Assert.True(first.IsInState(0, "Done"));
        first.Tick(animator, 0.2f);
        Assert.True(first.IsInState(0, "Loading"));
        // Loading was entered at the start and again through reset. The second graph was not
        // ticked, so its behaviour still counts 0.
        Assert.Equal(2, first.GetBehaviour<Counting>()!.Enters);
        Assert.Equal(0, second.GetBehaviour<Counting>()!.Enters);
    }

    /// <summary>
    /// Each row pairs a broken graph with the path and problem the log must contain. Indices in a
    /// path count from zero, so states[1] is the second state. The match is by substring, which
    /// lets a row give only the end of a path. The misspelt "lenght" is intended: an unknown
    /// property must be refused, because ignoring it would quietly drop the setting.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": [ ", "not valid JSON")]
    [InlineData("[]", "$: the graph must be a JSON object")]
    [InlineData("{ \"layers\": [] }", "layers: \"layers\" must be a non-empty array")]
    [InlineData("{ \"layers\": [ { \"name\": \"B\", \"states\": [ { \"name\": \"A\", \"behaviours\": [\"System.IO.File\"] } ] } ] }", "layers[0].states[0].behaviours[0]: unknown behaviour 'System.IO.File'")]
    [InlineData("{ \"layers\": [ { \"name\": \"B\", \"start\": \"X\", \"states\": [ { \"name\": \"A\" } ] } ] }", "layers[0].start: the start state 'X' is not a state of this layer")]
    [InlineData("{ \"layers\": [ { \"name\": \"B\", \"states\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] } ] }", "layers[0].states[1].name: a second state named 'A'")]
    [InlineData("{ \"layers\": [ { \"name\": \"B\", \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"Z\" } ] } ] }", "layers[0].transitions[0].to: \"to\" names the missing state 'Z'")]
    [InlineData("{ \"layers\": [ { \"name\": \"B\", \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"A\", \"conditions\": [ { \"int\": \"n\", \"op\": \"above\", \"value\": 1 } ] } ] } ] }", "layers[0].transitions[0].conditions[0].op: unknown integer test 'above'")]
    [InlineData("{ \"layers\": [ { \"name\": \"B\", \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"A\", \"conditions\": [ { \"int\": \"n\", \"op\": \"less\", \"value\": 1.5 } ] } ] } ] }", "conditions[0].value: an integer condition needs an integer \"value\"")]
    [InlineData("{ \"layers\": [ { \"name\": \"B\", \"states\": [ { \"name\": \"A\", \"lenght\": 1 } ] } ] }", "layers[0].states[0].lenght: unknown property \"lenght\"")]
    [InlineData("{ \"layers\": [ { \"name\": \"B\", \"states\": [ { \"name\": \"A\", \"length\": -1 } ] } ] }", "layers[0].states[0].length: \"length\" is seconds and cannot be negative")]
    [InlineData("{ \"layers\": [ { \"name\": \"B\", \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"to\": \"A\", \"conditions\": [ { \"level\": 3 } ] } ] } ] }", "layers[0].transitions[0]: \"from\" must be a non-empty string")]
    public void A_bad_graph_is_refused_with_the_file_path_and_problem(string json, string expected)
    {
        using var log = Log.Capture();
        // Read takes the text itself and the path only labels messages, so no such file needs to
        // exist.
        Assert.Null(AnimatorGraphReader.Read(json, "content/gameflow/bad.json", Registry()));
        Assert.True(log.Contains("content/gameflow/bad.json: "), "the file is named");
        Assert.True(log.Contains(expected), $"expected '{expected}'");
    }

    [Fact]
    public void A_missing_file_is_a_logged_error()
    {
        using var log = Log.Capture();
        // The random part of the name ensures that the file does not exist; the failure must come
        // back as null and not as an exception.
        Assert.Null(AnimatorGraphReader.ReadFile(Path.Combine(Path.GetTempPath(), "no-such-graph-" + Guid.NewGuid().ToString("N") + ".json"), Registry()));
        Assert.True(log.Contains("cannot read the state graph"));
    }
}
